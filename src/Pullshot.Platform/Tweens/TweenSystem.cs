using System.Numerics;
using Pullshot.Platform.Hosting;
using Pullshot.Platform.Scenes;
using Pullshot.Platform.Timing;
using Pullshot.Platform.UI;

namespace Pullshot.Platform.Tweens;

/// <summary>
/// Tweens: each moves one value of a subject through a <see cref="TweenTarget"/> (an object's pose or
/// scale, an element's place or colour, a setter, or a game's own) and belongs to an object, which
/// groups it for pausing, finishing and killing and whose destruction stops it silently. Start values
/// are taken when the tween is made. Tweens advance after the frame's waiting routines, in scaled
/// time; a tween made during that pass starts on the next frame. Pausing is final in this engine: a
/// paused tween stays where it is and never completes. Finishing (jump to the end, run the completion
/// step) is distinct from killing (no completion). Tweens are indexed by object and by id, so acting
/// on a group costs its size, not a scan.
/// </summary>
public sealed class TweenSystem
{
    private struct Entry
    {
        public SceneObject? Owner;
        public object? Subject;
        public TweenTarget? Target;
        public Vector4 From;
        public Vector4 To;
        public float Duration;
        public float Elapsed;
        public Ease Ease;
        public int Id;
        public bool HasId;
        public Action? Completion;
        public long CreatedFrame;
    }

    private readonly Engine engine;
    private readonly SlotPool<Entry> pool;
    private readonly SlotIndex<SceneObject> byOwner;
    private readonly SlotIndex<int> byId;

    // A group being finished: taken first, as completion steps run game code that may start or end tweens.
    private readonly List<SlotHandle> finishing;

    internal TweenSystem(Engine engine, EngineCapacities capacities)
    {
        this.engine = engine;
        pool = new SlotPool<Entry>(this, capacities.Tweens);

        // Room from the start for the busiest burst of overlapping tweens, so it grows nothing mid-play.
        byOwner = new SlotIndex<SceneObject>(capacities.TweenTargets, pool.Capacity, ReferenceEqualityComparer.Instance);
        byId = new SlotIndex<int>(capacities.TweenIds, pool.Capacity);
        finishing = new List<SlotHandle>(16);
    }

    public int ActiveCount => pool.InUse;

    // ---- Making tweens ------------------------------------------------------------------------

    /// <summary>Tweens <paramref name="target"/> of <paramref name="subject"/> to <paramref name="to"/>; the tween belongs to <paramref name="owner"/>.</summary>
    public Tween To<TSubject>(SceneObject owner, TSubject subject, FloatTarget<TSubject> target, float to, float duration)
        where TSubject : class => To(owner, subject, target, target.Read(subject), to, duration);

    /// <summary>Tweens from <paramref name="from"/> (not the present value) to <paramref name="to"/>.</summary>
    public Tween To<TSubject>(SceneObject owner, TSubject subject, FloatTarget<TSubject> target, float from, float to, float duration)
        where TSubject : class => Make(owner, subject, target, new Vector4(from, 0f, 0f, 0f), new Vector4(to, 0f, 0f, 0f), duration);

    public Tween To<TSubject>(SceneObject owner, TSubject subject, Vector2Target<TSubject> target, Vector2 to, float duration)
        where TSubject : class => Make(owner, subject, target, new Vector4(target.Read(subject), 0f, 0f), new Vector4(to, 0f, 0f), duration);

    public Tween To<TSubject>(SceneObject owner, TSubject subject, Vector3Target<TSubject> target, Vector3 to, float duration)
        where TSubject : class => Make(owner, subject, target, new Vector4(target.Read(subject), 0f), new Vector4(to, 0f), duration);

    public Tween To<TSubject>(SceneObject owner, TSubject subject, ColourTarget<TSubject> target, Vector4 to, float duration)
        where TSubject : class => Make(owner, subject, target, target.Read(subject), to, duration);

    /// <summary>Turns to <paramref name="to"/> along the shortest arc.</summary>
    public Tween To<TSubject>(SceneObject owner, TSubject subject, RotationTarget<TSubject> target, Quaternion to, float duration)
        where TSubject : class
    {
        Quaternion from = target.Read(subject);

        // Shortest arc: flip the end if the two lie in opposite hemispheres.
        Quaternion end = Quaternion.Dot(from, to) < 0f ? Quaternion.Negate(to) : to;
        return Make(owner, subject, target, RotationTarget<TSubject>.Pack(from), RotationTarget<TSubject>.Pack(end), duration);
    }

    public Tween MoveLocal(SceneObject target, Vector3 to, float duration) => To(target, target, TweenTargets.LocalPosition, to, duration);

    public Tween MoveLocalX(SceneObject target, float to, float duration) => To(target, target, TweenTargets.LocalPositionX, to, duration);

    public Tween MoveLocalY(SceneObject target, float to, float duration) => To(target, target, TweenTargets.LocalPositionY, to, duration);

    public Tween MoveLocalZ(SceneObject target, float to, float duration) => To(target, target, TweenTargets.LocalPositionZ, to, duration);

    public Tween Move(SceneObject target, Vector3 to, float duration) => To(target, target, TweenTargets.Position, to, duration);

    public Tween MoveX(SceneObject target, float to, float duration) => To(target, target, TweenTargets.PositionX, to, duration);

    public Tween MoveY(SceneObject target, float to, float duration) => To(target, target, TweenTargets.PositionY, to, duration);

    public Tween MoveZ(SceneObject target, float to, float duration) => To(target, target, TweenTargets.PositionZ, to, duration);

    /// <summary>Turns the local rotation to <paramref name="to"/> along the shortest arc.</summary>
    public Tween RotateLocal(SceneObject target, Quaternion to, float duration) => To(target, target, TweenTargets.LocalRotation, to, duration);

    /// <summary>Turns the local rotation to the orientation given by Euler angles, along the shortest arc.</summary>
    public Tween RotateLocal(SceneObject target, Vector3 eulerDegrees, float duration) =>
        RotateLocal(target, Mathematics.Rotations.FromEuler(eulerDegrees), duration);

    public Tween Rotate(SceneObject target, Quaternion to, float duration) => To(target, target, TweenTargets.Rotation, to, duration);

    public Tween Rotate(SceneObject target, Vector3 eulerDegrees, float duration) =>
        Rotate(target, Mathematics.Rotations.FromEuler(eulerDegrees), duration);

    public Tween Scale(SceneObject target, Vector3 to, float duration) => To(target, target, TweenTargets.LocalScale, to, duration);

    public Tween AnchorY(UIElement element, float to, float duration) => To(element.Object, element, TweenTargets.AnchoredPositionY, to, duration);

    public Tween Anchor(UIElement element, Vector2 to, float duration) => To(element.Object, element, TweenTargets.AnchoredPosition, to, duration);

    public Tween Colour(UIImage image, Vector4 to, float duration) => To(image.Object, image, TweenTargets.ImageColour, to, duration);

    public Tween Colour(UIText text, Vector4 to, float duration) => To(text.Object, text, TweenTargets.TextColour, to, duration);

    /// <summary>A tween of any float, handed to <paramref name="setter"/>; it belongs to <paramref name="owner"/> for pausing and destruction.</summary>
    public Tween Value(SceneObject owner, float from, float to, float duration, Action<float> setter) =>
        To(owner, setter, TweenTargets.Setter, from, to, duration);

    // ---- Controlling tweens -------------------------------------------------------------------

    /// <summary>Pauses every running tween that belongs to <paramref name="target"/> (UI tweens of its elements too).</summary>
    public int PauseAll(SceneObject target) => EndGroup(byOwner, target, WorkState.Paused);

    public int KillAll(SceneObject target) => EndGroup(byOwner, target, WorkState.Killed);

    /// <summary>Finishes every running tween of <paramref name="target"/> now: each jumps to its end and runs its completion step.</summary>
    public int CompleteAll(SceneObject target) => CompleteGroup(byOwner, target);

    public int Kill(int id) => EndGroup(byId, id, WorkState.Killed);

    public int Pause(int id) => EndGroup(byId, id, WorkState.Paused);

    /// <summary>Finishes every running tween with id <paramref name="id"/> now, as <see cref="CompleteAll"/> does.</summary>
    public int Complete(int id) => CompleteGroup(byId, id);

    public bool IsTweening(SceneObject target) => byOwner.First(target) >= 0;

    // ---- Engine side --------------------------------------------------------------------------

    private Tween Make(SceneObject owner, object subject, TweenTarget target, Vector4 from, Vector4 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(subject);
        SlotHandle handle = pool.Start(WorkState.Running);
        ref Entry e = ref pool[handle.Slot];
        e.Owner = owner;
        e.Subject = subject;
        e.Target = target;
        e.From = from;
        e.To = to;
        e.Duration = MathF.Max(0f, duration);
        e.Ease = Easing.Default;
        e.CreatedFrame = engine.Time.FrameCount;
        byOwner.Add(owner, handle.Slot, pool.Capacity);
        return new Tween(handle);
    }

    private bool IsMine(SlotHandle h) => h.Pool == pool && pool.IsLive(h.Slot, h.Serial);

    internal void SetEase(SlotHandle h, Ease ease)
    {
        if (IsMine(h))
        {
            pool[h.Slot].Ease = ease;
        }
    }

    internal void SetId(SlotHandle h, int id)
    {
        if (!IsMine(h))
        {
            return;
        }

        ref Entry e = ref pool[h.Slot];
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
            pool[h.Slot].Completion = step;
        }
    }

    internal void End(SlotHandle h, WorkState outcome)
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

        ref Entry e = ref pool[h.Slot];
        if (IsGone(ref e))
        {
            Finish(h.Slot, WorkState.Killed);
            return;
        }

        if (Apply(h, Easing.Apply(e.Ease, 1f)))
        {
            CompleteNow(h.Slot);
        }
    }

    private static bool IsGone(ref Entry e) => e.Owner!.IsDestroyed || e.Subject is Component { IsDestroyed: true };

    /// <summary>Writes the value at eased progress <paramref name="k"/>; false if the write ended the tween meanwhile.</summary>
    private bool Apply(SlotHandle h, float k)
    {
        // A target may run game code (a setter): it may throw, make tweens (the array can grow) or end this one.
        ref Entry e = ref pool[h.Slot];
        object subject = e.Subject!;
        try
        {
            e.Target!.Apply(subject, e.From, e.To, k);
        }
        catch (Exception ex)
        {
            engine.ReportException(subject as Component ?? (subject as Delegate)?.Target as Component, ex);
        }

        return pool.IsLive(h.Slot, h.Serial);
    }

    private void CompleteNow(int slot)
    {
        Action? completion = pool[slot].Completion;
        Finish(slot, WorkState.Done);

        // A step of a component that is gone (a chain on an object destroyed meanwhile) is dropped.
        if (completion is not null && !(completion.Target is Component owner && (owner.IsDestroyed || owner.OwnerOrNull is null)))
        {
            engine.GuardAction(completion);
        }
    }

    private void Finish(int slot, WorkState outcome)
    {
        ref Entry e = ref pool[slot];
        byOwner.Remove(e.Owner!, slot);
        if (e.HasId)
        {
            byId.Remove(e.Id, slot);
        }

        pool.Finish(slot, outcome);
    }

    private int EndGroup<TKey>(SlotIndex<TKey> index, TKey key, WorkState outcome)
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

    private int CompleteGroup<TKey>(SlotIndex<TKey> index, TKey key)
        where TKey : notnull
    {
        // Oldest first, as they would have ended; tweens the completion steps start are not finished.
        int from = finishing.Count;
        index.Take(key, pool, finishing);
        int n = 0;
        for (int i = from; i < finishing.Count; i++)
        {
            SlotHandle h = finishing[i];
            if (pool.IsLive(h.Slot, h.Serial))
            {
                Complete(h);
                n++;
            }
        }

        finishing.RemoveRange(from, finishing.Count - from);
        return n;
    }

    internal void RunFrame(float dt)
    {
        long frame = engine.Time.FrameCount;
        foreach (SlotHandle h in pool.Live())
        {
            ref Entry e = ref pool[h.Slot];
            if (e.CreatedFrame >= frame)
            {
                continue;
            }

            if (IsGone(ref e))
            {
                Finish(h.Slot, WorkState.Killed);
                continue;
            }

            e.Elapsed += dt;
            float t = e.Duration <= 0f ? 1f : MathF.Min(1f, e.Elapsed / e.Duration);
            if (Apply(h, Easing.Apply(e.Ease, t)) && t >= 1f)
            {
                CompleteNow(h.Slot);
            }
        }
    }

    /// <summary>Ends, without completion, every tween that belongs to an object that is being destroyed.</summary>
    internal void ForgetTarget(SceneObject target) => EndGroup(byOwner, target, WorkState.Killed);
}
