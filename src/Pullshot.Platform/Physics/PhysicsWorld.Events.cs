using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Jitter2.Dynamics;
using Pullshot.Platform.Scenes;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Pullshot.Platform.Physics;

public sealed partial class PhysicsWorld
{
    // Sized for a busy scene up front: each scene has a new world, and growing these mid-play allocates.
    private readonly Dictionary<ulong, int> contacts = new(128);
    private readonly List<ulong> contactScratch = [];
    private readonly List<Notice> notices = new(32);
    private readonly List<Component> receivers = new(16);
    private Arbiter? lastBegun;
    private Arbiter? lastEnded;
    private bool dispatching;

    private enum NoticeKind
    {
        TriggerEnter,
        TriggerExit,
        Collision,
    }

    private static ulong PairKey(int a, int b) => ((ulong)(uint)a << 32) | (uint)b;

    private static ulong ContactKey(int a, int b) => a < b ? PairKey(a, b) : PairKey(b, a);

    // ---- Contacts ------------------------------------------------------------------------------
    // Colliders of one shape each touch through one arbiter at most, so their pairs need no count. A
    // pair with a compound side can touch through several: it is counted, so it reports once.

    private void OnBeginCollide(Arbiter arbiter)
    {
        // Jitter raises each new arbiter on both of its bodies, one right after the other: take it once.
        if (ReferenceEquals(arbiter, lastBegun))
        {
            lastBegun = null;
            return;
        }

        lastBegun = arbiter;
        if (!CollidersOf(arbiter, out Collider? c1, out Collider? c2) || c1 == c2)
        {
            return;
        }

        if (IsCounted(c1, c2) && AddTouch(c1, c2) > 0)
        {
            return;
        }

        ref ContactData data = ref arbiter.Handle.Data;

        JRigidBody b1 = arbiter.Body1;
        JRigidBody b2 = arbiter.Body2;
        Vector3 point = (Vector3)b1.Position + (Vector3)data.Contact0.RelativePosition1;
        Vector3 normal = data.Contact0.Normal;
        float speed = ((Vector3)b2.Velocity - (Vector3)b1.Velocity).Length();

        // Key1 belongs to Body1; Jitter's normal points from body 1 to body 2.
        notices.Add(new Notice(NoticeKind.Collision, c1, c2, point, normal, speed));
    }

    private void OnEndCollide(Arbiter arbiter)
    {
        if (ReferenceEquals(arbiter, lastEnded))
        {
            lastEnded = null;
            return;
        }

        lastEnded = arbiter;
        if (!CollidersOf(arbiter, out Collider? c1, out Collider? c2) || !IsCounted(c1, c2))
        {
            return;
        }

        ulong key = ContactKey(c1.Id, c2.Id);
        if (contacts.TryGetValue(key, out int count))
        {
            if (count <= 1)
            {
                contacts.Remove(key);
            }
            else
            {
                contacts[key] = count - 1;
            }
        }
    }

    /// <summary>The collider a shape of a body belongs to: straight from the body when it has only the one shape.</summary>
    private Collider? OwnerOf(JRigidBody body, ulong shapeId)
    {
        if (body.Tag is PhysicsBody { Sole: { } sole })
        {
            return sole;
        }

        return shapeOwners.TryGetValue(shapeId, out Collider? c) ? c : null;
    }

    private bool CollidersOf(Arbiter arbiter, [NotNullWhen(true)] out Collider? c1, [NotNullWhen(true)] out Collider? c2)
    {
        ref ContactData data = ref arbiter.Handle.Data;
        c1 = OwnerOf(arbiter.Body1, data.Key.Key1);
        c2 = OwnerOf(arbiter.Body2, data.Key.Key2);
        return c1 is not null && c2 is not null;
    }

    private static bool IsCompound(Collider c) => c.Shapes is { Count: > 1 };

    private static bool IsCounted(Collider c1, Collider c2) => IsCompound(c1) || IsCompound(c2);

    /// <summary>Adds a touch to a counted pair and returns how many it had before.</summary>
    private int AddTouch(Collider c1, Collider c2)
    {
        ulong key = ContactKey(c1.Id, c2.Id);
        contacts.TryGetValue(key, out int count);
        contacts[key] = count + 1;
        return count;
    }

    /// <summary>
    /// A motion-type change drops the body's contacts that the new type cannot have (a kinematic body keeps
    /// none with static or kinematic ones) without an end: count its colliders' pairs afresh from what is left.
    /// </summary>
    internal void RecountContacts(PhysicsBody body)
    {
        if (contacts.Count == 0)
        {
            return;
        }

        for (int i = 0; i < body.Colliders.Count; i++)
        {
            ForgetContacts(body.Colliders[i]);
        }

        foreach (Arbiter arbiter in body.Native.Contacts)
        {
            if (CollidersOf(arbiter, out Collider? c1, out Collider? c2) && c1 != c2 && IsCounted(c1, c2))
            {
                AddTouch(c1, c2);
            }
        }
    }

    private void ForgetContacts(Collider c)
    {
        if (contacts.Count == 0 || c.Id == 0)
        {
            return;
        }

        uint id = (uint)c.Id;
        contactScratch.Clear();
        foreach (ulong key in contacts.Keys)
        {
            if ((uint)(key >> 32) == id || (uint)key == id)
            {
                contactScratch.Add(key);
            }
        }

        for (int i = 0; i < contactScratch.Count; i++)
        {
            contacts.Remove(contactScratch[i]);
        }
    }

    // ---- Notifications, on the main thread after the step ------------------------------------------

    private void Dispatch()
    {
        if (dispatching || notices.Count == 0)
        {
            return;
        }

        dispatching = true;
        try
        {
            // Handlers may disable or destroy colliders; the exits that causes are appended and delivered in this pass.
            for (int i = 0; i < notices.Count; i++)
            {
                Notice n = notices[i];
                switch (n.Kind)
                {
                    case NoticeKind.TriggerEnter:
                    case NoticeKind.TriggerExit:
                        bool enter = n.Kind == NoticeKind.TriggerEnter;
                        DeliverTrigger(n.A, n.B, enter);
                        DeliverTrigger(n.B, n.A, enter);
                        break;
                    default:
                        DeliverCollision(n.A, n.B, n.Point, -n.Normal, n.Speed);
                        DeliverCollision(n.B, n.A, n.Point, n.Normal, n.Speed);
                        break;
                }
            }
        }
        finally
        {
            notices.Clear();
            dispatching = false;
        }
    }

    private void DeliverTrigger(Collider self, Collider other, bool enter)
    {
        int start = GatherReceivers(self, false);
        for (int i = start; i < receivers.Count; i++)
        {
            Component c = receivers[i];
            if (c.IsDestroyed)
            {
                continue;
            }

            try
            {
                if (enter)
                {
                    c.OnTriggerEnter(other);
                }
                else
                {
                    c.OnTriggerExit(other);
                }
            }
            catch (Exception ex)
            {
                Scene.Engine.ReportException(c, ex);
            }
        }

        receivers.RemoveRange(start, receivers.Count - start);
    }

    private void DeliverCollision(Collider self, Collider other, Vector3 point, Vector3 normal, float speed)
    {
        int start = GatherReceivers(self, true);
        var collision = new Collision(other, point, normal, speed);
        for (int i = start; i < receivers.Count; i++)
        {
            Component c = receivers[i];
            if (c.IsDestroyed)
            {
                continue;
            }

            try
            {
                c.OnCollisionEnter(collision);
            }
            catch (Exception ex)
            {
                Scene.Engine.ReportException(c, ex);
            }
        }

        receivers.RemoveRange(start, receivers.Count - start);
    }

    /// <summary>Components on the collider's object and, if it sits below its rigid body, on the body's object.</summary>
    private int GatherReceivers(Collider self, bool collisionsOnly)
    {
        int start = receivers.Count;
        SceneObject? obj = self.OwnerOrNull;
        if (obj is null)
        {
            return start;
        }

        AddReceivers(obj, collisionsOnly);
        SceneObject? bodyObject = self.Body?.Owner?.OwnerOrNull ?? self.TriggerBody?.OwnerOrNull;
        if (bodyObject is not null && bodyObject != obj)
        {
            AddReceivers(bodyObject, collisionsOnly);
        }

        return start;
    }

    private void AddReceivers(SceneObject obj, bool collisionsOnly)
    {
        if (obj.IsDestroyed || obj.Scene is null || !obj.ActiveInHierarchy)
        {
            return;
        }

        IReadOnlyList<Component> comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            Component c = comps[i];
            if (!c.IsDestroyed && (!collisionsOnly || ListensForCollisions(c)))
            {
                receivers.Add(c);
            }
        }
    }

    private static bool ListensForCollisions(Component c)
    {
        // What the scene read of the type when it registered the component (the first contact of a
        // type must not reflect mid-frame); a component no scene holds reads the same shared table.
        ComponentSteps steps = c.RegisteredIn is not null ? c.Steps : Scene.Describe(c.GetType()).Item1;
        return (steps & ComponentSteps.Collisions) != 0;
    }

    private readonly record struct Notice(NoticeKind Kind, Collider A, Collider B, Vector3 Point, Vector3 Normal, float Speed);
}
