using System.Numerics;

namespace Pullshot.Platform.Tweens;

/// <summary>
/// What a tween moves: one value of its subject (an object's position, an element's colour, a
/// setter), read when the tween is made and written at each eased step. One instance serves every
/// tween of its kind, so making a tween allocates nothing. A game adds its own kinds by deriving from
/// <see cref="FloatTarget{TSubject}"/>, <see cref="Vector2Target{TSubject}"/>,
/// <see cref="Vector3Target{TSubject}"/>, <see cref="ColourTarget{TSubject}"/> or
/// <see cref="RotationTarget{TSubject}"/>; <see cref="TweenTargets"/> holds the engine's own.
/// </summary>
public abstract class TweenTarget
{
    private protected TweenTarget()
    {
    }

    /// <summary>Writes the value at eased progress <paramref name="k"/> between the packed ends.</summary>
    internal abstract void Apply(object subject, Vector4 from, Vector4 to, float k);
}

public abstract class FloatTarget<TSubject> : TweenTarget
    where TSubject : class
{
    public abstract float Read(TSubject subject);

    public abstract void Write(TSubject subject, float value);

    internal sealed override void Apply(object subject, Vector4 from, Vector4 to, float k) =>
        Write((TSubject)subject, from.X + ((to.X - from.X) * k));
}

public abstract class Vector2Target<TSubject> : TweenTarget
    where TSubject : class
{
    public abstract Vector2 Read(TSubject subject);

    public abstract void Write(TSubject subject, Vector2 value);

    internal sealed override void Apply(object subject, Vector4 from, Vector4 to, float k)
    {
        Vector4 v = Vector4.Lerp(from, to, k);
        Write((TSubject)subject, new Vector2(v.X, v.Y));
    }
}

public abstract class Vector3Target<TSubject> : TweenTarget
    where TSubject : class
{
    public abstract Vector3 Read(TSubject subject);

    public abstract void Write(TSubject subject, Vector3 value);

    internal sealed override void Apply(object subject, Vector4 from, Vector4 to, float k)
    {
        Vector4 v = Vector4.Lerp(from, to, k);
        Write((TSubject)subject, new Vector3(v.X, v.Y, v.Z));
    }
}

/// <summary>A colour as red, green, blue and alpha from 0 to 1, blended channel by channel.</summary>
public abstract class ColourTarget<TSubject> : TweenTarget
    where TSubject : class
{
    public abstract Vector4 Read(TSubject subject);

    public abstract void Write(TSubject subject, Vector4 value);

    internal sealed override void Apply(object subject, Vector4 from, Vector4 to, float k) =>
        Write((TSubject)subject, Vector4.Lerp(from, to, k));
}

/// <summary>An orientation, turned along the shortest arc.</summary>
public abstract class RotationTarget<TSubject> : TweenTarget
    where TSubject : class
{
    public abstract Quaternion Read(TSubject subject);

    public abstract void Write(TSubject subject, Quaternion value);

    internal sealed override void Apply(object subject, Vector4 from, Vector4 to, float k) =>
        Write((TSubject)subject, Quaternion.Slerp(AsRotation(from), AsRotation(to), k));

    internal static Vector4 Pack(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    private static Quaternion AsRotation(Vector4 v) => new(v.X, v.Y, v.Z, v.W);
}
