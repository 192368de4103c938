using System.Text.Json;
using Pullshot.Game.Tools;

namespace Pullshot.Game.Tests.Tools;

/// <summary>Level 1 played to a win with the keyboard alone and with a gamepad alone, through the same shot as a drag.</summary>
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
        string level1 = Content.LevelFiles.Shipped()[0];
        int code = HeadlessPlay.Run(
            new HeadlessPlayOptions { ScriptPath = scriptPath, TracePath = tracePath, Seconds = 14, DataDir = Path.Combine(dir, name), LevelFiles = [level1] },
            err);
        Assert.True(code == 0, err.ToString());
        return [.. File.ReadAllLines(tracePath).Select(l => JsonDocument.Parse(l).RootElement.Clone())];
    }

    private static void AssertWonWithForce(List<JsonElement> trace)
    {
        JsonElement end = trace[^1];
        Assert.Equal("end", end.GetProperty("kind").GetString());
        Assert.True(end.GetProperty("gameCompleted").GetBoolean(), "level 1 was not won");
        Assert.Contains(trace, e => e.GetProperty("kind").GetString() == "text" && e.GetProperty("value").GetString() is string v && v.StartsWith("Force", StringComparison.Ordinal));
    }

    [Fact]
    public void The_keyboard_alone_wins_level_1()
    {
        // Down starts the pull and draws it back at a steady rate, Space lets go; the first tap opens the level.
        List<JsonElement> trace = Play("keys", """
            {"at":0.1,"keyDown":"Down"}
            {"at":0.12,"keyUp":"Down"}
            {"at":0.15,"key":"Space"}
            {"at":1.4,"keyDown":"Down"}
            {"at":1.85,"keyUp":"Down"}
            {"at":1.9,"key":"Space"}
            """);
        AssertWonWithForce(trace);
    }

    [Fact]
    public void A_gamepad_alone_wins_level_1()
    {
        // The right trigger sets how far the pull stands, A lets go.
        List<JsonElement> trace = Play("pad", """
            {"at":0.1,"pad":{"rightTrigger":0.2}}
            {"at":0.15,"padDown":"A"}
            {"at":0.2,"padUp":"A"}
            {"at":0.25,"pad":{}}
            {"at":1.4,"pad":{"rightTrigger":0.12}}
            {"at":1.5,"pad":{"rightTrigger":0.25}}
            {"at":1.8,"padDown":"A"}
            {"at":1.85,"padUp":"A"}
            {"at":1.9,"pad":{}}
            """);
        AssertWonWithForce(trace);
    }
}
