using System.CommandLine;
using Pullshot.Game.Tools;

namespace Pullshot.Desktop.Cli;

/// <summary>The <c>play</c> verb: the game without a window, driven by a script, writing a trace.</summary>
internal static class PlayCommand
{
    public static Command Build(Option<string?> dataDir, Option<ulong> seed, Option<bool> noAnalytics)
    {
        var headless = new Option<bool>("--headless") { Description = "Run without a window (the only mode of this verb)" };
        var script = new Option<string?>("--script") { Description = "Input script to play" };
        var trace = new Option<string?>("--trace") { Description = "File to write the trace of what a player would see to" };
        var seconds = new Option<double?>("--seconds") { Description = "Game seconds to run at least" };
        var scene = new Option<string?>("--scene") { Description = "Scene to start in (default: the gameplay scene)" };
        var play = new Command("play", "Play the game headless from a script and write a trace");
        play.Options.Add(headless);
        play.Options.Add(script);
        play.Options.Add(trace);
        play.Options.Add(seconds);
        play.Options.Add(scene);
        play.SetAction(result =>
        {
            if (!result.GetValue(headless))
            {
                Console.Error.WriteLine("pullshot play: needs --headless; to play in a window, run pullshot with no verb");
                Console.Error.WriteLine(HeadlessPlay.Usage);
                return 2;
            }

            string? tracePath = result.GetValue(trace);
            if (string.IsNullOrWhiteSpace(tracePath))
            {
                Console.Error.WriteLine("pullshot play: --trace FILE is needed");
                Console.Error.WriteLine(HeadlessPlay.Usage);
                return 2;
            }

            double? s = result.GetValue(seconds);
            if (s is { } v && (!double.IsFinite(v) || v < 0))
            {
                Console.Error.WriteLine($"pullshot play: --seconds {v} is not a number of seconds from 0 up");
                return 2;
            }

            var options = new HeadlessPlayOptions
            {
                ScriptPath = result.GetValue(script),
                TracePath = tracePath,
                Seconds = s,
                DataDir = result.GetValue(dataDir),
                Seed = result.GetValue(seed),
                NoAnalytics = result.GetValue(noAnalytics),
                RegisterScenes = WindowPlay.RegisterScenes,
            };
            string? sceneName = result.GetValue(scene);
            if (sceneName is not null)
            {
                options.Scene = sceneName;
            }

            return HeadlessPlay.Run(options, Console.Error);
        });
        return play;
    }
}
