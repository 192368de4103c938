using Pullshot.Platform.Timing;

namespace Pullshot.Platform.Tweens;

/// <summary>
/// A handle to one tween, with fluent set-up: <c>tweens.MoveLocalY(door, 3f, 0.5f).SetEase(Ease.Linear).OnComplete(Next)</c>.
/// A stale handle does nothing and still reads how its own tween ended.
/// </summary>
public readonly record struct Tween : IEngineHandle
{
    internal Tween(SlotHandle handle) => Handle = handle;

    internal SlotHandle Handle { get; }

    /// <summary>None, Running, Done (completed), Paused, Killed, or Forgotten.</summary>
    public WorkState State => Handle.State;

    public bool IsRunning => Handle.IsLive;

    private TweenSystem? System => Handle.Pool?.Owner as TweenSystem;

    public Tween SetEase(Ease ease)
    {
        System?.SetEase(Handle, ease);
        return this;
    }

    public Tween SetId(int id)
    {
        System?.SetId(Handle, id);
        return this;
    }

    /// <summary>The step that runs when the tween reaches its end (never for a paused or killed tween).</summary>
    public Tween OnComplete(Action step)
    {
        System?.SetCompletion(Handle, step);
        return this;
    }

    public void Pause() => System?.End(Handle, WorkState.Paused);

    /// <summary>Stops the tween where it is; its completion step never runs.</summary>
    public void Kill() => System?.End(Handle, WorkState.Killed);

    /// <summary>The same as <see cref="Kill"/>: every kind of handle cancels its work this way.</summary>
    public void Cancel() => Kill();

    /// <summary>Finishes now: jumps to the end value and runs the completion step once. Does nothing once the tween has ended.</summary>
    public void Complete() => System?.Complete(Handle);
}
