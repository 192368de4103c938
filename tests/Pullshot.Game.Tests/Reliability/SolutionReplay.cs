using Pullshot.Game.Tests.Support;
using Pullshot.Game.Tools;

namespace Pullshot.Game.Tests.Reliability;

/// <summary>Plays a level verifier's winning script in a running game, as <c>pullshot play --script</c> would.</summary>
internal static class SolutionReplay
{
    // The verifier's first two actions tap the start screen away; these games are past it already.
    private const double StartScreenTap = 0.5;
    private const double MaxLevelSeconds = 90;

    public static List<PlayAction> PastStartScreen(IReadOnlyList<PlayAction> solution) => [.. solution.Where(a => a.At >= StartScreenTap)];

    /// <summary>
    /// Applies the actions at their times from the level's first frame (which has just run) until the
    /// level is won; <paramref name="afterFrame"/> runs after every frame.
    /// </summary>
    public static void Play(GameplayFixture game, List<PlayAction> actions, string what, Action? afterFrame = null)
    {
        double start = game.Engine.Time.Time - game.Host.FrameTime; // the level's first frame has run
        int next = 0;
        for (int frame = 0; !game.Game.gameCompleted; frame++)
        {
            double frameEnd = game.Engine.Time.Time - start + game.Host.FrameTime;
            while (next < actions.Count && actions[next].At <= frameEnd + 1e-9)
            {
                PlayAction a = actions[next++];
                PlayScript.ApplyInput(game.Host.Input, a, game.Host.At(a.Point.X, a.Point.Y));
            }

            Assert.False(game.Game.gameFailed, what + ": the level failed");
            Assert.True(frame < MaxLevelSeconds / game.Host.FrameTime, what + ": not won in time");
            game.Host.RunFrames(1);
            afterFrame?.Invoke();
        }
    }
}
