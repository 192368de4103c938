using System.Numerics;
using Pullshot.Platform.Physics;
using Pullshot.Platform.Scenes;

namespace Pullshot.Game.Tests.Support;

/// <summary>
/// Trigger entry and exit the way play delivers them: the body is moved into (or out of) the volume
/// and the scene's physics world steps, so the engine's once-per-pair rule holds and every component
/// that hears the trigger hears it.
/// </summary>
internal static class Triggers
{
    /// <summary>
    /// Brings <paramref name="body"/> into the trigger volume on <paramref name="trigger"/>'s object and
    /// steps physics once, so the engine delivers the entry as in play, to every component that hears
    /// it. A body placed in the volume and touching nothing stays where it is; else it goes to a free
    /// spot in the volume, so no contact with other bodies adds to the entry. Entry is once per pair:
    /// a body that is already inside leaves (a real exit) and comes back.
    /// </summary>
    public static void Enter(Component trigger, SceneObject body)
    {
        Collider volume = VolumeOf(trigger);
        Collider own = body.GetComponent<Collider>()!;
        PhysicsWorld world = trigger.Scene.Physics;
        Bounds v = volume.Bounds;
        float r = own.Bounds.Extents.X;
        Vector3 at = body.Position;
        if (world.IsInside(volume, own))
        {
            // Entry is once per pair: to enter again, the body leaves first and comes back.
            Exit(trigger, body);
        }

        body.Position = Overlaps(world, at, r, volume) && IsFree(world, at, r, own) ? at : FreeSpot(world, v, r, own);
        Step(world);
    }

    private static Vector3 FreeSpot(PhysicsWorld world, Bounds v, float r, Collider own)
    {
        const int Steps = 4;
        for (int i = 0; i <= Steps; i++)
        {
            for (int j = 0; j <= Steps; j++)
            {
                for (int k = 0; k <= Steps; k++)
                {
                    // From the centre outwards: offsets 0, +1, -1, +2, -2 quarters of the half size.
                    Vector3 f = new(Spread(i), Spread(j), Spread(k));
                    Vector3 spot = v.Center + (v.Extents * f);
                    if (IsFree(world, spot, r, own))
                    {
                        return spot;
                    }
                }
            }
        }

        return v.Center;
    }

    private static float Spread(int i) => (i % 2 == 1 ? 1f : -1f) * ((i + 1) / 2) * 0.4f;

    private static bool Overlaps(PhysicsWorld world, Vector3 at, float r, Collider volume)
    {
        var hits = new List<Collider>();
        world.OverlapSphere(at, r, hits);
        return hits.Contains(volume);
    }

    /// <summary>No solid collider but the body's own at a spot.</summary>
    private static bool IsFree(PhysicsWorld world, Vector3 at, float r, Collider own)
    {
        var hits = new List<Collider>();
        world.OverlapSphere(at, r, hits, includeTriggers: false);
        return hits.TrueForAll(c => c == own);
    }

    /// <summary>Takes <paramref name="body"/> well above the trigger volume and steps physics once: a real exit.</summary>
    public static void Exit(Component trigger, SceneObject body)
    {
        Bounds v = VolumeOf(trigger).Bounds;
        body.Position = v.Center + new Vector3(0f, v.Extents.Y + 50f, 0f);
        Step(trigger.Scene.Physics);
    }

    private static Collider VolumeOf(Component trigger)
    {
        var colliders = new List<Collider>();
        trigger.Object.GetComponents(colliders);
        return colliders.Find(c => c.IsTrigger) ?? throw new InvalidOperationException($"'{trigger.Object.Name}' has no trigger volume");
    }

    /// <summary>One physics step with gravity off, so that nothing but the trigger's own reaction changes the body.</summary>
    private static void Step(PhysicsWorld world)
    {
        Vector3 gravity = world.Gravity;
        world.Gravity = Vector3.Zero;
        world.Simulate(world.Scene.Engine.Time.FixedDeltaTime);
        world.Gravity = gravity;
    }

    /// <summary>Puts <paramref name="other"/> against <paramref name="receiver"/>'s body, a little into it from -Z, and steps physics once: a real contact, heard by both.</summary>
    public static void Touch(Component receiver, SceneObject other)
    {
        Bounds a = receiver.Object.GetComponent<Collider>()!.Bounds;
        Bounds b = other.GetComponent<Collider>()!.Bounds;
        other.Position = a.Center - new Vector3(0f, 0f, (a.Extents.Z + b.Extents.Z) * 0.9f);
        Step(receiver.Scene.Physics);
    }
}
