using Pullshot.Game.Levels;
using Pullshot.Game.Tools;

namespace Pullshot.Desktop.Hosting;

/// <summary>How the window run was asked for on the command line.</summary>
internal sealed class DesktopOptions
{
    public string? DataDir { get; init; }

    public ulong Seed { get; init; } = 1;

    /// <summary>The player opted out of analytics (<c>--no-analytics</c>).</summary>
    public bool NoAnalytics { get; init; }

    /// <summary>The scene to start in; the splash screen (which loads the gameplay scene) when null.</summary>
    public string? Scene { get; init; }

    /// <summary>Save the window's picture here after <see cref="Frames"/> frames, then quit.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Quit after this many frames (0 = run until closed).</summary>
    public int Frames { get; init; }

    /// <summary>A fixed window size in pixels instead of the stored or default one.</summary>
    public (int Width, int Height)? Size { get; init; }

    /// <summary>Multisampling on or off; unset, it is on only where the drawing is likely done by a GPU.</summary>
    public bool? Msaa { get; init; }

    public bool Sound { get; init; } = true;

    /// <summary>Print the sounds asked for, with their game time, on standard output.</summary>
    public bool TraceSounds { get; init; }

    /// <summary>End the run a little after the script's last action (the win's fanfare included).</summary>
    public bool QuitAfterScript { get; init; }

    /// <summary>Print how long after the process started the first frame was shown (for measuring start-up).</summary>
    public bool ReportFirstFrame { get; init; }

    /// <summary>Uncapped frame rate (for measuring).</summary>
    public bool Uncapped { get; init; }

    /// <summary>Where the levels come from and where their progress is kept (<c>--levels</c>, <c>--level</c>).</summary>
    public LevelSource Levels { get; init; } = new();

    /// <summary>A play script to play at real speed, one fixed frame time per drawn frame, the mouse ignored while it runs.</summary>
    public IReadOnlyList<PlayAction>? Script { get; init; }

    /// <summary>
    /// Time each drawn frame and write the times here at the end (see <see cref="FrameLog"/>): the frame
    /// rate is uncapped, a script runs one frame time a drawn frame, and the run ends soon after the script.
    /// </summary>
    public string? FrameTimesPath { get; init; }

    /// <summary>Show the sandbox's placement boxes as wire boxes.</summary>
    public bool Guides { get; init; }

    /// <summary>How fast a script plays in the window: 1 is real time.</summary>
    public float ScriptSpeed { get; init; } = 1f;

    /// <summary>Reload the gameplay scene when one of its level files is saved.</summary>
    public bool Watch { get; init; }
}
