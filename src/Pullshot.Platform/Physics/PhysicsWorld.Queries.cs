/*
 * Answers ray and overlap questions about the world's colliders. Spheres and boxes each become a
 * support shape with an enclosing axis-aligned box, and both end in Overlap, which finds solids
 * through Jitter2's tree and walks the trigger list separately, since trigger shapes belong to no
 * body. Pending bodies must be made first and fresh ones synced next, or the tree would miss or
 * misplace them. The scratch lists are shared, so two queries on one world must not run at once.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Pullshot.Platform.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Takes the hit when the caller passes no list; it is emptied again before Overlap returns.
    /// </summary>
    private readonly List<Collider> queryScratch = [];

    /// <summary>
    /// Casts a ray against the solid colliders (triggers are not hit), up to <paramref name="maxDistance"/>.
    /// A ray that starts inside a collider hits it at distance 0 with a zero normal.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        MakeNewBodies();
        float length = direction.Length();
        // The negated comparisons also turn away NaN, which a plain "<= 0" test would let through.
        if (native is null || disposed || !(length > 0f) || !(maxDistance > 0f))
        {
            return false;
        }

        SyncNewBodies();
        // With a unit direction, lambda is a distance in world units: direction (0, 0, 4) becomes
        // (0, 0, 1), so a hit 3 units away gives lambda 3 and the point origin + (0, 0, 3).
        Vector3 unit = direction / length;
        float max = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        // Only the hit the tree returns is considered; if its shape has no known collider the ray
        // counts as a miss, and nothing behind it is tried.
        if (!native.DynamicTree.RayCast(origin, unit, max, null, null, out IDynamicTreeProxy? proxy, out JVector normal, out float lambda)
            || proxy is not RigidBodyShape shape
            || !shapeOwners.TryGetValue(shape.ShapeId, out Collider? collider))
        {
            return false;
        }

        hit = new RaycastHit(origin + (unit * lambda), normal, lambda, collider);
        return true;
    }

    /// <summary>Whether any collider (triggers too, unless excluded) overlaps a sphere.</summary>
    public bool CheckSphere(Vector3 center, float radius, bool includeTriggers = true) =>
        OverlapSphere(center, radius, null, includeTriggers) > 0;

    /// <summary>Whether any collider overlaps a box with <paramref name="halfExtents"/> turned by <paramref name="orientation"/>.</summary>
    public bool CheckBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, bool includeTriggers = true) =>
        OverlapBox(center, halfExtents, orientation, null, includeTriggers) > 0;

    /// <summary>Adds the colliders overlapping a sphere to <paramref name="results"/> (each once); returns how many were found.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider>? results, bool includeTriggers = true)
    {
        SupportPrimitives.Sphere sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 0f));
        var box = new JBoundingBox(center - new Vector3(radius), center + new Vector3(radius));
        return Overlap(sphere, Quaternion.Identity, center, box, results, includeTriggers);
    }

    /// <summary>Adds the colliders overlapping an oriented box to <paramref name="results"/> (each once); returns how many were found.</summary>
    public int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, List<Collider>? results, bool includeTriggers = true)
    {
        Vector3 half = Vector3.Abs(halfExtents);
        SupportPrimitives.Box support = SupportPrimitives.CreateBox(half);
        // The box's reach along a world axis is the sum of its half extents, each weighted by the
        // absolute matrix entry for that axis. Half extents (2, 1, 1) turned 45° about Y reach
        // about 2.12 in X and Z and 1 in Y.
        var m = Matrix4x4.CreateFromQuaternion(orientation);
        var reach = new Vector3(
            (MathF.Abs(m.M11) * half.X) + (MathF.Abs(m.M21) * half.Y) + (MathF.Abs(m.M31) * half.Z),
            (MathF.Abs(m.M12) * half.X) + (MathF.Abs(m.M22) * half.Y) + (MathF.Abs(m.M32) * half.Z),
            (MathF.Abs(m.M13) * half.X) + (MathF.Abs(m.M23) * half.Y) + (MathF.Abs(m.M33) * half.Z));
        var box = new JBoundingBox(center - reach, center + reach);
        return Overlap(support, orientation, center, box, results, includeTriggers);
    }

    /// <summary>
    /// Bounding boxes pick the candidates and the narrow phase decides. A null results list means
    /// only a yes or no is wanted, so the search stops at the first hit and returns 0 or 1.
    /// </summary>
    private int Overlap<T>(in T support, Quaternion orientation, Vector3 center, JBoundingBox box, List<Collider>? results, bool includeTriggers)
        where T : ISupportMappable
    {
        if (disposed)
        {
            return 0;
        }

        List<Collider> found = results ?? queryScratch;
        // Entries before start are the caller's: they are neither counted nor checked for
        // duplicates. A list that arrives with 4 colliders and gains 2 returns 2.
        int start = found.Count;
        JQuaternion qo = orientation;
        JVector qp = center;
        bool firstOnly = results is null;
        MakeNewBodies();
        if (native is not null)
        {
            SyncNewBodies();
            proxies.Clear();
            native.DynamicTree.Query(proxies, box);
            for (int i = 0; i < proxies.Count; i++)
            {
                // A collider with several shapes can come up several times; once one shape has
                // hit, the rest are skipped.
                if (proxies[i] is not RigidBodyShape shape || !shapeOwners.TryGetValue(shape.ShapeId, out Collider? c) || Contains(found, start, c))
                {
                    continue;
                }

                // Solids are tested at the Jitter2 body's pose, which for a body that has already
                // stepped may lag behind its transform.
                JRigidBody body = shape.RigidBody;
                JQuaternion bo = body.Orientation;
                JVector bp = body.Position;
                if (NarrowPhase.Overlap(support, shape, qo, bo, qp, bp))
                {
                    found.Add(c);
                    if (firstOnly)
                    {
                        break;
                    }
                }
            }

            proxies.Clear();
        }

        // A solid hit already settles a yes-or-no query, so the triggers need no look.
        if (includeTriggers && !(firstOnly && found.Count > start))
        {
            for (int t = 0; t < triggers.Count; t++)
            {
                Collider trigger = triggers[t];
                if (Contains(found, start, trigger))
                {
                    continue;
                }

                // A trigger has no body pose to read, so it is tested where its object's transform
                // is now.
                PoseOf(trigger.Object, out Vector3 tp, out Quaternion tr);
                JQuaternion to = tr;
                JVector tpos = tp;
                // Never null here, as AttachShapes sets the shapes before it lists the trigger.
                List<RigidBodyShape> shapes = trigger.Shapes!;
                for (int s = 0; s < shapes.Count; s++)
                {
                    RigidBodyShape shape = shapes[s];
                    shape.CalculateBoundingBox(to, tpos, out JBoundingBox tbox);
                    // The cheap box test comes first and spares the narrow phase for shapes out of
                    // reach.
                    if (JBoundingBox.Disjoint(tbox, box) || !NarrowPhase.Overlap(support, shape, qo, to, qp, tpos))
                    {
                        continue;
                    }

                    found.Add(trigger);
                    // One overlapping shape is enough; going on could add the same trigger twice.
                    break;
                }

                if (firstOnly && found.Count > start)
                {
                    break;
                }
            }
        }

        int count = found.Count - start;
        if (firstOnly)
        {
            // The count is already taken, so clearing loses nothing and keeps no collider
            // referenced between queries.
            queryScratch.Clear();
        }

        return count;
    }

    /// <summary>
    /// Linear search from start onwards, so only colliders found by the current query count as
    /// duplicates.
    /// </summary>
    private static bool Contains(List<Collider> list, int start, Collider c)
    {
        for (int i = start; i < list.Count; i++)
        {
            if (list[i] == c)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Bodies made since the last step take their current transform pose, so queries right after
    /// building or placing objects see them. Bodies that already stepped keep their last stepped pose
    /// here: moving them now would cost their push in the next step.
    /// </summary>
    private void SyncNewBodies()
    {
        for (int i = 0; i < freshBodies.Count; i++)
        {
            PhysicsBody body = freshBodies[i];
            if (body.Index < 0)
            {
                continue;
            }

            PoseOf(body.Object, out Vector3 position, out Quaternion rotation);
            // An exact comparison is enough, since the pose was copied from the transform and
            // differs only if the object was placed anew.
            if (position != body.LastPosition || rotation != body.LastRotation)
            {
                Teleport(body.Native, position, rotation);
                // Recording the pose keeps this placement from looking like a later move of the
                // transform.
                body.LastPosition = position;
                body.LastRotation = rotation;
            }
        }
    }
}
