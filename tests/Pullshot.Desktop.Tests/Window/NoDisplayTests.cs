/*
 * Runs the windowed game on Linux with DISPLAY removed or naming ":987" and expects exit code 3,
 * the reason and a pointer to headless play on standard error. Each case has its own temporary
 * folder, which Dispose deletes if it was made.
 */
namespace Pullshot.Desktop.Tests.Window;

public sealed class NoDisplayTests : IDisposable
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
        // Errors is read after WaitForExit, when standard error has been fully collected.
        Assert.Contains(reason, game.Errors, StringComparison.Ordinal);
        Assert.Contains("pullshot play --headless", game.Errors, StringComparison.Ordinal);
    }
}
