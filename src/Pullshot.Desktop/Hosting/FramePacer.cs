namespace Pullshot.Desktop.Hosting;

/// <summary>
/// How many engine frames a drawn frame runs, and how long each lasts. Live play runs one frame of the
/// drawn frame's own length. Screenshots and scripts step by exactly one frame time, so they show and
/// play the same every run; a script keeps to real time by running as many of those steps as the
/// drawn frame took (catching up by at most <see cref="MaxCatchUp"/>, the rest of a long delay
/// dropped). Timed, a script runs one step a drawn frame however long it took, so each frame's time
/// is its own work.
/// </summary>
internal sealed class FramePacer(bool fixedStep, bool catchUp)
{
    public const float Step = 1f / 60f;

    public const int MaxCatchUp = 4;

    private float lag;

    /// <summary>The length of each engine frame for a drawn frame that took <paramref name="frameSeconds"/>.</summary>
    public float StepSeconds(float frameSeconds) => fixedStep ? Step : frameSeconds;

    /// <summary>How many engine frames to run for a drawn frame that took <paramref name="frameSeconds"/>.</summary>
    public int Steps(float frameSeconds)
    {
        if (!catchUp)
        {
            return 1;
        }

        lag += frameSeconds;
        int steps = Math.Min((int)(lag / Step), MaxCatchUp);
        lag = steps == MaxCatchUp ? 0f : lag - (steps * Step);
        return steps;
    }
}
