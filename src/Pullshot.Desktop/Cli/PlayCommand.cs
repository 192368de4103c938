using System.CommandLine;

namespace Pullshot.Desktop.Cli;

/// <summary>The <c>play</c> verb: the game without a window, driven by a script, writing a trace.</summary>
internal static class PlayCommand
{
    public static Command Build(Option<string?> dataDir, Option<ulong> seed)
    {
        var headless = new Option<bool>("--headless") { Description = "Run without a window (the only mode of this verb for now)" };
        var script = new Option<string?>("--script") { Description = "Input script to play" };
        var trace = new Option<string?>("--trace") { Description = "File to write the trace of what happened to" };
        var seconds = new Option<float?>("--seconds") { Description = "Game seconds to run" };
        var scene = new Option<string?>("--scene") { Description = "Scene to start in (default: the gameplay scene)" };
        var play = new Command("play", "Play the game headless from a script and write a trace");
        play.Options.Add(headless);
        play.Options.Add(script);
        play.Options.Add(trace);
        play.Options.Add(seconds);
        play.Options.Add(scene);
        play.SetAction(result =>
        {
            _ = result.GetValue(dataDir);
            _ = result.GetValue(seed);
            if (!result.GetValue(headless))
            {
                Console.Error.WriteLine("error: 'play' needs --headless; to play in a window, run pullshot with no verb");
                return 2;
            }

            Console.Error.WriteLine("error: headless play is not available yet in this build");
            return 3;
        });
        return play;
    }
}
