using Pullshot.Platform.Hosting;

namespace Pullshot.Platform.Scenes;

/// <summary>
/// Scenes registered by name and built by code. Loading replaces every loaded scene (objects kept
/// across loads survive) at the end of the frame; a background load reports progress first.
/// </summary>
public sealed class SceneManager
{
    // How far a background load gets per frame before it holds at 0.9.
    private const float BackgroundStep = 0.3f;

    private readonly Engine engine;
    private readonly Dictionary<string, (string Canonical, Action<Scene> Build)> builders = new(StringComparer.Ordinal);
    private readonly List<Scene> loaded = [];
    private readonly HashSet<string> unlisted = new(StringComparer.Ordinal);
    private readonly List<SceneLoadOperation> background = [];
    private string? requested;
    private Scene? persistent;

    internal SceneManager(Engine engine)
    {
        this.engine = engine;
    }

    public Scene? ActiveScene { get; private set; }

    public IReadOnlyList<Scene> Loaded => loaded;

    /// <summary>Raised when a scene becomes the active one.</summary>
    public event Action<Scene>? SceneActivated;

    /// <summary>Registers a scene under its name and any other names that denote it.</summary>
    public void Register(string name, Action<Scene> build, params string[] aliases)
    {
        builders[name] = (name, build);
        foreach (string a in aliases)
        {
            builders[a] = (name, build);
        }
    }

    /// <summary>Registers a scene that loads by name but is not offered in <see cref="Names"/> (one for tests and tools).</summary>
    public void RegisterUnlisted(string name, Action<Scene> build)
    {
        Register(name, build);
        unlisted.Add(name);
    }

    public bool IsRegistered(string name) => builders.ContainsKey(name);

    /// <summary>Every name a listed scene can be loaded by (aliases included), sorted; for telling a user what exists.</summary>
    public IReadOnlyList<string> Names
    {
        get
        {
            var names = new List<string>(builders.Count);
            foreach (string name in builders.Keys)
            {
                if (!unlisted.Contains(name))
                {
                    names.Add(name);
                }
            }

            names.Sort(StringComparer.Ordinal);
            return names;
        }
    }

    /// <summary>Replaces the loaded scenes with <paramref name="name"/> at the end of this frame.</summary>
    public void Load(string name)
    {
        if (!builders.ContainsKey(name))
        {
            engine.Log.Error($"scene '{name}' is not known; staying in '{ActiveScene?.Name ?? "(none)"}'");
            return;
        }

        requested = name;
    }

    /// <summary>
    /// Loads at once; for hosts starting the first scene, not for components mid-frame. False when the
    /// name is not known or its builder threw (reported like a component's exception).
    /// </summary>
    public bool LoadNow(string name)
    {
        if (!builders.ContainsKey(name))
        {
            engine.Log.Error($"scene '{name}' is not known; staying in '{ActiveScene?.Name ?? "(none)"}'");
            return false;
        }

        Engine? outer = engine.Enter();
        try
        {
            return Switch(name);
        }
        finally
        {
            Engine.Leave(outer);
        }
    }

    /// <summary>
    /// Starts loading <paramref name="name"/> over a few frames. Its progress climbs to 0.9 and holds
    /// there while activation is held back; once allowed, the scene replaces the loaded ones at the end
    /// of a frame. An unknown name is logged and gives an operation that never progresses, so a
    /// loading screen waiting on it keeps showing.
    /// </summary>
    public SceneLoadOperation LoadInBackground(string name)
    {
        var op = new SceneLoadOperation(name, engine.Time);
        if (!builders.ContainsKey(name))
        {
            engine.Log.Error($"scene '{name}' is not known; staying in '{ActiveScene?.Name ?? "(none)"}'");
            op.Failed = true;
            return op;
        }

        background.Add(op);
        return op;
    }

    /// <summary>The loaded scene of that name (the active one first), or null.</summary>
    public Scene? GetScene(string name)
    {
        for (int i = 0; i < loaded.Count; i++)
        {
            if (loaded[i].Name == name)
            {
                return loaded[i];
            }
        }

        return null;
    }

    /// <summary>Unloads an extra scene made with <see cref="CreateScene"/>; the active scene is replaced only by a load.</summary>
    public void Unload(Scene scene)
    {
        if (scene == ActiveScene || scene == persistent || !loaded.Remove(scene))
        {
            return;
        }

        scene.UnloadAll();
    }

    /// <summary>An extra, empty scene beside the active one; its physics world steps only when asked.</summary>
    public Scene CreateScene(string name)
    {
        var s = new Scene(engine, name, autoSimulatePhysics: false);
        loaded.Add(s);
        return s;
    }

    public void MoveObjectToScene(SceneObject root, Scene scene)
    {
        if (root.Parent is not null)
        {
            root.SetParent(null, true);
        }

        scene.Add(root);
    }

    /// <summary>The scene that holds objects kept across loads, or null while there are none.</summary>
    public Scene? KeptScene => persistent;

    /// <summary>Keeps a root object (and its tree) alive across scene loads.</summary>
    public void KeepAcrossLoads(SceneObject root)
    {
        persistent ??= CreatePersistent();
        MoveObjectToScene(root, persistent);
    }

    private Scene CreatePersistent()
    {
        var s = new Scene(engine, "KeptAcrossLoads", autoSimulatePhysics: false);
        loaded.Add(s);
        return s;
    }

    internal void EndOfFrame()
    {
        for (int i = background.Count - 1; i >= 0; i--)
        {
            SceneLoadOperation op = background[i];
            if (op.Progress < 0.9f)
            {
                op.Progress = MathF.Min(0.9f, op.Progress + BackgroundStep);
            }
            else if (op.AllowActivation && op.AllowedAtFrame < engine.Time.FrameCount && requested is null)
            {
                background.RemoveAt(i);
                Switch(op.SceneName);
                op.Progress = 1f;
                op.IsDone = true;
                op.RaiseCompleted();
                return;
            }
        }

        if (requested is not null)
        {
            string name = requested;
            requested = null;
            Switch(name);
        }
    }

    private bool Switch(string name)
    {
        (string canonical, Action<Scene> build) = builders[name];
        for (int i = loaded.Count - 1; i >= 0; i--)
        {
            Scene s = loaded[i];
            if (s == persistent)
            {
                continue;
            }

            s.UnloadAll();
            loaded.RemoveAt(i);
        }

        engine.OnScenesUnloaded();
        engine.StartFixedStepsAfresh();
        var scene = new Scene(engine, canonical, autoSimulatePhysics: true);
        loaded.Insert(0, scene);
        ActiveScene = scene;
        bool built = true;
        try
        {
            build(scene);
        }
        catch (Exception ex)
        {
            // A broken builder leaves what it built so far; the game keeps running and says why.
            engine.ReportFailure($"building scene '{canonical}'", ex);
            built = false;
        }

        engine.OnSceneSwitched();
        SceneActivated?.Invoke(scene);
        return built;
    }
}
