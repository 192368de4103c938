using Pullshot.Platform.Hosting;
using Pullshot.Platform.Scenes;

namespace Pullshot.Game.Tools;

/// <summary>
/// Watches level files for saves (their write time and length, looked at five times a second) and
/// reloads the gameplay scene once a changed file has stood still for a moment, so a designer sees a
/// saved edit in the open window within a second. Kept across scene loads; a file the loader refuses
/// shows the gameplay scene's message, and the next good save plays again.
/// </summary>
public sealed class LevelWatcher : Component
{
    private const double Interval = 0.2;

    private (DateTime Time, long Length)[] stamps = [];
    private string[] files = [];
    private double next;
    private bool changed;

    /// <summary>Told the files of each reload, for the console.</summary>
    public event Action<IReadOnlyList<string>>? Reloading;

    public string SceneName { get; set; } = GameInfo.GameplayScene;

    public IReadOnlyList<string> Files => files;

    public static LevelWatcher Attach(Engine engine, IReadOnlyList<string> levelFiles)
    {
        var root = new SceneObject("LevelWatcher");
        engine.Scenes.KeepAcrossLoads(root);
        LevelWatcher w = root.AddComponent<LevelWatcher>();
        w.files = [.. levelFiles];
        w.stamps = [.. w.files.Select(Stamp)];
        return w;
    }

    /// <summary>Looks at the files now (the frame loop does it five times a second); true when a reload was asked for.</summary>
    public bool Poll()
    {
        var touched = new List<string>();
        for (int i = 0; i < files.Length; i++)
        {
            (DateTime, long) now = Stamp(files[i]);
            if (now != stamps[i])
            {
                stamps[i] = now;
                touched.Add(files[i]);
            }
        }

        if (touched.Count > 0)
        {
            // Still being written: wait for a look that finds it unchanged.
            changed = true;
            return false;
        }

        if (!changed)
        {
            return false;
        }

        changed = false;
        Reloading?.Invoke(files);
        Engine.Scenes.Load(SceneName);
        return true;
    }

    protected override void OnUpdate()
    {
        double t = Engine.Time.UnscaledTime;
        if (t < next)
        {
            return;
        }

        next = t + Interval;
        Poll();
    }

    private static (DateTime, long) Stamp(string path)
    {
        try
        {
            var info = new FileInfo(path);
            return info.Exists ? (info.LastWriteTimeUtc, info.Length) : (DateTime.MinValue, -1);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return (DateTime.MinValue, -1);
        }
    }
}
