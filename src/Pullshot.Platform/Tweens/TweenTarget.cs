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
    /// <summary>A target that reads and writes through two small functions (no class of its own needed).</summary>
    public static FloatTarget<TSubject> Of(Func<TSubject, float> read, Action<TSubject, float> write) => new Delegated(read, write);

    public abstract float Read(TSubject subject);

    public abstract void Write(TSubject subject, float value);

    internal sealed override void Apply(object subject, Vector4 from, Vector4 to, float k) =>
        Write((TSubject)subject, from.X + ((to.X - from.X) * k));

    private sealed class Delegated(Func<TSubject, float> read, Action<TSubject, float> write) : FloatTarget<TSubject>
    {
        public override float Read(TSubject subject) => read(subject);

        public override void Write(TSubject subject, float value) => write(subject, value);
    }
}

public abstract class Vector2Target<TSubject> : TweenTarget
    where TSubject : class
{
    /// <summary>A target that reads and writes through two small functions (no class of its own needed).</summary>
    public static Vector2Target<TSubject> Of(Func<TSubject, Vector2> read, Action<TSubject, Vector2> write) => new Delegated(read, write);

    public abstract Vector2 Read(TSubject subject);

    public abstract void Write(TSubject subject, Vector2 value);

    internal sealed override void Apply(object subject, Vector4 from, Vector4 to, float k)
    {
        Vector4 v = Vector4.Lerp(from, to, k);
        Write((TSubject)subject, new Vector2(v.X, v.Y));
    }

    private sealed class Delegated(Func<TSubject, Vector2> read, Action<TSubject, Vector2> write) : Vector2Target<TSubject>
    {
        public override Vector2 Read(TSubject subject) => read(subject);

        public override void Write(TSubject subject, Vector2 value) => write(subject, value);
    }
}

public abstract class Vector3Target<TSubject> : TweenTarget
    where TSubject : class
{
    /// <summary>A target that reads and writes through two small functions (no class of its own needed).</summary>
    public static Vector3Target<TSubject> Of(Func<TSubject, Vector3> read, Action<TSubject, Vector3> write) => new Delegated(read, write);

    public abstract Vector3 Read(TSubject subject);

    public abstract void Write(TSubject subject, Vector3 value);

    internal sealed override void Apply(object subject, Vector4 from, Vector4 to, float k)
    {
        Vector4 v = Vector4.Lerp(from, to, k);
        Write((TSubject)subject, new Vector3(v.X, v.Y, v.Z));
    }

    private sealed class Delegated(Func<TSubject, Vector3> read, Action<TSubject, Vector3> write) : Vector3Target<TSubject>
    {
        public override Vector3 Read(TSubject subject) => read(subject);

        public override void Write(TSubject subject, Vector3 value) => write(subject, value);
    }
}

/// <summary>A colour as red, green, blue and alpha from 0 to 1, blended channel by channel.</summary>
public abstract class ColourTarget<TSubject> : TweenTarget
    where TSubject : class
{
    /// <summary>A target that reads and writes through two small functions (no class of its own needed).</summary>
    public static ColourTarget<TSubject> Of(Func<TSubject, Vector4> read, Action<TSubject, Vector4> write) => new Delegated(read, write);

    public abstract Vector4 Read(TSubject subject);

    public abstract void Write(TSubject subject, Vector4 value);

    internal sealed override void Apply(object subject, Vector4 from, Vector4 to, float k) =>
        Write((TSubject)subject, Vector4.Lerp(from, to, k));

    private sealed class Delegated(Func<TSubject, Vector4> read, Action<TSubject, Vector4> write) : ColourTarget<TSubject>
    {
        public override Vector4 Read(TSubject subject) => read(subject);

        public override void Write(TSubject subject, Vector4 value) => write(subject, value);
    }
}

/// <summary>An orientation, turned along the shortest arc.</summary>
public abstract class RotationTarget<TSubject> : TweenTarget
    where TSubject : class
{
    /// <summary>A target that reads and writes through two small functions (no class of its own needed).</summary>
    public static RotationTarget<TSubject> Of(Func<TSubject, Quaternion> read, Action<TSubject, Quaternion> write) => new Delegated(read, write);

    public abstract Quaternion Read(TSubject subject);

    public abstract void Write(TSubject subject, Quaternion value);

    internal sealed override void Apply(object subject, Vector4 from, Vector4 to, float k) =>
        Write((TSubject)subject, Quaternion.Slerp(AsRotation(from), AsRotation(to), k));

    internal static Vector4 Pack(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    private static Quaternion AsRotation(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    private sealed class Delegated(Func<TSubject, Quaternion> read, Action<TSubject, Quaternion> write) : RotationTarget<TSubject>
    {
        public override Quaternion Read(TSubject subject) => read(subject);

        public override void Write(TSubject subject, Quaternion value) => write(subject, value);
    }
}
