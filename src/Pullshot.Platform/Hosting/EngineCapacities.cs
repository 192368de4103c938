namespace Pullshot.Platform.Hosting;

/// <summary>
/// Room the engine's pools and lists take when it starts. Each grows when it must, but growing
/// allocates: a game sets these from what its busiest scene needs, so steady play allocates nothing.
/// </summary>
public sealed record EngineCapacities
{
    /// <summary>Pending timed calls (and delayed destructions), and the distinct owners and operations that made them.</summary>
    public int TimedCalls { get; init; } = 16;

    /// <summary>Waiting routines running at once, and their distinct owners.</summary>
    public int Routines { get; init; } = 16;

    /// <summary>Tweens running at once.</summary>
    public int Tweens { get; init; } = 32;

    /// <summary>Distinct objects being tweened at once.</summary>
    public int TweenTargets { get; init; } = 16;

    /// <summary>Distinct tween ids in use at once.</summary>
    public int TweenIds { get; init; } = 8;

    /// <summary>User interface elements shown (drawn and hit-tested) at once.</summary>
    public int UIElements { get; init; } = 64;

    /// <summary>Touching shape pairs at once in one physics world.</summary>
    public int ContactPairs { get; init; } = 64;
}
