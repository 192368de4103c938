using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Pullshot.Platform.Scenes;
using JRigidBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Pullshot.Platform.Physics;

/// <summary>
/// A scene's physics world. Each step pushes the poses of kinematic bodies and static colliders from
/// their transforms, applies the forces gathered since the last step, steps Jitter2, writes dynamic
/// poses back, works out trigger entries and exits, and then notifies components.
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    private readonly List<PhysicsBody> bodies = [];
    private readonly List<PhysicsBody> freshBodies = [];
    private readonly List<PhysicsBody> newBodies = [];
    private readonly List<Collider> triggers = [];
    private readonly Dictionary<ulong, Collider> shapeOwners = [];
    private readonly List<ShapePart> partScratch = [];
    private readonly List<Collider> colliderScratch = [];
    private readonly Action<Arbiter> beginCollide;
    private readonly Action<Arbiter> endCollide;
    private JWorld? native;
    private Vector3 gravity = new(0f, -9.81f, 0f);
    private int nextId = 1;
    private bool disposed;

    internal PhysicsWorld(Scene scene)
    {
        Scene = scene;
        beginCollide = OnBeginCollide;
        endCollide = OnEndCollide;
    }

    public Scene Scene { get; }

    internal Action<Arbiter> EndCollideHandler => endCollide;

    /// <summary>Whether the engine steps this world with each fixed step (the extra scenes' worlds step only when asked).</summary>
    public bool AutoSimulate { get; set; }

    public Vector3 Gravity
    {
        get => gravity;
        set
        {
            gravity = value;
            if (native is not null)
            {
                native.Gravity = value;
            }
        }
    }

    /// <summary>Awake bodies from which a step uses every core (0: never). The deterministic solver gives the same poses on any number of threads.</summary>
    public int ThreadsFromBodies { get; set; }

    /// <summary>Whether the last step ran on every core.</summary>
    public bool LastStepThreaded { get; private set; }

    /// <summary>A kinematic or static collider that jumps further than this in one step is teleported, not swept.</summary>
    public float TeleportDistance { get; set; } = 2f;

    /// <summary>Whether a dynamic body is awake or about to join the world (something may move next step).</summary>
    public bool AnyAwake
    {
        get
        {
            if (newBodies.Count > 0)
            {
                return true;
            }

            for (int i = 0; i < bodies.Count; i++)
            {
                PhysicsBody body = bodies[i];
                if (body.IsDynamic && body.Native.Data.IsActive)
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>Number of simulated bodies (rigid bodies and static colliders' bodies).</summary>
    public int BodyCount => bodies.Count;

    /// <summary>Number of steps taken so far.</summary>
    public long StepCount { get; private set; }

    /// <summary>Touching shape pairs after the last step, to check that two worlds did the same work.</summary>
    internal int ContactCount => native is null ? 0 : CountContacts(native);

    internal static int CountContacts(JWorld world)
    {
        // Each pair is listed by both of its bodies.
        int n = 0;
        foreach (JRigidBody b in world.RigidBodies)
        {
            n += b.Contacts.Count;
        }

        return n / 2;
    }

    private JWorld Native
    {
        get
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            if (native is null)
            {
                native = new JWorld
                {
                    Gravity = gravity,

                    // The same inputs must give the same poses in every process (replays, automated checks).
                    SolveMode = SolveMode.Deterministic,
                };
                ReserveArbiters(native, Scene.Engine.Capacities.ContactPairs);
                PrepareContactSolver();
            }

            return native;
        }
    }

    [ThreadStatic]
    private static bool contactSolverReady;

    /// <summary>
    /// Jitter2's narrow phase keeps its penetration solver per thread, and the solver makes its buffers
    /// (128 vertices, 256 triangles: about 35 KB) at the thread's first deep overlap, mid-play (a body
    /// sinking into a container's wall). One penetration test of two spheres, touching no world, makes
    /// them now; each test sets its polytope up afresh, so later results do not depend on it.
    /// </summary>
    internal static void PrepareContactSolver()
    {
        if (contactSolverReady)
        {
            return;
        }

        SupportPrimitives.Sphere ball = SupportPrimitives.CreateSphere(1f);
        NarrowPhase.Collision(ball, ball, JQuaternion.Identity, new JVector(1f, 0f, 0f), out _, out _, out _, out _);
        contactSolverReady = true;
    }

    /// <summary>
    /// Jitter2 makes an arbiter object for each new touching shape pair, and grows its arbiter pool and
    /// pair table, inside Step: a new touch mid-play allocated. Making and removing
    /// <paramref name="pairs"/> placeholder arbiters before any step leaves that many pooled and the table sized.
    /// They pair the null body with itself under ids no shape gets (ids count up from 1) and are gone
    /// before the first step: no body, shape, id or contact of the world changes, so neither do results.
    /// </summary>
    internal static void ReserveArbiters(JWorld world, int pairs)
    {
        var made = new Arbiter[Math.Max(0, pairs)];
        JRigidBody none = world.NullBody;
        for (int i = 0; i < made.Length; i++)
        {
            world.GetOrCreateArbiter(ulong.MaxValue - (ulong)i, ulong.MaxValue, none, none, out made[i]);
        }

        // Newest first: each is then the bag's last entry, found at once.
        for (int i = made.Length - 1; i >= 0; i--)
        {
            world.Remove(made[i]);
        }
    }

    // ---- Bodies -------------------------------------------------------------------------------

    internal void AddBody(RigidBody rb)
    {
        if (disposed || rb.Body is not null)
        {
            return;
        }

        SceneObject obj = rb.Object;
        PoseOf(obj, out Vector3 position, out Quaternion rotation);
        var body = new PhysicsBody(this, obj, rb) { LastPosition = position, LastRotation = rotation };
        rb.Body = body;
        Register(body);

        // Colliders below this body that were static (or on an outer body) now move with it.
        colliderScratch.Clear();
        obj.GetComponentsInChildren(colliderScratch);
        for (int i = 0; i < colliderScratch.Count; i++)
        {
            Collider c = colliderScratch[i];
            if (c.World != this)
            {
                continue;
            }

            if (c.IsTrigger)
            {
                c.TriggerBody = FindLiveBody(c.Object);
            }
            else if (FindLiveBody(c.Object) == rb)
            {
                DetachShapes(c);
                AttachShapes(c);
            }
        }

        colliderScratch.Clear();
        body.RefreshShapeInfo();
    }

    internal void RemoveBody(RigidBody rb)
    {
        PhysicsBody? body = rb.Body;
        if (body is null || body.World != this)
        {
            return;
        }

        if (body.HasNative)
        {
            rb.Remember(body.Native.Velocity, body.Native.AngularVelocity);
        }

        int start = colliderScratch.Count;
        colliderScratch.AddRange(body.Colliders);
        for (int i = start; i < colliderScratch.Count; i++)
        {
            DetachShapes(colliderScratch[i]);
        }

        Unregister(body);
        rb.Body = null;

        // What stays enabled falls back to an outer body or becomes static.
        for (int i = start; i < colliderScratch.Count; i++)
        {
            Collider c = colliderScratch[i];
            if (c.IsActiveAndEnabled && !c.Object.IsDestroyed && c.Object.ActiveInHierarchy)
            {
                AttachShapes(c);
            }
            else
            {
                RemoveCollider(c);
            }
        }

        colliderScratch.RemoveRange(start, colliderScratch.Count - start);
        for (int i = 0; i < triggers.Count; i++)
        {
            if (triggers[i].TriggerBody == rb)
            {
                triggers[i].TriggerBody = FindLiveBody(triggers[i].Object);
            }
        }
    }

    private void Register(PhysicsBody body)
    {
        body.Index = bodies.Count;
        bodies.Add(body);
        freshBodies.Add(body);
        newBodies.Add(body);
    }

    private void Unregister(PhysicsBody body)
    {
        int i = body.Index;
        int last = bodies.Count - 1;
        bodies[i] = bodies[last];
        bodies[i].Index = i;
        bodies.RemoveAt(last);
        body.Index = -1;
        if (!body.HasNative)
        {
            return;
        }

        body.Native.BeginCollide -= beginCollide;
        body.Native.EndCollide -= endCollide;
        if (native is not null && !disposed)
        {
            native.Remove(body.Native);
        }
    }

    /// <summary>
    /// Makes the Jitter2 bodies and shapes of the bodies added since this last ran, one after the other, in the
    /// order they were added. Made back to back, a pile's bodies and shapes sit together in memory rather than
    /// spread among the scene objects and components built between them, which the collision pass feels at
    /// thousands of bodies. Runs before each step and each query, and whenever one of them is asked for.
    /// </summary>
    internal void MakeNewBodies()
    {
        if (newBodies.Count == 0 || disposed)
        {
            return;
        }

        for (int i = 0; i < newBodies.Count; i++)
        {
            PhysicsBody body = newBodies[i];
            if (body.Index >= 0 && !body.HasNative)
            {
                MakeNativeNow(body);
            }
        }

        newBodies.Clear();
    }

    internal JRigidBody MakeNative(PhysicsBody body)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        MakeNewBodies();
        if (!body.HasNative)
        {
            throw new InvalidOperationException("The body has left its physics world.");
        }

        return body.Native;
    }

    private void MakeNativeNow(PhysicsBody body)
    {
        JRigidBody jb = Native.CreateRigidBody();
        jb.Position = body.LastPosition;
        jb.Orientation = body.LastRotation;
        jb.Damping = (0f, 0f);
        jb.Tag = body;
        jb.BeginCollide += beginCollide;
        body.SetNative(jb);
        RigidBody? rb = body.Owner;
        if (rb is null)
        {
            jb.MotionType = MotionType.Static;
        }
        else
        {
            jb.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
            jb.AffectedByGravity = rb.UseGravity;
            if (!rb.IsKinematic)
            {
                jb.Velocity = rb.StoredVelocity;
                jb.AngularVelocity = rb.StoredAngularVelocity;
            }
        }

        for (int i = 0; i < body.Colliders.Count; i++)
        {
            BuildShapes(body.Colliders[i], body);
        }

        body.RefreshMass();
        body.RefreshMaterial();
        body.RefreshShapeInfo();
    }

    /// <summary>The nearest rigid body on <paramref name="obj"/> or above it that lives in this world.</summary>
    private RigidBody? FindLiveBody(SceneObject obj)
    {
        for (SceneObject? o = obj; o is not null; o = o.Parent)
        {
            IReadOnlyList<Component> comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is RigidBody rb && rb.Body is not null && rb.Body.World == this && !rb.IsDestroyed)
                {
                    return rb;
                }
            }
        }

        return null;
    }

    private static void PoseOf(SceneObject o, out Vector3 position, out Quaternion rotation)
    {
        if (o.Parent is null)
        {
            position = o.LocalPosition;
            rotation = o.LocalRotation;
        }
        else
        {
            position = o.Position;
            rotation = o.Rotation;
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        for (int i = 0; i < bodies.Count; i++)
        {
            PhysicsBody b = bodies[i];
            b.Owner?.Body = null;
            for (int j = 0; j < b.Colliders.Count; j++)
            {
                b.Colliders[j].Body = null;
                b.Colliders[j].World = null;
            }
        }

        for (int i = 0; i < triggers.Count; i++)
        {
            triggers[i].World = null;
        }

        bodies.Clear();
        freshBodies.Clear();
        newBodies.Clear();
        triggers.Clear();
        shapeOwners.Clear();
        pairs.Clear();
        pairIndex.Clear();
        contacts.Clear();
        notices.Clear();
        native?.Dispose();
        native = null;
    }
}
