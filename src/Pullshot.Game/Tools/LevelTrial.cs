using System.Numerics;
using Pullshot.Game.Course;
using Pullshot.Game.Flow;
using Pullshot.Game.Levels;
using Pullshot.Game.Look;
using Pullshot.Game.Scenes;
using Pullshot.Game.Shot;
using Pullshot.Platform.Hosting;
using Pullshot.Platform.Physics;
using Pullshot.Platform.Scenes;
using Pullshot.Platform.Services;
using Pullshot.Platform.Storage;

namespace Pullshot.Game.Tools;

/// <summary>
/// One play of catalogue level N as <c>pullshot play --headless --level N</c> runs it on a fresh data folder:
/// the same engine set-up, frame time, screen and seed, the start screen tapped away, then scripted
/// drags like a player's, each shot followed until its marbles rest (or a launcher's throw has landed).
/// Every pointer action is recorded as a play-script line that replays it in the same frame.
/// </summary>
public sealed partial class LevelTrial : IDisposable
{
    private const int SettleFrames = 30;
    private const float SettleStep = 0.004f;
    private const float MaxShotSeconds = 12f;
    private const float MaxWinSeconds = 25f;
    private const float FailCheckSeconds = 10f;

    private readonly HeadlessHost host;
    private readonly List<RigidBody> bodies = [];
    private readonly Dictionary<RigidBody, Vector3> lastPositions = [];
    private readonly List<Goal> jars = [];
    private readonly List<PlayAction> recorded = [];
    private Vector2 pointer = new(0.5f, 0.5f);

    private LevelTrial(string levelFile, int number, ulong seed)
    {
        host = new HeadlessHost(GameCapacities.Options(seed));
        Engine engine = host.Engine;
        engine.Settings = LevelSource.OneLevelSettings(StoredSettings.InMemory(), number);
        // As a headless play runs it: the check inline, events kept in memory only.
        engine.Analytics.CheckInBackground = false;
        engine.Log.Written += (level, text) =>
        {
            if (level == LogLevel.Error)
            {
                FirstError ??= text;
                ErrorCount++;
            }
        };
        engine.ComponentFailed += (c, ex) => FirstError ??= $"{(c is null ? "a tween step" : c.GetType().Name)} threw {ex.GetType().Name}: {ex.Message}";
        GameplayScene.Register(engine, new GameplaySceneOptions { LevelFiles = [levelFile] });
        engine.Scenes.LoadNow(GameInfo.GameplayScene);
        if (engine.ActiveScene?.FindComponent<GameController>() is null)
        {
            // The caller never gets the trial to dispose: its engine (and the log it holds) ends here.
            host.Dispose();
            throw new LevelDataException(FirstError ?? $"level file '{Path.GetFileName(levelFile)}' cannot be played");
        }
    }

    public int Chances => Game.Chances;

    public bool Won => Game.gameCompleted;

    public bool Failed => Game.gameFailed;

    public int Goal => Game.goal;

    public int GoalTarget => Current.goalTarget;

    public float TargetForce => Current.targetForceAmount;

    /// <summary>Components that threw plus error lines logged.</summary>
    public int Errors => host.Engine.ExceptionCount + ErrorCount;

    public string? FirstError { get; private set; }

    private int ErrorCount { get; set; }

    public double SimulatedSeconds => host.FramesRun * (double)host.FrameTime;

    /// <summary>The pointer actions so far, as play-script actions (times in game seconds).</summary>
    public IReadOnlyList<PlayAction> Recorded => recorded;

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

    public float BallZ => Current.ballPos.Position.Z;

    private static GameController Game => GameController.instance;

    private static LevelController Current => LevelManager.instance.level[LevelManager.instance.levelIndex];

    /// <summary>Starts the level on a fresh install and taps the start screen away, as a new player does.</summary>
    public static LevelTrial Start(string levelFile, int number, ulong seed = 1)
    {
        var trial = new LevelTrial(levelFile, number, seed);
        trial.host.Engine.ActiveScene!.FindComponents(trial.jars);
        trial.Act(PlayActionKind.Press, new Vector2(0.5f, 0.5f));
        trial.host.RunFrames(1);
        trial.Act(PlayActionKind.Release, new Vector2(0.5f, 0.5f));
        trial.host.RunFrames(1);
        return trial;
    }

    /// <summary>Runs frames until the level is won or failed (the failure check comes 10 s after the last launch).</summary>
    public void RunToEnd() => host.TryRunUntil(() => Won || Failed, (int)((FailCheckSeconds + 1f) / host.FrameTime));

    /// <summary>Makes the shot with the marble in the hands and follows it until it is over.</summary>
    public ShotOutcome Fire(ShotChoice shot)
    {
        PlayerController p = Game.playerList[^1];
        SceneObject marble = p.Object;
        host.RunUntil(() => Game.beginBallMovement && !p.IsCallPending(p.StartMovement), 400, "the marble ready for a drag");
        host.RunSeconds(0.3f);
        PullTo(p, shot.Pull, shot.AimX);
        BeginUses();
        Act(PlayActionKind.Release, pointer);
        host.RunUntil(() => p.check, 120, "the launch");
        long launched = host.FramesRun;

        long failCheck = launched + (long)MathF.Round(FailCheckSeconds / host.FrameTime);
        int goalAtFailCheck = -1;
        float farthest = float.MinValue;
        int still = 0;
        int frames = (int)(MaxShotSeconds / host.FrameTime);
        lastPositions.Clear();
        for (int i = 0; i < frames && still < SettleFrames && !Won; i++)
        {
            host.RunFrames(1);
            WatchUses();
            goalAtFailCheck = host.FramesRun == failCheck ? Game.goal : goalAtFailCheck;
            farthest = MathF.Max(farthest, marble.Position.Z);
            still = Settled() && i > 90 ? still + 1 : 0;
        }

        if (!Won && JarFull())
        {
            host.TryRunUntil(
                () =>
                {
                    goalAtFailCheck = host.FramesRun == failCheck ? Game.goal : goalAtFailCheck;
                    return Won || Failed;
                },
                (int)(MaxWinSeconds / host.FrameTime));
        }

        float winAfter = Won ? (host.FramesRun - launched) * host.FrameTime : float.NaN;
        return new ShotOutcome(shot, Caught, Game.goal, farthest, marble.Position, winAfter, goalAtFailCheck);
    }

    /// <summary>A last script line, at the current time plus <paramref name="seconds"/>, that only holds the play open until then.</summary>
    public PlayAction HoldUntil(double seconds) =>
        new(host.Engine.Time.Time + seconds, PlayActionKind.Move, pointer, string.Empty, Platform.Input.Key.None, 0);

    /// <summary>
    /// Presses mid-screen, steers the aim target to <paramref name="aimX"/>, then drags down in small
    /// steps until the marble's local Z reaches <paramref name="z"/>.
    /// </summary>
    private void PullTo(PlayerController p, float z, float aimX)
    {
        Vector2 size = host.ScreenSize;
        var at = new Vector2(size.X / 2f, size.Y / 2f);
        Act(PlayActionKind.Press, at / size);
        host.RunFrames(1);
        at = pointer * size;
        SceneObject target = InputController.instance.TargetObject;
        for (int guard = 0; guard < 60 && MathF.Abs(target.LocalPosition.X - aimX) > 1e-3f; guard++)
        {
            // The aim target moves against the pointer's world X, by touchSpeed per unit.
            at = MovePointer(at, sideways: true, WorldPoint(at).X - ((aimX - target.LocalPosition.X) / InputController.instance.touchSpeed));
        }

        for (int guard = 0; guard < 60 && p.Object.LocalPosition.Z > z + 1e-4f; guard++)
        {
            float step = MathF.Min(0.03f, p.Object.LocalPosition.Z - z);
            at = MovePointer(at, sideways: false, WorldPoint(at).Z - step);
        }
    }

    /// <summary>
    /// Moves the pointer along one screen axis (sideways: X, whose depth-10 point gives world X; else Y,
    /// giving world Z) to where that world coordinate is <paramref name="want"/>, runs a frame, and
    /// returns where the pointer went (held within the screen).
    /// </summary>
    private Vector2 MovePointer(Vector2 at, bool sideways, float want)
    {
        Vector2 size = host.ScreenSize;
        float a0 = sideways ? WorldPoint(at with { X = 0f }).X : WorldPoint(at with { Y = 0f }).Z;
        float a1 = sideways ? WorldPoint(at with { X = size.X }).X : WorldPoint(at with { Y = size.Y }).Z;
        float t = (want - a0) / (a1 - a0);
        at = sideways ? at with { X = t * size.X } : at with { Y = t * size.Y };
        Act(PlayActionKind.Move, at / size);
        host.RunFrames(1);
        return pointer * size;
    }

    private Vector3 WorldPoint(Vector2 screen) => Game.mainCam.ScreenToWorldPoint(new Vector3(screen.X, screen.Y, 10f));

    /// <summary>
    /// Queues a pointer action at a point given as fractions of the screen, exactly as a play script
    /// line does (the same float fractions scaled the same way), and records that line: a script
    /// applies a line before the first frame whose end reaches its time, so half a frame on from now.
    /// </summary>
    private void Act(PlayActionKind kind, Vector2 fraction)
    {
        fraction = Vector2.Clamp(fraction, Vector2.Zero, Vector2.One);
        pointer = fraction;
        var action = new PlayAction(host.Engine.Time.Time + (host.FrameTime / 2.0), kind, fraction, string.Empty, Platform.Input.Key.None, recorded.Count + 1);
        PlayScript.ApplyInput(host.Input, action, host.At(fraction.X, fraction.Y));
        recorded.Add(action);
    }

    private bool JarFull()
    {
        foreach (Goal g in jars)
        {
            if (g.countB > 0 && g.countB >= Current.goalTarget)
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
        host.Engine.ActiveScene!.FindComponents(bodies);
        PlayerController newest = Game.playerList[^1];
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

    public void Dispose() => host.Dispose();
}
