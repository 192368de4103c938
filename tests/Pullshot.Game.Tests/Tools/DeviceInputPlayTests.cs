using System.Text.Json;
using Pullshot.Game.Tools;

namespace Pullshot.Game.Tests.Tools;

/// <summary>Level 1 played to a win with the keyboard alone and with a gamepad alone, through the same shot as a drag, and on to level 2 from the win panel.</summary>
public sealed class DeviceInputPlayTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "pullshot-devices-" + Guid.NewGuid().ToString("N"));

    public DeviceInputPlayTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, true);

    private List<JsonElement> Play(string name, string script)
    {
        string scriptPath = Path.Combine(dir, name + ".jsonl");
        string tracePath = Path.Combine(dir, name + "-trace.jsonl");
        File.WriteAllText(scriptPath, script);
        var err = new StringWriter();
        IReadOnlyList<string> shipped = Pullshot.Game.Levels.LevelFiles.Shipped();
        int code = HeadlessPlay.Run(
            new HeadlessPlayOptions { ScriptPath = scriptPath, TracePath = tracePath, Seconds = 16, DataDir = Path.Combine(dir, name), LevelFiles = [shipped[0], shipped[1]] },
            err);
        Assert.True(code == 0, err.ToString());
        return [.. File.ReadAllLines(tracePath).Select(l => JsonDocument.Parse(l).RootElement.Clone())];
    }

    /// <summary>Level 1 was won by a pull that showed a force, and the win panel's first button (NEXT) went on to level 2.</summary>
    private static void AssertWonAndWentOn(List<JsonElement> trace)
    {
        static bool Text(JsonElement e, string element, Func<string, bool> value) =>
            e.GetProperty("kind").GetString() == "text" && e.GetProperty("element").GetString() == element && value(e.GetProperty("value").GetString()!);
        Assert.Contains(trace, e => e.GetProperty("kind").GetString() == "shown" && e.GetProperty("element").GetString() == "levelWinPanel");
        Assert.Contains(trace, e => Text(e, "forceTextInfo", v => v != "Force: 0"));
        Assert.Contains(trace, e => Text(e, "level", v => v == "Level 2"));
        Assert.Equal(1, trace[^1].GetProperty("levelIndex").GetInt32());
    }

    /// <summary>How far down (a fraction of the screen) the verifier's winning shot of level 1 pulls, and when it starts.</summary>
    private static (double Pull, double At) WinningPull()
    {
        LevelReport report = LevelVerifier.Verify(Pullshot.Game.Levels.LevelFiles.Shipped()[0], 1, grid: false);
        Assert.True(report.Won, "the verifier found no win of level 1");
        PlayAction press = report.Solution.Last(a => a.Kind == PlayActionKind.Press);
        PlayAction release = report.Solution.First(a => a.Kind == PlayActionKind.Release && a.At > press.At);
        Assert.Equal(press.Point.X, release.Point.X, 0.001f);
        return (release.Point.Y - press.Point.Y, press.At);
    }

    private static string T(double t) => t.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public void The_keyboard_alone_wins_level_1()
    {
        // Down starts the pull and draws it back at a steady rate, Space lets go; the first tap opens the level.
        (double pull, double at) = WinningPull();
        double hold = pull / new Platform.Input.DevicePointer().PullRate;
        List<JsonElement> trace = Play("keys", $$"""
            {"at":0.1,"keyDown":"Down"}
            {"at":0.12,"keyUp":"Down"}
            {"at":0.15,"key":"Space"}
            {"at":{{T(at)}},"keyDown":"Down"}
            {"at":{{T(at + hold)}},"keyUp":"Down"}
            {"at":{{T(at + hold + 0.05)}},"key":"Space"}
            {"at":14,"key":"Enter"}
            """);
        AssertWonAndWentOn(trace);
    }

    [Fact]
    public void A_gamepad_alone_wins_level_1()
    {
        // The right trigger sets how far the pull stands, A lets go.
        (double pull, double at) = WinningPull();
        double trigger = pull / new Platform.Input.DevicePointer().FullPull;
        List<JsonElement> trace = Play("pad", $$$"""
            {"at":0.1,"pad":{"rightTrigger":0.2}}
            {"at":0.15,"padDown":"A"}
            {"at":0.2,"padUp":"A"}
            {"at":0.25,"pad":{}}
            {"at":{{{T(at)}}},"pad":{"rightTrigger":{{{T(trigger / 2)}}}}}
            {"at":{{{T(at + 0.15)}}},"pad":{"rightTrigger":{{{T(trigger)}}}}}
            {"at":{{{T(at + 0.4)}}},"padDown":"A"}
            {"at":{{{T(at + 0.45)}}},"padUp":"A"}
            {"at":{{{T(at + 0.5)}}},"pad":{}}
            {"at":14,"padDown":"A"}
            {"at":14.1,"padUp":"A"}
            """);
        AssertWonAndWentOn(trace);
    }
}
