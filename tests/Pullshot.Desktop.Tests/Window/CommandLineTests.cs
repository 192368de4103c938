namespace Pullshot.Desktop.Tests.Window;

/// <summary>The executable's command line, run as a process, needing no display.</summary>
public sealed class CommandLineTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "pullshot-nodisplay-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dir))
        {
            Directory.Delete(dir, true);
        }
    }

    [Theory]
    [InlineData(null, "DISPLAY environment variable is not set")]
    [InlineData(":987", "':987'")]
    public void Without_a_display_the_game_explains_how_to_run_headless_instead_of_crashing(string? display, string reason)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        using var game = GameProcess.Start(display, "--data-dir", dir, "--scene", "DesktopTest", "--no-sound");
        int code = game.WaitForExit(TimeSpan.FromSeconds(30));
        Assert.Equal(3, code);
        Assert.Contains(reason, game.Errors, StringComparison.Ordinal);
        Assert.Contains("pullshot play --headless", game.Errors, StringComparison.Ordinal);
    }

    [Fact]
    public void The_play_verb_runs_headless_and_writes_a_trace_with_no_display()
    {
        string trace = Path.Combine(dir, "trace.jsonl");
        using var game = GameProcess.Start(null, "play", "--headless", "--trace", trace, "--seconds", "1", "--scene", "DesktopTest", "--data-dir", dir);
        Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(60)));
        Assert.Contains("DesktopTest", File.ReadAllText(trace), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(true, "0")]
    [InlineData(false, "1")]
    public void Analytics_turned_off_leaves_one_error_line_no_events_file_and_a_game_that_plays_on(bool option, string variable)
    {
        string trace = Path.Combine(dir, "trace.jsonl");
        string[] args = ["play", "--headless", "--trace", trace, "--seconds", "1", "--scene", "Gameplay", "--data-dir", dir];
        using var game = GameProcess.StartWithEnvironment(null, new Dictionary<string, string> { ["PULLSHOT_NO_ANALYTICS"] = variable }, option ? [.. args, "--no-analytics"] : args);
        Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(60)));
        string[] errors = [.. File.ReadAllLines(trace).Where(l => l.Contains("\"level\":\"error\"", StringComparison.Ordinal))];
        Assert.Contains("Could not resolve all analytics dependencies: DisabledByUser", Assert.Single(errors), StringComparison.Ordinal);
        Assert.DoesNotContain("\"analytics\"", File.ReadAllText(trace), StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(dir, "events.jsonl")));
        Assert.False(File.Exists(Path.Combine(dir, "analytics-id")));
    }

    [Theory]
    [InlineData("play", "--trace", "t.jsonl")]
    [InlineData("play", "--headless")]
    [InlineData("play", "--headless", "--trace", "t.jsonl", "--seconds", "-1")]
    [InlineData("--size", "12x12")]
    [InlineData("--screenshot", "x.png")]
    public void Bad_command_lines_are_refused_with_a_reason(params string[] args)
    {
        using var game = GameProcess.Start(null, ["--data-dir", dir, .. args]);
        Assert.Equal(2, game.WaitForExit(TimeSpan.FromSeconds(30)));
        Assert.False(string.IsNullOrWhiteSpace(game.Errors));
    }
}
