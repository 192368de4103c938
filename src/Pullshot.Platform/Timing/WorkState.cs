namespace Pullshot.Platform.Timing;

/// <summary>
/// Where the work behind a handle (a timed call, a routine, a tween) stands: not begun, waiting or
/// running, or how it ended. A handle never reports an ending that did not happen.
/// </summary>
public enum WorkState : byte
{
    /// <summary>An empty handle: no work was ever started with it.</summary>
    None,

    /// <summary>A timed call waiting for its time.</summary>
    Pending,

    /// <summary>A routine or tween under way.</summary>
    Running,

    /// <summary>Ran to its end: the call was made, the routine returned, the tween completed.</summary>
    Done,

    /// <summary>Cancelled or stopped before its end (a routine also when its object went).</summary>
    Cancelled,

    /// <summary>A tween killed (also when its object went): its completion step never runs.</summary>
    Killed,

    /// <summary>A tween paused: it stays where it is and never completes.</summary>
    Paused,

    /// <summary>Ended so long ago (hundreds of thousands of uses of its kind since) that how is no longer known.</summary>
    Forgotten,
}
