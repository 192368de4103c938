namespace Pullshot.Desktop.Hosting;

/// <summary>
/// How many engine frames a drawn frame runs, and how long each lasts. Live play runs one frame of the
/// drawn frame's own length. Screenshots and scripts step by exactly one frame time, so they show and
/// play the same every run; a script keeps to real time by running as many of those steps as the
/// drawn frame took (catching up by at most <see cref="MaxCatchUp"/>, the rest of a long delay
/// dropped), on a clock <paramref name="speed"/> times real time, and can be held and stepped frame
/// by frame. Timed, a script runs one step a drawn frame however long it took, so each frame's time
/// is its own work.
/// </summary>
internal sealed class FramePacer(bool fixedStep, bool catchUp, float speed = 1f)
{
    public const float Step = 1f / 60f;

    public const int MaxCatchUp = 4;

    private float lag;

    /// <summary>Whether drawn frames run as many fixed steps as they took (a script watched at real time).</summary>
    public bool CatchesUp => catchUp;

    /// <summary>While catching up: run no steps but the ones asked for one at a time.</summary>
    public bool Held { get; set; }

    /// <summary>The length of each engine frame for a drawn frame that took <paramref name="frameSeconds"/>.</summary>
    public float StepSeconds(float frameSeconds) => fixedStep ? Step : frameSeconds;

    /// <summary>How many engine frames to run for a drawn frame that took <paramref name="frameSeconds"/>; <paramref name="stepOnce"/> runs one while held.</summary>
    public int Steps(float frameSeconds, bool stepOnce = false)
    {
        if (!catchUp)
        {
            return 1;
        }

        if (Held)
        {
            lag = 0f;
            return stepOnce ? 1 : 0;
        }

        // A faster clock may catch up by more steps, in proportion.
        int most = Math.Max(MaxCatchUp, (int)MathF.Ceiling(MaxCatchUp * speed));
        lag += frameSeconds * speed;
        int steps = Math.Min((int)(lag / Step), most);
        lag = steps == most ? 0f : lag - (steps * Step);
        return steps;
    }
}
