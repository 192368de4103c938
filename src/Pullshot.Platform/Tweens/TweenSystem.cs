using System.Numerics;
using Pullshot.Platform.Hosting;
using Pullshot.Platform.Scenes;
using Pullshot.Platform.Timing;
using Pullshot.Platform.UI;

namespace Pullshot.Platform.Tweens;

public enum TweenState
{
    None,
    Running,
    Completed,
    Paused,
    Killed,
}

public enum TweenProperty
{
    LocalPosition,
    LocalPositionX,
    LocalPositionY,
    LocalPositionZ,
    Position,
    PositionX,
    PositionY,
    PositionZ,
    LocalRotation,
    Rotation,
    AnchoredPositionY,
    AnchoredPosition,
    Value,
}

/// <summary>
/// A handle to one tween, with fluent set-up: <c>tweens.MoveLocalY(jar, 3f, 0.5f).SetEase(Ease.Linear).OnComplete(Next)</c>.
/// Stale handles do nothing.
/// </summary>
public readonly struct Tween : IEngineHandle, IEquatable<Tween>
{
    private readonly TweenSystem? system;
    private readonly int slot;
    private readonly int generation;

    internal Tween(TweenSystem system, int slot, int generation)
    {
        this.system = system;
        this.slot = slot;
        this.generation = generation;
    }

    public TweenState State => system?.StateOf(slot, generation) ?? TweenState.None;

    public bool IsRunning => State == TweenState.Running;

    internal int Slot => slot;

    public Tween SetEase(Ease ease)
    {
        system?.SetEase(slot, generation, ease);
        return this;
    }

    public Tween SetId(int id)
    {
        system?.SetId(slot, generation, id);
        return this;
    }

    /// <summary>The step that runs when the tween reaches its end (never for a paused or killed tween).</summary>
    public Tween OnComplete(Action step)
    {
        system?.SetCompletion(slot, generation, step);
        return this;
    }

    public void Pause() => system?.End(slot, generation, TweenState.Paused);

    public void Kill() => system?.End(slot, generation, TweenState.Killed);

    public bool Equals(Tween other) => system == other.system && slot == other.slot && generation == other.generation;

    public override bool Equals(object? obj) => obj is Tween t && Equals(t);

    public override int GetHashCode() => HashCode.Combine(slot, generation);

    public static bool operator ==(Tween a, Tween b) => a.Equals(b);

    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);
}

/// <summary>
/// Tweens of an object's pose or a UI element's anchored position. Start values are taken when the
/// tween is made. Tweens advance after the frame's waiting routines, in scaled time; a tween made
/// during that pass starts on the next frame. Pausing is final in this engine: a paused tween stays
/// where it is and never completes.
/// </summary>
public sealed class TweenSystem
{
    private struct Entry
    {
        public SceneObject? Target;
        public UIElement? Element;
        public Action<float>? Setter;
        public TweenProperty Property;
        public Vector4 From;
        public Vector4 To;
        public Quaternion FromRotation;
        public Quaternion ToRotation;
        public float Duration;
        public float Elapsed;
        public Ease Ease;
        public int Id;
        public bool HasId;
        public Action? Completion;
        public int Generation;
        public TweenState State;
        public TweenState Outcome;
        public long CreatedFrame;
    }

    private readonly Engine engine;
    private Entry[] entries = new Entry[64];
    private readonly Stack<int> free = new();
    private readonly List<int> active = [];
    private int used;

    internal TweenSystem(Engine engine)
    {
        this.engine = engine;
    }

    public int ActiveCount => active.Count;

    // ---- Making tweens ------------------------------------------------------------------------

    public Tween MoveLocal(SceneObject target, Vector3 to, float duration) =>
        Make(target, null, TweenProperty.LocalPosition, V(target.LocalPosition), V(to), duration);

    public Tween MoveLocalX(SceneObject target, float to, float duration) =>
        Make(target, null, TweenProperty.LocalPositionX, new Vector4(target.LocalPosition.X, 0, 0, 0), new Vector4(to, 0, 0, 0), duration);

    public Tween MoveLocalY(SceneObject target, float to, float duration) =>
        Make(target, null, TweenProperty.LocalPositionY, new Vector4(target.LocalPosition.Y, 0, 0, 0), new Vector4(to, 0, 0, 0), duration);

    public Tween MoveLocalZ(SceneObject target, float to, float duration) =>
        Make(target, null, TweenProperty.LocalPositionZ, new Vector4(target.LocalPosition.Z, 0, 0, 0), new Vector4(to, 0, 0, 0), duration);

    public Tween Move(SceneObject target, Vector3 to, float duration) =>
        Make(target, null, TweenProperty.Position, V(target.Position), V(to), duration);

    public Tween MoveX(SceneObject target, float to, float duration) =>
        Make(target, null, TweenProperty.PositionX, new Vector4(target.Position.X, 0, 0, 0), new Vector4(to, 0, 0, 0), duration);

    public Tween MoveY(SceneObject target, float to, float duration) =>
        Make(target, null, TweenProperty.PositionY, new Vector4(target.Position.Y, 0, 0, 0), new Vector4(to, 0, 0, 0), duration);

    public Tween MoveZ(SceneObject target, float to, float duration) =>
        Make(target, null, TweenProperty.PositionZ, new Vector4(target.Position.Z, 0, 0, 0), new Vector4(to, 0, 0, 0), duration);

    /// <summary>Turns the local rotation to <paramref name="to"/> along the shortest arc.</summary>
    public Tween RotateLocal(SceneObject target, Quaternion to, float duration)
    {
        Tween t = Make(target, null, TweenProperty.LocalRotation, default, default, duration);
        SetRotations(t, target.LocalRotation, to);
        return t;
    }

    /// <summary>Turns the local rotation to the orientation given by Euler angles, along the shortest arc.</summary>
    public Tween RotateLocal(SceneObject target, Vector3 eulerDegrees, float duration) =>
        RotateLocal(target, Mathematics.Rotations.FromEuler(eulerDegrees), duration);

    public Tween Rotate(SceneObject target, Quaternion to, float duration)
    {
        Tween t = Make(target, null, TweenProperty.Rotation, default, default, duration);
        SetRotations(t, target.Rotation, to);
        return t;
    }

    public Tween Rotate(SceneObject target, Vector3 eulerDegrees, float duration) =>
        Rotate(target, Mathematics.Rotations.FromEuler(eulerDegrees), duration);

    public Tween AnchorY(UIElement element, float to, float duration) =>
        Make(element.Object, element, TweenProperty.AnchoredPositionY, new Vector4(element.AnchoredPosition.Y, 0, 0, 0), new Vector4(to, 0, 0, 0), duration);

    public Tween Anchor(UIElement element, Vector2 to, float duration) =>
        Make(element.Object, element, TweenProperty.AnchoredPosition, new Vector4(element.AnchoredPosition, 0, 0), new Vector4(to, 0, 0), duration);

    /// <summary>A tween of any float, handed to <paramref name="setter"/>; it belongs to <paramref name="owner"/> for pausing and destruction.</summary>
    public Tween Value(SceneObject owner, float from, float to, float duration, Action<float> setter)
    {
        Tween t = Make(owner, null, TweenProperty.Value, new Vector4(from, 0, 0, 0), new Vector4(to, 0, 0, 0), duration);
        entries[t.Slot].Setter = setter;
        return t;
    }

    // ---- Controlling tweens -------------------------------------------------------------------

    /// <summary>Pauses every running tween on <paramref name="target"/> (UI tweens of its elements too).</summary>
    public int PauseAll(SceneObject target) => EndWhere(target, null, TweenState.Paused);

    public int KillAll(SceneObject target) => EndWhere(target, null, TweenState.Killed);

    public int Kill(int id) => EndWhere(null, id, TweenState.Killed);

    public int Pause(int id) => EndWhere(null, id, TweenState.Paused);

    public bool IsTweening(SceneObject target)
    {
        for (int i = 0; i < active.Count; i++)
        {
            ref Entry e = ref entries[active[i]];
            if (e.State == TweenState.Running && e.Target == target)
            {
                return true;
            }
        }

        return false;
    }

    // ---- Engine side --------------------------------------------------------------------------

    private static Vector4 V(Vector3 v) => new(v, 0f);

    private Tween Make(SceneObject target, UIElement? element, TweenProperty property, Vector4 from, Vector4 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        int slot = free.Count > 0 ? free.Pop() : NewSlot();
        ref Entry e = ref entries[slot];
        int generation = e.Generation + 1;
        e = default;
        e.Generation = generation;
        e.Target = target;
        e.Element = element;
        e.Property = property;
        e.From = from;
        e.To = to;
        e.Duration = MathF.Max(0f, duration);
        e.Ease = Easing.Default;
        e.State = TweenState.Running;
        e.CreatedFrame = engine.Time.FrameCount;
        active.Add(slot);
        return new Tween(this, slot, generation);
    }

    private int NewSlot()
    {
        if (used == entries.Length)
        {
            Array.Resize(ref entries, entries.Length * 2);
        }

        return used++;
    }

    private void SetRotations(Tween t, Quaternion from, Quaternion to)
    {
        ref Entry e = ref entries[t.Slot];
        e.FromRotation = from;
        // Shortest arc: flip the end if the two lie in opposite hemispheres.
        e.ToRotation = Quaternion.Dot(from, to) < 0f ? Quaternion.Negate(to) : to;
    }


    internal void SetEase(int slot, int generation, Ease ease)
    {
        ref Entry e = ref entries[slot];
        if (e.Generation == generation && e.State == TweenState.Running)
        {
            e.Ease = ease;
        }
    }

    internal void SetId(int slot, int generation, int id)
    {
        ref Entry e = ref entries[slot];
        if (e.Generation == generation && e.State == TweenState.Running)
        {
            e.Id = id;
            e.HasId = true;
        }
    }

    internal void SetCompletion(int slot, int generation, Action step)
    {
        ref Entry e = ref entries[slot];
        if (e.Generation == generation && e.State == TweenState.Running)
        {
            e.Completion = step;
        }
    }

    internal TweenState StateOf(int slot, int generation)
    {
        ref Entry e = ref entries[slot];
        if (e.Generation != generation)
        {
            return e.Generation > generation ? TweenState.Completed : TweenState.None;
        }

        return e.State == TweenState.Running ? TweenState.Running : e.Outcome;
    }

    internal void End(int slot, int generation, TweenState outcome)
    {
        ref Entry e = ref entries[slot];
        if (e.Generation == generation && e.State == TweenState.Running)
        {
            Finish(ref e, outcome);
        }
    }

    private static void Finish(ref Entry e, TweenState outcome)
    {
        e.State = outcome;
        e.Outcome = outcome;
        e.Target = null;
        e.Element = null;
        e.Setter = null;
        e.Completion = null;
    }

    private int EndWhere(SceneObject? target, int? id, TweenState outcome)
    {
        int n = 0;
        for (int i = 0; i < active.Count; i++)
        {
            ref Entry e = ref entries[active[i]];
            if (e.State != TweenState.Running)
            {
                continue;
            }

            if ((target is not null && e.Target == target) || (id is int want && e.HasId && e.Id == want))
            {
                Finish(ref e, outcome);
                n++;
            }
        }

        return n;
    }

    internal void RunFrame(float dt)
    {
        long frame = engine.Time.FrameCount;
        int n = active.Count;
        for (int i = 0; i < n; i++)
        {
            int slot = active[i];
            ref Entry e = ref entries[slot];
            if (e.State != TweenState.Running || e.CreatedFrame >= frame)
            {
                continue;
            }

            SceneObject target = e.Target!;
            if (target.IsDestroyed || (e.Element is not null && e.Element.IsDestroyed))
            {
                Finish(ref e, TweenState.Killed);
                continue;
            }

            e.Elapsed += dt;
            float t = e.Duration <= 0f ? 1f : MathF.Min(1f, e.Elapsed / e.Duration);
            float k = Easing.Apply(e.Ease, t);
            if (e.Property == TweenProperty.Value)
            {
                // Game code runs here: it may throw, make tweens (the array can grow) or end this one.
                Action<float> setter = e.Setter!;
                try
                {
                    setter(e.From.X + ((e.To.X - e.From.X) * k));
                }
                catch (Exception ex)
                {
                    engine.ReportException(setter.Target as Component, ex);
                }

                e = ref entries[slot];
                if (e.State != TweenState.Running)
                {
                    continue;
                }
            }
            else
            {
                Apply(ref e, k);
            }

            if (t >= 1f)
            {
                Action? completion = e.Completion;
                Finish(ref e, TweenState.Completed);

                // A step of a component that is gone (a chain on an object destroyed meanwhile) is dropped.
                if (completion is not null && !(completion.Target is Component owner && (owner.IsDestroyed || owner.OwnerOrNull is null)))
                {
                    engine.GuardAction(completion);
                }
            }
        }

        // One pass that keeps the running ones in order; RemoveAt per ended tween would be quadratic.
        int kept = 0;
        for (int i = 0; i < active.Count; i++)
        {
            int slot = active[i];
            if (entries[slot].State == TweenState.Running)
            {
                active[kept++] = slot;
            }
            else
            {
                free.Push(slot);
            }
        }

        active.RemoveRange(kept, active.Count - kept);
    }

    private static void Apply(ref Entry e, float k)
    {
        SceneObject o = e.Target!;
        Vector4 v = Vector4.Lerp(e.From, e.To, k);
        switch (e.Property)
        {
            case TweenProperty.LocalPosition:
                o.LocalPosition = new Vector3(v.X, v.Y, v.Z);
                break;
            case TweenProperty.LocalPositionX:
                o.LocalPosition = o.LocalPosition with { X = v.X };
                break;
            case TweenProperty.LocalPositionY:
                o.LocalPosition = o.LocalPosition with { Y = v.X };
                break;
            case TweenProperty.LocalPositionZ:
                o.LocalPosition = o.LocalPosition with { Z = v.X };
                break;
            case TweenProperty.Position:
                o.Position = new Vector3(v.X, v.Y, v.Z);
                break;
            case TweenProperty.PositionX:
                o.Position = o.Position with { X = v.X };
                break;
            case TweenProperty.PositionY:
                o.Position = o.Position with { Y = v.X };
                break;
            case TweenProperty.PositionZ:
                o.Position = o.Position with { Z = v.X };
                break;
            case TweenProperty.LocalRotation:
                o.LocalRotation = Quaternion.Slerp(e.FromRotation, e.ToRotation, k);
                break;
            case TweenProperty.Rotation:
                o.Rotation = Quaternion.Slerp(e.FromRotation, e.ToRotation, k);
                break;
            case TweenProperty.AnchoredPositionY:
                e.Element!.AnchoredPosition = e.Element.AnchoredPosition with { Y = v.X };
                break;
            case TweenProperty.AnchoredPosition:
                e.Element!.AnchoredPosition = new Vector2(v.X, v.Y);
                break;
        }
    }
}
