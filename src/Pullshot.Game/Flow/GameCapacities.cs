using Pullshot.Platform.Hosting;

namespace Pullshot.Game.Flow;

/// <summary>The engine's starting room, sized for this game's busiest moments so play allocates nothing.</summary>
public static class GameCapacities
{
    public static readonly EngineCapacities Play = new()
    {
        // An owner's first call mid-play (a badge shown at the goal) finds room.
        TimedCalls = 64,

        // The first routine of a run (the first shot's launch) allocates only its body.
        Routines = 32,

        // A burst of overlapping tweens (one begun every frame for a couple of seconds, each chaining
        // the next) grows neither the pool nor its index.
        Tweens = 256,
        TweenTargets = 64,
        TweenIds = 16,

        // The HUD with every panel open.
        UIElements = 256,

        // Touching shape pairs at once: the busiest level has about 25.
        ContactPairs = 256,
    };

    /// <summary>Options for an engine that plays the game (window, headless play, the verifier's trials).</summary>
    public static EngineOptions Options(ulong seed = 1) => new() { Seed = seed, CaptureLog = false, Capacities = Play };
}
