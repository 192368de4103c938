using Pullshot.Platform.Tweens;

namespace Pullshot.Platform.Timing;

/// <summary>
/// What a waiting routine yields: some seconds of game time, one frame or a number of frames, until a
/// condition holds, or until a tween or another routine has ended. Routines resume before the frame's
/// tweens advance, so a routine waiting for a tween goes on in the frame after the tween ended.
/// </summary>
public readonly struct Wait
{
    private Wait(WaitKind kind, float seconds, int frames, Func<bool>? condition, SlotHandle work)
    {
        Kind = kind;
        Seconds = seconds;
        Frames = frames;
        Condition = condition;
        Work = work;
    }

    internal WaitKind Kind { get; }

    internal float Seconds { get; }

    /// <summary>Frames to wait for <see cref="WaitKind.Frames"/>.</summary>
    internal int Frames { get; }

    internal Func<bool>? Condition { get; }

    /// <summary>The tween or routine waited for.</summary>
    internal SlotHandle Work { get; }

    public static Wait NextFrame => new(WaitKind.NextFrame, 0f, 1, null, default);

    public static Wait ForSeconds(float seconds) => new(WaitKind.Seconds, seconds, 0, null, default);

    /// <summary>Resumes <paramref name="frames"/> frames later (at least the next frame).</summary>
    public static Wait ForFrames(int frames) => new(WaitKind.Frames, 0f, Math.Max(1, frames), null, default);

    public static Wait Until(Func<bool> condition) => new(WaitKind.Until, 0f, 0, condition, default);

    /// <summary>Resumes once the tween has completed, been paused or been killed (at once for a stale handle).</summary>
    public static Wait ForTween(Tween tween) => new(WaitKind.Tween, 0f, 0, null, tween.Handle);

    /// <summary>Resumes once the other routine has finished or been stopped.</summary>
    public static Wait ForRoutine(RoutineHandle routine) => new(WaitKind.Routine, 0f, 0, null, routine.Handle);
}

internal enum WaitKind
{
    NextFrame,
    Seconds,
    Until,
    Frames,
    Tween,
    Routine,
}
