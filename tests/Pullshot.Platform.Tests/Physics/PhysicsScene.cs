/*
 * Gives the physics tests a ready world and a log of what happens in it. The constructor loads an
 * empty scene, Ball and Box put bodies into it, and Run steps the host. A Recorder added to an
 * object before the run collects its notifications for the test to compare. Disposing the scene
 * disposes its host.
 */
using System.Numerics;
using Pullshot.Platform.Hosting;
using Pullshot.Platform.Physics;
using Pullshot.Platform.Scenes;

namespace Pullshot.Platform.Tests.Physics;

/// <summary>A headless host with one empty active scene, and builders for the usual bodies.</summary>
internal sealed class PhysicsScene : IDisposable
{
    public PhysicsScene()
    {
        Host = new HeadlessHost(frameTime: 0.02f);
        Host.Engine.Scenes.Register("Physics", _ => { });
        Host.Engine.Scenes.LoadNow("Physics");
    }

    public HeadlessHost Host { get; }

    /// <summary>
    /// Non-null because the constructor loads the scene before any caller can ask for it.
    /// </summary>
    public Scene Scene => Host.Engine.ActiveScene!;

    public PhysicsWorld World => Scene.Physics;

    /// <summary>
    /// Makes a dynamic body. Angular drag is zero, so no drag slows its spin.
    /// </summary>
    public SceneObject Ball(Vector3 position, float radius = 0.5f, string name = "Ball", bool gravity = true)
    {
        SceneObject o = Scene.CreateObject(name);
        o.Position = position;
        o.AddComponent<SphereCollider>().Radius = radius;
        RigidBody rb = o.AddComponent<RigidBody>();
        rb.UseGravity = gravity;
        rb.AngularDrag = 0f;
        return o;
    }

    /// <summary>
    /// Makes a static body, as no RigidBody is added. The position is set after the parent, so it
    /// is a world position even for a child.
    /// </summary>
    public SceneObject Box(Vector3 position, Vector3 size, string name = "Box", SceneObject? parent = null, bool trigger = false)
    {
        SceneObject o = Scene.CreateObject(name, parent);
        o.Position = position;
        BoxCollider box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return o;
    }

    public void Run(int frames) => Host.RunFrames(frames);

    public void Dispose() => Host.Dispose();
}

/// <summary>Records every physics notification its object receives, in order.</summary>
internal sealed class Recorder : Component
{
    public List<string> Events { get; } = [];

    public List<Collision> Collisions { get; } = [];

    /// <summary>
    /// Filled on trigger enter but not on exit, so its indices need not line up with Events.
    /// </summary>
    public List<Collider> Others { get; } = [];

    protected internal override void OnTriggerEnter(Collider other)
    {
        Events.Add("enter:" + other.Object.Name);
        Others.Add(other);
    }

    protected internal override void OnTriggerExit(Collider other) => Events.Add("exit:" + other.Object.Name);

    protected internal override void OnCollisionEnter(Collision collision)
    {
        // The name is that of the other object in the contact, so a ball's log reads "hit:Floor".
        Events.Add("hit:" + collision.Object.Name);
        Collisions.Add(collision);
    }
}
