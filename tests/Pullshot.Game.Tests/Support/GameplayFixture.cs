using System.Numerics;
using Pullshot.Game.Course;
using Pullshot.Game.Flow;
using Pullshot.Game.Levels;
using Pullshot.Game.Look;
using Pullshot.Game.Scenes;
using Pullshot.Game.Shot;
using Pullshot.Game.Tools;
using Pullshot.Platform.Hosting;
using Pullshot.Platform.Physics;
using Pullshot.Platform.Rendering;
using Pullshot.Platform.Scenes;
using Pullshot.Platform.Services;
using Pullshot.Platform.Storage;
using Pullshot.Platform.UI;

namespace Pullshot.Game.Tests.Support;

/// <summary>
/// A gameplay scene built from given level files (JSON texts or paths) with its stored settings in
/// a temporary data folder. <see cref="Start"/> loads the scene and runs the first frame, so every
/// start step has run; <see cref="Restart"/> begins a new run of the game on the same data folder.
/// <code>
/// using var game = GameplayFixture.WithLevels(GameplayFixture.Level(goalTarget: 2)).Start();
/// Assert.Equal("Level 1", game.Ui.level.Text);
/// </code>
/// </summary>
public sealed class GameplayFixture : IDisposable
{
    private readonly List<string> levelFiles = [];
    private bool ownsFolder;
    private Scene? settledScene;

    private GameplayFixture(string dataDir)
    {
        DataDir = dataDir;
    }

    public string DataDir { get; }

    public string SettingsPath => DataFolder.SettingsFile(DataDir);

    public HeadlessHost Host { get; private set; } = null!;

    public Engine Engine => Host.Engine;

    public StoredSettings Settings => Engine.Settings;

    /// <summary>Marble templates to use instead of the game's own (null: the game's, or a plain test marble while it has none).</summary>
    public Func<GameLook, SceneObject[]>? Marbles { get; set; }

    public ulong Seed { get; set; } = 1;

    /// <summary>Sets up the analytics client before the first scene loads (a normal run: in memory, its check succeeds).</summary>
    public Action<Analytics>? Analytics { get; set; }

    public IReadOnlyList<string> LevelFiles => levelFiles;

    public GameController Game => Singleton<GameController>.In(Engine)!;

    public UIManager Ui => Singleton<UIManager>.In(Engine)!;

    public LevelManager Catalogue => Singleton<LevelManager>.In(Engine)!;

    public LevelController Current => Catalogue.level[Catalogue.levelIndex];

    /// <summary>Level texts (starting with '{') or paths of level files, in catalogue order.</summary>
    public static GameplayFixture WithLevels(params string[] levels)
    {
        string dir = Path.Combine(Path.GetTempPath(), "pullshot-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var f = new GameplayFixture(dir) { ownsFolder = true };
        for (int i = 0; i < levels.Length; i++)
        {
            string level = levels[i];
            if (level.TrimStart().StartsWith('{'))
            {
                string path = Path.Combine(dir, "levels", $"{i + 1:00}-test.json");
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllText(path, level);
                f.levelFiles.Add(path);
            }
            else
            {
                f.levelFiles.Add(level);
            }
        }

        return f;
    }

    /// <summary><paramref name="count"/> copies of a simple level (no jar) with different targets, to tell them apart.</summary>
    public static GameplayFixture WithSimpleLevels(int count)
    {
        var levels = new string[count];
        for (int i = 0; i < count; i++)
        {
            levels[i] = Level(goalTarget: i + 1);
        }

        return WithLevels(levels);
    }

    /// <summary>The game's shipped level files.</summary>
    public static GameplayFixture WithShippedLevels() => WithLevels([.. Pullshot.Game.Levels.LevelFiles.Shipped()]);

    /// <summary>A small valid level: a lane and walls, no course objects. Extra pieces are JSON objects.</summary>
    public static string Level(int goalTarget = 2, float targetForceAmount = 2f, string extraPieces = "") =>
        $$"""
        {
          "goalTarget": {{goalTarget}},
          "endTargetLimit": 20,
          "targetSpeed": 20,
          "bouncingHeight": 3,
          "distance": 5,
          "height": 2.5,
          "fov": 60,
          "targetForceAmount": {{targetForceAmount.ToString(System.Globalization.CultureInfo.InvariantCulture)}},
          "points": {
            "ballPos": [0, 1, 1.19],
            "firsTarget": [0, 0, 6],
            "camPos": [0, 0.6, 3.5],
            "camWinPosition": { "position": [0, 7, 9], "rotation": [35, 0, 0] },
            "goalPoint": [0, 0, 1],
            "hitPoint": [0, 0, 16]
          },
          "pieces": [
            { "type": "floor", "position": [0, -0.35, 12], "size": [30, 0.4, 40] },
            { "type": "lane", "position": [0, 0, 2], "length": 18, "width": 4 }{{(extraPieces.Length > 0 ? "," + extraPieces : "")}}
          ]
        }
        """;

    /// <summary>Writes stored settings before the game starts (as a previous run would have).</summary>
    public GameplayFixture Stored(Action<StoredSettings> write)
    {
        var s = StoredSettings.Open(SettingsPath, null);
        write(s);
        return this;
    }

    /// <summary>Loads the gameplay scene in a new engine on the data folder and runs one frame.</summary>
    public GameplayFixture Start() => StartIn(GameInfo.GameplayScene);

    /// <summary>
    /// Starts as the game is launched: on the splash screen, which holds the analytics sender and
    /// loads the gameplay scene; returns once the gameplay scene's start steps have run.
    /// </summary>
    public GameplayFixture StartAsLaunched()
    {
        StartIn(GameInfo.SplashScene);
        RunUntilReloaded();
        Assert.Equal(GameInfo.GameplayScene, Engine.ActiveScene!.Name);
        return this;
    }

    private GameplayFixture StartIn(string sceneName)
    {
        if (Host is not null)
        {
            AssertNoFaults(Engine);
            Host.Dispose();
        }

        Host = new HeadlessHost(new EngineOptions { Seed = Seed });
        Engine.Settings = StoredSettings.Open(SettingsPath, Engine.Log);
        Analytics?.Invoke(Engine.Analytics);

        GameplayScene.Register(Engine, new GameplaySceneOptions { LevelFiles = levelFiles, Marbles = Marbles ?? DefaultMarbles });
        LoadingScreens.Register(Engine);
        Assert.True(Engine.Scenes.LoadNow(sceneName));
        settledScene = Engine.ActiveScene;
        Host.RunFrames(1);
        return this;
    }

    /// <summary>A new run of the game: a fresh engine reading the same stored settings.</summary>
    public GameplayFixture Restart() => Start();

    /// <summary>
    /// Runs frames until the gameplay scene has been loaded again since the last start or reload
    /// (after Next, Retry or NoThanks; it may have happened already) and its start steps have run.
    /// </summary>
    public void RunUntilReloaded(int maxFrames = 10)
    {
        Scene? before = settledScene;
        if (Engine.ActiveScene == before)
        {
            Host.RunUntil(() => Engine.ActiveScene != before, maxFrames, "scene reload");
        }

        settledScene = Engine.ActiveScene;
        Host.RunFrames(1);
    }

    /// <summary>A press and release at a point given as fractions of the screen, over two frames.</summary>
    public void Tap(float fx = 0.5f, float fy = 0.5f)
    {
        Host.Press(Host.At(fx, fy));
        Host.Release(Host.At(fx, fy));
        Host.RunFrames(2);
    }

    /// <summary>Clicks the shown button bound to <paramref name="operation"/> (Retry, NoThanks, Revive, NextButton) like a player.</summary>
    public void Click(string operation)
    {
        UIButton button = FindShownButton(operation) ?? throw new InvalidOperationException($"no shown button for '{operation}'");
        Vector2 at = button.GetScreenRect().Center;
        Host.Press(at);
        Host.Release(at);
        Host.RunFrames(2);
    }

    public UIButton? FindShownButton(string operation) => ShownButtons.Find(Engine, operation, []);

    /// <summary>The marbles spawned so far (tagged "Player"), oldest first.</summary>
    public List<SceneObject> SpawnedMarbles() => [.. FindTagged("Player")];

    private IEnumerable<SceneObject> FindTagged(string tag)
    {
        foreach (SceneObject r in Engine.ActiveScene!.Roots)
        {
            foreach (SceneObject o in r.SelfAndDescendants())
            {
                if (o.CompareTag(tag))
                {
                    yield return o;
                }
            }
        }
    }

    /// <summary>The game's marble kinds, or while it has none a plain test marble in five colours.</summary>
    public static SceneObject[] DefaultMarbles(GameLook look)
    {
        SceneObject[] game = MarbleTemplates.Create(look);
        if (game.Length > 0)
        {
            return game;
        }

        var kinds = new SceneObject[5];
        for (int i = 0; i < kinds.Length; i++)
        {
            kinds[i] = TestMarble("TestMarble" + i, new Vector4(0.2f * i, 0.5f, 1f - (0.2f * i), 1f));
        }

        return kinds;
    }

    public static SceneObject TestMarble(string name, Vector4 colour)
    {
        var o = new SceneObject(name) { Tag = "Player" };
        RigidBody rb = o.AddComponent<RigidBody>();
        rb.IsKinematic = true;
        rb.UseGravity = false;
        MeshRenderer r = o.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Sphere(0.35f);
        r.Material = new Material(name, colour);
        PlayerController pc = o.AddComponent<PlayerController>();
        pc.rb = rb;
        pc.needleMovementSpeed = 0.2f;
        o.AddComponent<MarbleInfo>();
        return o;
    }

    /// <summary>A component or scene builder that threw fails the test, with the logged error.</summary>
    public static void AssertNoFaults(Engine engine)
    {
        int faults = engine.ExceptionCount;
        Assert.True(faults == 0, "components threw:\n" + string.Join("\n", engine.Log.Captured.Where(l => l.Level == Pullshot.Platform.Services.LogLevel.Error).Select(l => l.Text)));
    }

    public void Dispose()
    {
        Engine? engine = Host?.Engine;
        Host?.Dispose();
        if (ownsFolder)
        {
            try
            {
                Directory.Delete(DataDir, recursive: true);
            }
            catch (IOException)
            {
            }
        }

        if (engine is not null)
        {
            AssertNoFaults(engine);
        }
    }
}
