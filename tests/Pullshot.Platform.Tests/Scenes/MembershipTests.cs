/*
 * Takes an object out of its scene and back, both during a frame and between frames, and checks
 * that its component is still stepped once per frame and found once. TripFor turns a named route
 * into an action on the object, and RoundTripper runs that action inside its own update. Counter
 * tallies the three kinds of step, and a second Counter that never moves gives the figures to
 * match. The last test leaves the object in the other scene and checks lookup and stepping there.
 */
using Pullshot.Platform.Hosting;
using Pullshot.Platform.Scenes;

namespace Pullshot.Platform.Tests.Scenes;

/// <summary>A component is in its scene's step lists once, however often it leaves and comes back.</summary>
public sealed class MembershipTests
{
    private sealed class Counter : Component
    {
        public int Updates { get; private set; }

        public int Lates { get; private set; }

        public int Fixeds { get; private set; }

        protected internal override void OnUpdate() => Updates++;

        protected internal override void OnLateUpdate() => Lates++;

        protected internal override void OnFixedUpdate() => Fixeds++;
    }

    /// <summary>Sends its target away and back during its own step, every frame.</summary>
    private sealed class RoundTripper : Component
    {
        public SceneObject? Target { get; set; }

        public Action<SceneObject>? Trip { get; set; }

        protected internal override void OnUpdate() => Trip!(Target!);
    }

    public static TheoryData<string> Trips() => new("to another scene and back", "under a template and back", "to another scene and back twice");

    /// <summary>
    /// Creates the "Extra" scene in the host as a side effect, and the test later looks it up by
    /// that name. The current active scene is captured as home, so the returned action brings the
    /// object back there whatever is active when it runs.
    /// </summary>
    private static Action<SceneObject> TripFor(string trip, HeadlessHost host)
    {
        Engine engine = host.Engine;
        Scene home = host.Active();
        Scene extra = engine.Scenes.CreateScene("Extra");
        var template = new SceneObject("template");
        return trip switch
        {
            "to another scene and back" => o =>
            {
                engine.Scenes.MoveObjectToScene(o, extra);
                engine.Scenes.MoveObjectToScene(o, home);
            }
            ,
            "under a template and back" => o =>
            {
                o.SetParent(template);
                o.SetParent(null);
                // Clearing the parent takes the object out of the template but does not by itself
                // put it in a scene, so it is added to home explicitly.
                home.Add(o);
            }
            ,
            _ => o =>
            {
                // The default arm serves the "twice" route: two full round trips in one call.
                engine.Scenes.MoveObjectToScene(o, extra);
                engine.Scenes.MoveObjectToScene(o, home);
                engine.Scenes.MoveObjectToScene(o, extra);
                engine.Scenes.MoveObjectToScene(o, home);
            }
            ,
        };
    }

    [Theory]
    [MemberData(nameof(Trips))]
    public void A_component_that_leaves_and_returns_in_one_frame_steps_once_per_frame_and_is_found_once(string trip)
    {
        using HeadlessHost host = TestScenes.Host();
        Action<SceneObject> go = TripFor(trip, host);
        SceneObject o = host.Active().CreateObject("o");
        Counter counter = o.AddComponent<Counter>();
        Counter control = host.Active().CreateObject("control").AddComponent<Counter>();
        host.Active().CreateObject("mover").AddComponent(new RoundTripper { Target = o, Trip = go });

        // Between frames too, not only from inside a step.
        go(o);
        host.RunFrames(100);
        go(o);

        Assert.Same(host.Active(), o.Scene);
        Assert.Equal(100, control.Updates);
        // The unmoved control supplies the expected late and fixed counts, so the test needs no
        // assumption about how many fixed steps fall in 100 frames.
        Assert.Equal((control.Updates, control.Lates, control.Fixeds), (counter.Updates, counter.Lates, counter.Fixeds));
        var found = new List<Counter>();
        host.Active().FindComponents(found);
        // Counter comes first although it left and returned after control was added, so a round
        // trip must not push it to the end.
        Assert.Equal([counter, control], found);
        // Counter, control and the RoundTripper; a duplicate entry would make it 4.
        Assert.Equal(3, host.Active().ComponentCount);
        found.Clear();
        host.Engine.Scenes.Loaded.First(s => s.Name == "Extra").FindComponents(found);
        Assert.Empty(found);
    }

    [Fact]
    public void A_component_that_moved_is_found_in_its_new_scene_at_once_and_no_longer_in_the_old()
    {
        using HeadlessHost host = TestScenes.Host();
        Scene extra = host.Engine.Scenes.CreateScene("Extra");
        SceneObject o = host.Active().CreateObject("o");
        o.AddComponent<Counter>();
        host.RunFrames(1);
        host.Engine.Scenes.MoveObjectToScene(o, extra);
        // No frame has run since the move, so lookup and count must already be right here.
        Assert.Null(host.Active().FindComponent<Counter>());
        Assert.NotNull(extra.FindComponent<Counter>());
        Assert.Equal(0, host.Active().ComponentCount);
        host.RunFrames(2);
        // One update in the old scene plus two in the new: the count carries on, and a scene that
        // is not the active one is stepped too.
        Assert.Equal(3, o.GetComponent<Counter>()!.Updates);
    }
}
