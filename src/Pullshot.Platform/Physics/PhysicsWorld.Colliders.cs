/*
 * Puts colliders into the world and takes them out. AttachShapes lists a trigger's shapes in
 * triggers, while a solid collider joins the live rigid body found for its object or gets an
 * ownerless body of its own. If that body has no Jitter2 counterpart yet, the collider's placement
 * is only recorded, and BuildShapes makes the shapes from it. DetachShapes undoes this using the
 * body and shapes stored on the collider, so both fields are cleared last. A rebuild is a detach
 * followed by an attach.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Pullshot.Platform.Scenes;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Pullshot.Platform.Physics;

public sealed partial class PhysicsWorld
{
    // ---- Colliders ----------------------------------------------------------------------------

    internal void AddCollider(Collider c)
    {
        if (disposed || c.World is not null)
        {
            return;
        }

        c.World = this;
        c.Id = nextId++;
        AttachShapes(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (c.World != this)
        {
            return;
        }

        // The id is zeroed only after detaching, because ForgetContacts finds a collider's counts
        // by id and skips id 0.
        ForgetPairs(c);
        DetachShapes(c);
        c.World = null;
        c.Id = 0;
    }

    /// <summary>Rebuilds a collider's shapes after a change of size, centre, scale or trigger flag; its pairs stay.</summary>
    internal void Reattach(Collider c)
    {
        if (c.World != this)
        {
            return;
        }

        // IsTrigger already holds the new value here; being in the list shows the role the
        // collider was attached in.
        bool wasTrigger = triggers.Contains(c);
        if (wasTrigger != c.IsTrigger)
        {
            // A collider that changes role starts afresh.
            ForgetPairs(c);
        }

        DetachShapes(c);
        AttachShapes(c);
    }

    private void AttachShapes(Collider c)
    {
        SceneObject obj = c.Object;
        Vector3 scale = obj.LossyScale;
        c.BuiltScale = scale;
        partScratch.Clear();
        c.GetParts(partScratch);
        if (c.IsTrigger)
        {
            var shapes = new List<RigidBodyShape>(partScratch.Count);
            for (int i = 0; i < partScratch.Count; i++)
            {
                // Trigger shapes carry the scale but no pose, so whoever tests them must pass in
                // the object's pose.
                shapes.Add(ShapeFactory.Create(partScratch[i], Vector3.Zero, Quaternion.Identity, scale));
            }

            c.Shapes = shapes;
            c.TriggerBody = FindLiveBody(obj);
            triggers.Add(c);
            return;
        }

        PoseOf(obj, out Vector3 position, out Quaternion rotation);
        RigidBody? rb = FindLiveBody(obj);
        PhysicsBody body;
        Vector3 relPosition = Vector3.Zero;
        Quaternion relRotation = Quaternion.Identity;
        if (rb is not null)
        {
            body = rb.Body!;
            PoseOf(body.Object, out Vector3 bodyPosition, out Quaternion bodyRotation);
            // The conjugate inverts a unit rotation, taking world offsets into the body's frame.
            // With the body at (10, 0, 0) turned 90° about Y, a collider at (10, 0, 2) gets the
            // offset (-2, 0, 0).
            Quaternion inv = Quaternion.Conjugate(bodyRotation);
            relPosition = Vector3.Transform(position - bodyPosition, inv);
            relRotation = Quaternion.Normalize(inv * rotation);
        }
        else
        {
            body = new PhysicsBody(this, obj, null) { LastPosition = position, LastRotation = rotation };
            Register(body);
        }

        float minHalf = float.PositiveInfinity;
        for (int i = 0; i < partScratch.Count; i++)
        {
            minHalf = MathF.Min(minHalf, ShapeFactory.MinHalfExtent(partScratch[i], scale));
        }

        c.BuiltOffset = relPosition;
        c.BuiltTurn = relRotation;
        c.MinHalfExtent = minHalf;
        c.Body = body;
        body.Colliders.Add(c);
        if (body.HasNative)
        {
            BuildShapes(c, body);
            body.RefreshMaterial();
            body.RefreshMass();
        }

        body.RefreshShapeInfo();
    }

    /// <summary>Makes a solid collider's Jitter2 shapes, placed in its body's frame as they were when it was attached, and adds them to the body.</summary>
    private void BuildShapes(Collider c, PhysicsBody body)
    {
        // The parts are asked for again because the shared list need not still hold this
        // collider's.
        partScratch.Clear();
        c.GetParts(partScratch);
        var shapes = new List<RigidBodyShape>(partScratch.Count);
        for (int i = 0; i < partScratch.Count; i++)
        {
            shapes.Add(ShapeFactory.Create(partScratch[i], c.BuiltOffset, c.BuiltTurn, c.BuiltScale));
        }

        partScratch.Clear();
        c.Shapes = shapes;
        body.AddShapes(c);
        for (int i = 0; i < shapes.Count; i++)
        {
            shapeOwners[shapes[i].ShapeId] = c;
        }
    }

    private void DetachShapes(Collider c)
    {
        // After a change of role the flag is already the new one: a trigger turned solid is
        // recognised by its missing body, and a solid turned trigger passes harmlessly through
        // here to the body branch.
        if (c.IsTrigger || c.Body is null)
        {
            triggers.Remove(c);
            c.TriggerBody = null;
        }

        PhysicsBody? body = c.Body;
        if (body is not null)
        {
            // Jitter drops the arbiters of removed shapes without an end: their counts go with them.
            ForgetContacts(c);
            List<RigidBodyShape>? shapes = c.Shapes;
            for (int i = 0; shapes is not null && i < shapes.Count; i++)
            {
                shapeOwners.Remove(shapes[i].ShapeId);
            }

            body.Colliders.Remove(c);
            if (body.Owner is null)
            {
                // An ownerless body was made for this one collider, so it leaves the world with
                // it.
                Unregister(body);
            }
            else if (body.Index >= 0)
            {
                // Shapes are added and removed with mass preserved, so the mass must be refreshed
                // afterwards.
                body.RemoveShapes(c);
                body.RefreshMass();
                body.RefreshMaterial();
                body.RefreshShapeInfo();
            }
        }

        c.Body = null;
        c.Shapes = null;
    }
}
