using Pullshot.Desktop.Hosting;

namespace Pullshot.Desktop.Tests.Hosting;

/// <summary>How drawn frames turn into engine frames, and how a window is fitted to its display.</summary>
public sealed class FramePacerTests
{
    [Theory]
    // Live play: one frame of the drawn frame's own length.
    [InlineData(false, false, new[] { 0.03f, 0.01f }, new[] { 1, 1 }, 0.03f)]
    // A screenshot: one fixed step whatever the drawn frame took.
    [InlineData(true, false, new[] { 0.2f, 0.001f }, new[] { 1, 1 }, FramePacer.Step)]
    // A script at real time: as many fixed steps as the frames took, the lag carried over...
    [InlineData(true, true, new[] { 0.025f, 0.035f, 0.005f }, new[] { 1, 2, 0 }, FramePacer.Step)]
    // ...and a stall catches up by at most four, the rest dropped.
    [InlineData(true, true, new[] { 1f, 0.0167f }, new[] { 4, 1 }, FramePacer.Step)]
    public void Drawn_frames_run_the_engine_frames_the_mode_asks(bool fixedStep, bool catchUp, float[] frames, int[] steps, float stepSeconds)
    {
        var pacer = new FramePacer(fixedStep, catchUp);
        var got = new int[frames.Length];
        for (int i = 0; i < frames.Length; i++)
        {
            got[i] = pacer.Steps(frames[i]);
        }

        Assert.Equal(steps, got);
        Assert.Equal(stepSeconds, pacer.StepSeconds(frames[0]), 5);
    }

    [Fact]
    public void A_watched_script_runs_at_its_speed_and_held_steps_only_when_asked()
    {
        var fast = new FramePacer(fixedStep: true, catchUp: true, speed: 2f);
        Assert.Equal(2, fast.Steps(FramePacer.Step * 1.01f));
        Assert.Equal(8, fast.Steps(1f));

        fast.Held = true;
        Assert.Equal((0, 1, 0), (fast.Steps(0.5f), fast.Steps(0.5f, stepOnce: true), fast.Steps(0.5f)));
        fast.Held = false;
        Assert.Equal(2, fast.Steps(FramePacer.Step * 1.01f));
    }

    [Theory]
    [InlineData(0, 0, null, null, 540, 960)]
    [InlineData(0, 0, 1280, 1024, 518, 921)]
    [InlineData(600, 400, 1920, 1080, 600, 400)]
    [InlineData(3000, 1000, 1920, 1080, 1824, 608)]
    public void The_stored_or_default_size_is_scaled_down_to_fit_the_display_never_up(int storedW, int storedH, int? displayW, int? displayH, int w, int h)
    {
        WindowPlacement? stored = storedW > 0 ? new WindowPlacement { Width = storedW, Height = storedH } : null;
        (int, int)? display = displayW is int dw && displayH is int dh ? (dw, dh) : null;
        Assert.Equal((w, h), WindowPlacement.Fit(stored, display));
    }
}
