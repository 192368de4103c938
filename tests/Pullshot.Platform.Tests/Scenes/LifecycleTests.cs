/*
 * Steps a headless engine a counted number of frames and checks when component callbacks, routines
 * and transforms take effect. HostWithScene registers a scene builder and loads it at once, so the
 * component a builder lambda captures is set before the test goes on. The nested components write
 * down what the engine calls, and each test compares that record with the expected order or times.
 */
using System.Numerics;
using Pullshot.Platform.Hosting;
using Pullshot.Platform.Scenes;
using Pullshot.Platform.Timing;

namespace Pullshot.Platform.Tests.Scenes;

public sealed class LifecycleTests
{
    private sealed class Recorder : Component
    {
        public List<string> Events { get; } = [];

        public string Label { get; set; } = "";

        protected internal override void OnCreate() => Events.Add(Label + ":create");

        protected internal override void OnStart() => Events.Add(Label + ":start");

        protected internal override void OnUpdate() => Events.Add(Label + ":update");

        protected internal override void OnDestroy() => Events.Add(Label + ":destroy");
    }

    [StartOrder(-10)]
    private sealed class Early : Component
    {
        /// <summary>
        /// Static so that two component types can write to one list and their relative order shows.
        /// A test must assign it before the first frame, since both OnStart methods dereference it.
        /// </summary>
        public static List<string>? Log;

        protected internal override void OnStart() => Log!.Add("early");
    }

    private sealed class Late : Component
    {
        protected internal override void OnStart() => Early.Log!.Add("late");
    }

    private sealed class Waiter : Component
    {
        public List<double> Times { get; } = [];

        public IEnumerator<Wait> Run()
        {
            Times.Add(Time.Time);
            yield return Wait.ForSeconds(0.5f);
            Times.Add(Time.Time);
            yield return Wait.NextFrame;
            Times.Add(Time.Time);
        }
    }

    private static HeadlessHost HostWithScene(Action<Scene> build)
    {
        var host = new HeadlessHost();
        host.Engine.Scenes.Register("Test", build);
        host.Engine.Scenes.LoadNow("Test");
        return host;
    }

    [Fact]
    public void Create_start_update_and_destroy_run_in_order()
    {
        Recorder? r = null;
        using HeadlessHost host = HostWithScene(s => r = s.CreateObject("a").AddComponent<Recorder>());
        host.RunFrames(2);
        // Destruction waits for the coming frame, and the object still gets that frame's update
        // first: 2 + 1 frames give three updates, then destroy.
        r!.Destroy(r.Object);
        host.RunFrames(1);
        // Label stays empty here, so an entry reads ":create" and the part after the colon has
        // index 1.
        Assert.Equal(["create", "start", "update", "update", "update", "destroy"], r.Events.Select(e => e.Split(':')[1]));
        Assert.True(r.Object.IsDestroyed);
    }

    [Fact]
    public void Start_order_attribute_runs_lower_orders_first()
    {
        Early.Log = [];
        using HeadlessHost host = HostWithScene(s =>
        {
            // Created first on purpose: plain creation order would log "late" before "early", so
            // only the attribute can produce the expected list.
            s.CreateObject("late").AddComponent<Late>();
            s.CreateObject("early").AddComponent<Early>();
        });
        host.RunFrames(1);
        Assert.Equal(["early", "late"], Early.Log);
    }

    [Fact]
    public void Routine_waits_seconds_then_a_frame()
    {
        Waiter? w = null;
        using HeadlessHost host = HostWithScene(s => w = s.CreateObject("w").AddComponent<Waiter>());
        host.RunFrames(1);
        RoutineHandle h = w!.StartRoutine(w.Run());
        // Frames are about 1/60 s, so the half second takes about 30 of them; 40 leave room for
        // the extra frame and the routine's end.
        host.RunFrames(40);
        Assert.Equal(3, w.Times.Count);
        // The wait ends on a frame boundary, so it may overshoot by up to one frame: 0.5 + 0.0167
        // stays under 0.52.
        Assert.InRange(w.Times[1] - w.Times[0], 0.499, 0.52);
        Assert.InRange(w.Times[2] - w.Times[1], 0.016, 0.017);
        Assert.Equal(WorkState.Done, h.State);
    }

    [Fact]
    public void Reparenting_keeps_world_pose()
    {
        using HeadlessHost host = HostWithScene(_ => { });
        Scene s = host.Engine.ActiveScene!;
        SceneObject p = s.CreateObject("p");
        p.LocalPosition = new Vector3(1, 2, 3);
        // With both an offset and a quarter turn on the parent, the child's local pose has to be
        // recomputed for its world position to stay at (5, 0, 0).
        p.LocalEulerAngles = new Vector3(0, 90, 0);
        SceneObject c = s.CreateObject("c");
        c.Position = new Vector3(5, 0, 0);
        c.SetParent(p);
        Assert.Equal(5f, c.Position.X, 4);
        Assert.Equal(0f, c.Position.Y, 4);
        Assert.Equal(0f, c.Position.Z, 4);
        c.Detach();
        Assert.Equal(new Vector3(5, 0, 0), c.LocalPosition, new Vector3Comparer());
    }

    private sealed class Vector3Comparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;

        /// <summary>
        /// Vectors within the tolerance count as equal and so must share a hash code; a constant
        /// guarantees that.
        /// </summary>
        public int GetHashCode(Vector3 obj) => 0;
    }
}
