using Pullshot.Platform.Hosting;

namespace Pullshot.Platform.Scenes;

/// <summary>
/// The one component of type <typeparamref name="T"/> that game code reaches by a static name
/// (<c>GameController.instance</c>). It is held by its engine, not by the process, so two engines in
/// one process (tests in parallel, the verifier's threads) never see each other's; it is let go when
/// the component is destroyed (its scene unloaded).
/// </summary>
public static class Singleton<T>
    where T : Component
{
    private static readonly int Slot = SingletonTable.NewSlot();

    /// <summary>The one of the engine running on this thread (see <see cref="Engine.OnThisThread"/>), or null.</summary>
    public static T? Current => Engine.OnThisThread is { } engine ? In(engine) : null;

    /// <summary>The one of <paramref name="engine"/>, or null.</summary>
    public static T? In(Engine engine) => (T?)engine.Singletons.Get(Slot);

    /// <summary>Makes <paramref name="value"/> the one of its own engine; null lets go of the running engine's.</summary>
    public static void Set(T? value)
    {
        Engine? engine = value is null ? Engine.OnThisThread : value.Engine;
        engine?.Singletons.Set(Slot, value);
    }
}

/// <summary>An engine's singletons, one slot per component type that has one.</summary>
internal sealed class SingletonTable
{
    private static int slots;
    private Component?[] held = new Component?[8];

    internal static int NewSlot() => Interlocked.Increment(ref slots) - 1;

    public Component? Get(int slot) => slot < held.Length ? held[slot] : null;

    public void Set(int slot, Component? value)
    {
        if (slot >= held.Length)
        {
            Array.Resize(ref held, Math.Max(slot + 1, held.Length * 2));
        }

        held[slot] = value;
        if (value is not null)
        {
            value.HeldAsSingleton = true;
        }
    }

    /// <summary>Lets go of a destroyed component wherever it is held.</summary>
    public void Forget(Component c)
    {
        if (!c.HeldAsSingleton)
        {
            return;
        }

        c.HeldAsSingleton = false;
        for (int i = 0; i < held.Length; i++)
        {
            if (ReferenceEquals(held[i], c))
            {
                held[i] = null;
            }
        }
    }
}
