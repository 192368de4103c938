using System.Numerics;
using Pullshot.Game.Course;
using Pullshot.Game.Shot;
using Pullshot.Game.Tests.Shot;
using Pullshot.Game.Tests.Support;
using Pullshot.Platform.Physics;
using Pullshot.Platform.Scenes;

namespace Pullshot.Game.Tests.Levels;

/// <summary>A shot a player can make: a pull to a marble local Z (which picks the force band) and an aim target X.</summary>
internal readonly record struct ShotChoice(float Pull, float AimX)
{
    public override string ToString() => FormattableString.Invariant($"pull {Pull} aim {AimX}");
}

/// <summary>
/// What one shot did; <paramref name="WinAfter"/> is the time from its launch to the win panel (NaN:
/// no win), <paramref name="GoalAtFailCheck"/> the goal count 10 s after the launch, when a last
/// chance's failure check runs (-1: over before then).
/// </summary>
internal readonly record struct ShotOutcome(ShotChoice Shot, float Force, int Caught, int Goal, float FarthestZ, Vector3 Rest, float WinAfter, int GoalAtFailCheck)
{
    public bool Won => !float.IsNaN(WinAfter);

    public override string ToString() =>
        FormattableString.Invariant($"{Shot} (force {Force}): jar {Caught}, goal {Goal}, reached z {FarthestZ:0.0}, rests at ({Rest.X:0.0}, {Rest.Y:0.0}, {Rest.Z:0.0}){(Won ? $", won {WinAfter:0.0} s after the launch" : "")}");
}

/// <summary>
/// One play of a shipped level in the real gameplay scene: scripted drags like a player's, each shot
/// followed until its marbles rest (or a launcher has thrown and the throw has landed).
/// </summary>
internal sealed class LevelRun : IDisposable
{
    private const int SettleFrames = 30;
    private const float SettleStep = 0.004f;
    private const float MaxShotSeconds = 12f;
    private const float MaxWinSeconds = 25f;
    private const float FailCheckSeconds = 10f;

    private readonly List<RigidBody> bodies = [];
    private readonly Dictionary<RigidBody, Vector3> lastPositions = [];
    private readonly List<Goal> jars = [];

    private LevelRun(GameplayFixture game)
    {
        Game = game;
        game.Engine.ActiveScene!.FindComponents(jars);
    }

    public GameplayFixture Game { get; }

    public int Chances => Game.Game.Chances;

    public bool Won => Game.Game.gameCompleted;

    public int Exceptions => Game.Engine.ExceptionCount;

    /// <summary>Marbles the level's jars have caught.</summary>
    public int Caught
    {
        get
        {
            int n = 0;
            foreach (Goal g in jars)
            {
                n += g.countB;
            }

            return n;
        }
    }

    /// <summary>Z of the level's farthest jar, the far end of its course.</summary>
    public float FarEndZ
    {
        get
        {
            float z = float.MinValue;
            foreach (Goal g in jars)
            {
                z = MathF.Max(z, g.Object.Position.Z);
            }

            return z;
        }
    }

    public float BallZ => Game.Current.ballPos.Position.Z;

    public static LevelRun Start(string file) =>
        new(GameplayFixture.WithLevels(file).Stored(s => s.SetInt("Tutorial", 1)).Start());

    /// <summary>Makes the shot with the marble in the hands and follows it until it is over.</summary>
    public ShotOutcome Fire(ShotChoice shot)
    {
        PlayerController p = Game.Game.playerList[^1];
        SceneObject marble = p.Object;
        Game.Host.RunUntil(() => Game.Game.beginBallMovement && !p.IsCallPending(p.StartMovement), 400, "marble ready");
        Game.Host.RunSeconds(0.3f);
        Vector2 at = ShotPlay.PullTo(Game, shot.Pull, shot.AimX);
        float force = p.force;
        Game.Host.Release(at);
        Game.Host.RunUntil(() => p.check, 120, "launch");
        long launched = Game.Host.FramesRun;

        long failCheck = launched + (long)MathF.Round(FailCheckSeconds / Game.Host.FrameTime);
        int goalAtFailCheck = -1;
        float farthest = float.MinValue;
        int still = 0;
        int frames = (int)(MaxShotSeconds / Game.Host.FrameTime);
        lastPositions.Clear();
        for (int i = 0; i < frames && still < SettleFrames; i++)
        {
            Game.Host.RunFrames(1);
            goalAtFailCheck = Game.Host.FramesRun == failCheck ? Game.Game.goal : goalAtFailCheck;
            farthest = MathF.Max(farthest, marble.Position.Z);
            still = Settled() && i > 90 ? still + 1 : 0;
        }

        if (!Won && JarFull())
        {
            Game.Host.TryRunUntil(
                () =>
                {
                    goalAtFailCheck = Game.Host.FramesRun == failCheck ? Game.Game.goal : goalAtFailCheck;
                    return Won || Game.Game.gameFailed;
                },
                (int)(MaxWinSeconds / Game.Host.FrameTime));
        }

        float winAfter = Won ? (Game.Host.FramesRun - launched) * Game.Host.FrameTime : float.NaN;
        return new ShotOutcome(shot, force, Caught, Game.Game.goal, farthest, marble.Position, winAfter, goalAtFailCheck);
    }

    private bool JarFull()
    {
        foreach (Goal g in jars)
        {
            if (g.countB > 0 && g.countB >= Game.Current.goalTarget)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// True when no free marble moved noticeably this frame and no launcher holds one. Marbles riding
    /// in a jar or basket move with it and do not count; the marble waiting in the hands neither.
    /// </summary>
    private bool Settled()
    {
        bodies.Clear();
        Game.Engine.ActiveScene!.FindComponents(bodies);
        PlayerController newest = Game.Game.playerList[^1];
        SceneObject? waiting = newest.check ? null : newest.Object;
        bool settled = true;
        foreach (RigidBody b in bodies)
        {
            SceneObject o = b.Object;
            bool shot = o.CompareTag("Player");
            if ((!shot && !o.CompareTag("Marble")) || !o.ActiveInHierarchy || o == waiting)
            {
                continue;
            }

            Vector3 pos = o.Position;
            if (shot && b.IsKinematic)
            {
                settled = false; // held by a launcher
            }

            if (o.Parent is null && pos.Y > -3f && lastPositions.TryGetValue(b, out Vector3 last) && Vector3.Distance(last, pos) > SettleStep)
            {
                settled = false;
            }

            lastPositions[b] = pos;
        }

        return settled;
    }

    public void Dispose() => Game.Dispose();
}
