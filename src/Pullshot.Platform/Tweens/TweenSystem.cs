using System.Numerics;
using Pullshot.Platform.Hosting;
using Pullshot.Platform.Scenes;
using Pullshot.Platform.Timing;
using Pullshot.Platform.UI;

namespace Pullshot.Platform.Tweens;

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
/// Tweens of an object's pose or a UI element's anchored position. Start values are taken when the
/// tween is made. Tweens advance after the frame's waiting routines, in scaled time; a tween made
/// during that pass starts on the next frame. Pausing is final in this engine: a paused tween stays
/// where it is and never completes. Tweens are indexed by target object and by id, so pausing,
/// killing and asking about them costs the size of that group, not a scan.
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
        public long CreatedFrame;
    }

    private readonly Engine engine;
    private readonly SlotPool pool;
    private readonly SlotIndex<SceneObject> byTarget;
    private readonly SlotIndex<int> byId;
    private readonly List<SlotHandle> active;
    private Entry[] entries;

    internal TweenSystem(Engine engine, EngineCapacities capacities)
    {
        this.engine = engine;
        pool = new SlotPool(this, Math.Max(1, capacities.Tweens));

        // Room from the start for the busiest burst of overlapping tweens, so it grows nothing mid-play.
        byTarget = new SlotIndex<SceneObject>(capacities.TweenTargets, pool.Capacity);
        byId = new SlotIndex<int>(capacities.TweenIds, pool.Capacity);
        active = new List<SlotHandle>(pool.Capacity);
        entries = new Entry[pool.Capacity];
    }

    public int ActiveCount => pool.InUse;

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
        entries[t.Handle.Slot].Setter = setter;
        return t;
    }

    // ---- Controlling tweens -------------------------------------------------------------------

    /// <summary>Pauses every running tween on <paramref name="target"/> (UI tweens of its elements too).</summary>
    public int PauseAll(SceneObject target) => EndGroup(byTarget, target, SlotState.Paused);

    public int KillAll(SceneObject target) => EndGroup(byTarget, target, SlotState.Killed);

    public int Kill(int id) => EndGroup(byId, id, SlotState.Killed);

    public int Pause(int id) => EndGroup(byId, id, SlotState.Paused);

    public bool IsTweening(SceneObject target) => byTarget.First(target) >= 0;

    // ---- Engine side --------------------------------------------------------------------------

    private static Vector4 V(Vector3 v) => new(v, 0f);

    private Tween Make(SceneObject target, UIElement? element, TweenProperty property, Vector4 from, Vector4 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        int slot = pool.Rent(SlotState.Running, out long serial);
        if (entries.Length < pool.Capacity)
        {
            Array.Resize(ref entries, pool.Capacity);
        }

        ref Entry e = ref entries[slot];
        e = default;
        e.Target = target;
        e.Element = element;
        e.Property = property;
        e.From = from;
        e.To = to;
        e.Duration = MathF.Max(0f, duration);
        e.Ease = Easing.Default;
        e.CreatedFrame = engine.Time.FrameCount;
        byTarget.Add(target, slot, pool.Capacity);
        var handle = new SlotHandle(pool, slot, serial);
        active.Add(handle);
        return new Tween(handle);
    }

    private void SetRotations(Tween t, Quaternion from, Quaternion to)
    {
        ref Entry e = ref entries[t.Handle.Slot];
        e.FromRotation = from;
        // Shortest arc: flip the end if the two lie in opposite hemispheres.
        e.ToRotation = Quaternion.Dot(from, to) < 0f ? Quaternion.Negate(to) : to;
    }

    private bool IsMine(SlotHandle h) => h.Pool == pool && pool.IsLive(h.Slot, h.Serial);

    internal void SetEase(SlotHandle h, Ease ease)
    {
        if (IsMine(h))
        {
            entries[h.Slot].Ease = ease;
        }
    }

    internal void SetId(SlotHandle h, int id)
    {
        if (!IsMine(h))
        {
            return;
        }

        ref Entry e = ref entries[h.Slot];
        if (e.HasId)
        {
            byId.Remove(e.Id, h.Slot);
        }

        e.Id = id;
        e.HasId = true;
        byId.Add(id, h.Slot, pool.Capacity);
    }

    internal void SetCompletion(SlotHandle h, Action step)
    {
        if (IsMine(h))
        {
            entries[h.Slot].Completion = step;
        }
    }

    internal void End(SlotHandle h, SlotState outcome)
    {
        if (IsMine(h))
        {
            Finish(h.Slot, outcome);
        }
    }

    internal void Complete(SlotHandle h)
    {
        if (!IsMine(h))
        {
            return;
        }

        ref Entry e = ref entries[h.Slot];
        if (IsGone(ref e))
        {
            Finish(h.Slot, SlotState.Killed);
            return;
        }

        if (!SetValue(h, Easing.Apply(e.Ease, 1f)))
        {
            return;
        }

        CompleteNow(h.Slot);
    }

    private static bool IsGone(ref Entry e) => e.Target!.IsDestroyed || (e.Element is not null && e.Element.IsDestroyed);

    /// <summary>Sets the tweened property at eased progress <paramref name="k"/>; false if a value setter ended the tween meanwhile.</summary>
    private bool SetValue(SlotHandle h, float k)
    {
        ref Entry e = ref entries[h.Slot];
        if (e.Property != TweenProperty.Value)
        {
            Apply(ref e, k);
            return true;
        }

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

        return pool.IsLive(h.Slot, h.Serial);
    }

    private void CompleteNow(int slot)
    {
        Action? completion = entries[slot].Completion;
        Finish(slot, SlotState.Done);

        // A step of a component that is gone (a chain on an object destroyed meanwhile) is dropped.
        if (completion is not null && !(completion.Target is Component owner && (owner.IsDestroyed || owner.OwnerOrNull is null)))
        {
            engine.GuardAction(completion);
        }
    }

    private void Finish(int slot, SlotState outcome)
    {
        ref Entry e = ref entries[slot];
        byTarget.Remove(e.Target!, slot);
        if (e.HasId)
        {
            byId.Remove(e.Id, slot);
        }

        e = default;
        pool.End(slot, outcome);
    }

    private int EndGroup<TKey>(SlotIndex<TKey> index, TKey key, SlotState outcome)
        where TKey : notnull
    {
        int n = 0;
        for (int slot = index.First(key); slot >= 0;)
        {
            int next = index.Next(slot);
            Finish(slot, outcome);
            n++;
            slot = next;
        }

        return n;
    }

    internal void RunFrame(float dt)
    {
        long frame = engine.Time.FrameCount;
        int n = active.Count;
        for (int i = 0; i < n; i++)
        {
            SlotHandle h = active[i];
            if (!pool.IsLive(h.Slot, h.Serial))
            {
                continue;
            }

            ref Entry e = ref entries[h.Slot];
            if (e.CreatedFrame >= frame)
            {
                continue;
            }

            if (IsGone(ref e))
            {
                Finish(h.Slot, SlotState.Killed);
                continue;
            }

            e.Elapsed += dt;
            float t = e.Duration <= 0f ? 1f : MathF.Min(1f, e.Elapsed / e.Duration);
            if (SetValue(h, Easing.Apply(e.Ease, t)) && t >= 1f)
            {
                CompleteNow(h.Slot);
            }
        }

        pool.KeepLive(active);
    }

    /// <summary>Ends, without completion, every tween on an object that is being destroyed.</summary>
    internal void ForgetTarget(SceneObject target) => EndGroup(byTarget, target, SlotState.Killed);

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
