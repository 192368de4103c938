/*
 * Finds which colliders overlap each trigger volume and queues an enter or exit notice when that
 * changes. Simulate runs UpdateTriggerPairs after the step's poses are pulled back, and Dispatch
 * follows it. Overlaps carry over between steps in a list, with a dictionary from pair key to list
 * position, so the two must change together. ForgetPairs ends a leaving collider's pairs without
 * waiting for the next sweep.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Pullshot.Platform.Physics;

public sealed partial class PhysicsWorld
{
    private readonly List<TriggerPair> pairs = new(32);
    private readonly Dictionary<ulong, int> pairIndex = new(32);
    private readonly List<IDynamicTreeProxy> proxies = new(64);
    /// <summary>
    /// Goes up by one per sweep; a pair holding an older value was not found overlapping in the
    /// latest one.
    /// </summary>
    private int stamp;

    // ---- Triggers: our own data, tested against the world's shapes after each step --------------

    /// <summary>Whether <paramref name="other"/> was inside the trigger volume at the last step (its entry delivered, its exit not yet).</summary>
    public bool IsInside(Collider trigger, Collider other) => pairIndex.ContainsKey(PairKey(trigger.Id, other.Id));

    /// <summary>
    /// Needs a native world, which Simulate checks before calling. Enters are queued during the
    /// sweep, exits after it.
    /// </summary>
    private void UpdateTriggerPairs()
    {
        stamp++;
        JWorld world = native!;
        for (int t = 0; t < triggers.Count; t++)
        {
            Collider trigger = triggers[t];
            // Read after PullPoses, so a trigger under a dynamic body is tested where this step
            // left it.
            PoseOf(trigger.Object, out Vector3 position, out Quaternion rotation);
            JVector tp = position;
            JQuaternion tr = rotation;
            RigidBody? own = trigger.TriggerBody;
            List<RigidBodyShape> shapes = trigger.Shapes!;
            for (int s = 0; s < shapes.Count; s++)
            {
                RigidBodyShape shape = shapes[s];
                shape.CalculateBoundingBox(tr, tp, out JBoundingBox box);
                proxies.Clear();
                world.DynamicTree.Query(proxies, box);
                for (int p = 0; p < proxies.Count; p++)
                {
                    if (proxies[p] is not RigidBodyShape other || !shapeOwners.TryGetValue(other.ShapeId, out Collider? oc))
                    {
                        continue;
                    }

                    // A pair needs a rigid body on at least one side, and not the same one.
                    RigidBody? orb = oc.Body?.Owner;
                    if ((orb is null && own is null) || (orb is not null && orb == own))
                    {
                        continue;
                    }

                    ulong key = PairKey(trigger.Id, oc.Id);
                    bool known = pairIndex.TryGetValue(key, out int index);
                    // Two colliders can meet through several shapes. Once one shape pair has
                    // stamped them, the rest skip the narrow phase, and a new pair enters only
                    // once.
                    if (known && pairs[index].Stamp == stamp)
                    {
                        continue;
                    }

                    JRigidBody ob = other.RigidBody;
                    JQuaternion oo = ob.Orientation;
                    JVector op = ob.Position;
                    // The tree query compares boxes only, so the real shapes decide here.
                    if (!NarrowPhase.Overlap(shape, other, tr, oo, tp, op))
                    {
                        continue;
                    }

                    if (known)
                    {
                        pairs[index] = pairs[index] with { Stamp = stamp };
                    }
                    else
                    {
                        // The count before Add is the new pair's position.
                        pairIndex[key] = pairs.Count;
                        pairs.Add(new TriggerPair(trigger, oc, stamp));
                        notices.Add(new Notice(NoticeKind.TriggerEnter, trigger, oc, default, default, 0f));
                    }
                }
            }
        }

        proxies.Clear();
        // Backwards, because a removal moves the last pair into slot i, and that pair has already
        // been checked.
        for (int i = pairs.Count - 1; i >= 0; i--)
        {
            if (pairs[i].Stamp != stamp)
            {
                notices.Add(new Notice(NoticeKind.TriggerExit, pairs[i].Trigger, pairs[i].Other, default, default, 0f));
                RemovePairAt(i);
            }
        }
    }

    /// <summary>
    /// Removes by swapping with the last: of 5 pairs, removing 1 moves pair 4 into slot 1 and
    /// re-points its key. Removing 4 itself must skip the move, which would put the deleted key
    /// back.
    /// </summary>
    private void RemovePairAt(int i)
    {
        TriggerPair pair = pairs[i];
        pairIndex.Remove(PairKey(pair.Trigger.Id, pair.Other.Id));
        int last = pairs.Count - 1;
        if (i != last)
        {
            TriggerPair moved = pairs[last];
            pairs[i] = moved;
            pairIndex[PairKey(moved.Trigger.Id, moved.Other.Id)] = i;
        }

        pairs.RemoveAt(last);
    }

    /// <summary>Ends every trigger pair of a collider that leaves (disabled, destroyed, deactivated, moved away).</summary>
    private void ForgetPairs(Collider c)
    {
        for (int i = pairs.Count - 1; i >= 0; i--)
        {
            // Copied out first, since the removal may overwrite this slot.
            TriggerPair pair = pairs[i];
            if (pair.Trigger == c || pair.Other == c)
            {
                notices.Add(new Notice(NoticeKind.TriggerExit, pair.Trigger, pair.Other, default, default, 0f));
                RemovePairAt(i);
            }
        }
    }

    private readonly record struct TriggerPair(Collider Trigger, Collider Other, int Stamp);
}
