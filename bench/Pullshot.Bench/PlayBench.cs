using System.Globalization;
using Pullshot.Game;
using Pullshot.Game.Flow;
using Pullshot.Game.Levels;
using Pullshot.Game.Scenes;
using Pullshot.Platform.Hosting;
using Pullshot.Platform.Storage;

namespace Pullshot.Bench;

/// <summary>
/// The game itself: <c>play steady [frames]</c> (idle, aiming and rolling frames on a headless host),
/// <c>play reload [count]</c> (managed memory across scene reloads), <c>play window [seconds]</c>
/// (frames per second and resident memory of the desktop build in a window), or <c>play</c> for all.
/// </summary>
internal static class PlayBench
{
    public static int Run(string[] args)
    {
        string which = args.Length > 0 ? args[0] : "all";
        string[] rest = args.Length > 1 ? args[1..] : [];
        switch (which)
        {
            case "steady":
                return PlaySteady.Run(rest);
            case "reload":
                return PlayReloads.Run(rest);
            case "window":
                return PlayWindow.Run(rest);
            case "window-one":
                return PlayWindow.RunOne(rest);
            case "all":
                int steady = PlaySteady.Run([]);
                int reload = PlayReloads.Run([]);
                int window = PlayWindow.Run([]);
                return Math.Max(steady, Math.Max(reload, window));
            default:
                Console.Error.WriteLine("usage: Pullshot.Bench play [steady [frames] | reload [count] | window [seconds]]");
                return 2;
        }
    }

    internal static int IntArg(string[] args, int index, int fallback) =>
        args.Length > index ? int.Parse(args[index], CultureInfo.InvariantCulture) : fallback;

    /// <summary>A game as the desktop runs it (stored settings, log and analytics files in a data folder), past the start screen.</summary>
    internal sealed class Game : IDisposable
    {
        public Game()
        {
            DataDir = Path.Combine(Path.GetTempPath(), "pullshot-bench-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(DataDir);
            Host = new HeadlessHost(GameCapacities.Options(1));
            Engine engine = Host.Engine;
            engine.Log.OpenFile(DataFolder.LogFile(DataDir));
            engine.Settings = StoredSettings.Open(DataFolder.SettingsFile(DataDir), engine.Log);
            // Played before: no start screen, the marble can be aimed once its movement starts.
            engine.Settings.SetInt(GameKeys.TutorialKey, 1);
            engine.Analytics.FilePath = DataFolder.AnalyticsFile(DataDir);
            engine.Analytics.CheckInBackground = false;
            GameplayScene.Register(engine);
            LoadingScreens.Register(engine);
            // As the game opens: the splash screen holds the analytics sender and loads the gameplay scene.
            if (!engine.Scenes.LoadNow(GameInfo.SplashScene)
                || !Host.TryRunUntil(() => engine.ActiveScene?.Name == GameInfo.GameplayScene, 60)
                || GameController.instance is null)
            {
                throw new InvalidOperationException("the gameplay scene did not build");
            }
        }

        public string DataDir { get; }

        public HeadlessHost Host { get; }

        public Engine Engine => Host.Engine;

        public void Dispose()
        {
            Host.Dispose();
            try
            {
                Directory.Delete(DataDir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
