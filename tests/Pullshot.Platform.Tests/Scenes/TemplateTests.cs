/*
 * Clones object trees and checks what the copy shares with its source and what it gets for itself.
 * MakeTemplate builds a parent and child whose Holder fields point inside the tree, outside it and
 * at a method of their own component. Tests clone it through the engine, then compare references
 * by identity: inner ones must lead to the copy's counterparts, outer ones stay as they are.
 * Further cases cover live objects with running work, references buried in structs and tuples, and
 * a collection type the cloner refuses.
 */
using System.Numerics;
using Pullshot.Platform.Hosting;
using Pullshot.Platform.Mathematics;
using Pullshot.Platform.Scenes;
using Pullshot.Platform.Timing;
using Pullshot.Platform.Tweens;

namespace Pullshot.Platform.Tests.Scenes;

public sealed class TemplateTests
{
    private sealed class Holder : Component
    {
        public SceneObject? Inside;
        public Holder? Sibling;
        public SceneObject? Outside;
        public List<SceneObject> Parts = [];
        /// <summary>
        /// Given a capacity but no items, so that a clone's capacity can be compared with 41.
        /// </summary>
        public List<Vector3> Path = new(41);
        public SceneObject[] PartArray = [];
        public int[] Numbers = [];
        public float Speed;
        public string Text = "";
        public TimedCallHandle Call;
        public RoutineHandle Routine;
        public Tween Move;
        public Action? Step;
        public int Updates;
        public int Calls;

        /// <summary>
        /// Target of both the Step delegate and the delayed call; the counter shows which instance
        /// was called.
        /// </summary>
        public void Count() => Calls++;

        protected internal override void OnUpdate() => Updates++;
    }

    /// <summary>
    /// Builds the source tree outside any scene. The caller supplies the outside object, which is
    /// no part of the tree and serves as the reference a clone must leave alone.
    /// </summary>
    private static SceneObject MakeTemplate(SceneObject outside)
    {
        var root = new SceneObject("marble") { Tag = "Player" };
        var child = new SceneObject("spark");
        child.SetParent(root, false);
        child.LocalPosition = new Vector3(0, 1, 0);
        // The inactive child checks that a clone keeps the active flag of inner objects, not just
        // that of the root.
        child.SetActive(false);
        Holder h = root.AddComponent<Holder>();
        Holder other = child.AddComponent<Holder>();
        h.Inside = child;
        h.Sibling = other;
        h.Outside = outside;
        h.Parts = [child, outside];
        h.PartArray = [child];
        h.Numbers = [1, 2, 3];
        h.Speed = 2.5f;
        h.Text = "fast";
        // The delegate's target is the root's own Holder, so a plain copy of the field would go on
        // calling the template.
        h.Step = h.Count;
        return root;
    }

    [Fact]
    public void Clone_copies_the_tree_values_and_points_inner_references_at_the_copy()
    {
        using HeadlessHost host = TestScenes.Host();
        SceneObject outside = host.Active().CreateObject("jar");
        SceneObject template = MakeTemplate(outside);

        SceneObject copy = host.Engine.Instantiate(template, new Vector3(1, 2, 3), Rotations.FromEuler(0, 90, 0));
        Holder h = copy.GetComponent<Holder>()!;
        Holder src = template.GetComponent<Holder>()!;
        SceneObject copyChild = copy.GetChild(0);

        Assert.Equal(("marble", "Player"), (copy.Name, copy.Tag));
        TestScenes.Near(new Vector3(1, 2, 3), copy.Position);
        TestScenes.Near(90f, copy.EulerAngles.Y);
        Assert.False(copyChild.ActiveSelf);
        Assert.Same(copyChild, h.Inside);
        Assert.Same(copyChild.GetComponent<Holder>(), h.Sibling);
        Assert.Same(outside, h.Outside);
        Assert.Equal([copyChild, outside], h.Parts);
        // Equal contents are not enough: with a shared list, a change made through the copy would
        // also change the template.
        Assert.NotSame(src.Parts, h.Parts);
        // An empty pre-sized list stays pre-sized, so the copy can fill it without growing.
        Assert.Equal((0, 41), (h.Path.Count, h.Path.Capacity));
        Assert.NotSame(src.Path, h.Path);
        Assert.Same(copyChild, h.PartArray[0]);
        // Written through the copy only; the source still reading 1, 2, 3 proves the array was
        // duplicated.
        h.Numbers[0] = 9;
        Assert.Equal([1, 2, 3], src.Numbers);
        Assert.Equal((2.5f, "fast"), (h.Speed, h.Text));

        // A delegate bound to a component of the tree now calls the copy.
        h.Step!();
        Assert.Equal((1, 0), (h.Calls, src.Calls));

        // The template is not in a scene, so its components never run; the copy's do.
        host.RunFrames(2);
        Assert.Equal((2, 0), (h.Updates, src.Updates));
    }

    [Fact]
    public void Cloning_a_live_object_resets_engine_handles_and_the_copy_runs()
    {
        using HeadlessHost host = TestScenes.Host();
        SceneObject live = host.Active().CreateObject("live");
        Holder h = live.AddComponent<Holder>();
        // Gives the source one update before cloning, which the final count of 3 relies on.
        host.RunFrames(1);
        // The call and the tween last 5 seconds and the routine never ends, so in the few frames
        // run here none of them can finish by itself and blur the result.
        h.Call = h.CallLater(h.Count, 5f);
        h.Move = host.Engine.Tweens.MoveLocalX(live, 10f, 5f);
        h.Routine = h.StartRoutine(Forever());

        SceneObject copy = h.Instantiate(live, Vector3.Zero, Quaternion.Identity);
        Holder c = copy.GetComponent<Holder>()!;
        // A handle copied as a plain value would refer to the source's work, and cancelling it
        // through the copy would stop the original. The clone's handles therefore start out empty.
        Assert.Equal(WorkState.None, c.Call.State);
        Assert.Equal(WorkState.None, c.Routine.State);
        Assert.Equal(WorkState.None, c.Move.State);
        Assert.True(h.Call.IsPending);

        // Stopping the copy's (empty) handles leaves the source's work alone.
        c.Call.Cancel();
        c.Routine.Stop();
        c.Move.Kill();
        Assert.True(h.Call.IsPending && h.Routine.IsRunning && h.Move.IsRunning);

        // Field values are copied (the count of 1 too); both now step on their own.
        host.RunFrames(2);
        // Each has 1 from before the clone plus 2 frames of its own.
        Assert.Equal((3, 3), (c.Updates, h.Updates));
        Assert.True(h.Routine.IsRunning);
    }

    private struct Link
    {
        public SceneObject? Part;
        public float Weight;
    }

    /// <summary>
    /// Holds references at several depths: in a tuple, in a struct, in an array of structs and in
    /// arrays within a list. As structs are values, the cloner has to write the changed struct back
    /// into its container, not just follow a reference.
    /// </summary>
    private sealed class ValueHolder : Component
    {
        public List<(SceneObject Part, int Order)> Moves = [];
        public (Holder? Other, Vector3 Offset) Pair;
        public Link Link;
        public Link[] Links = [];
        public List<Link[]> Nested = [];
        public List<int> Plain = [];
    }

    [Fact]
    public void References_inside_tuples_and_structs_point_at_the_copy()
    {
        using HeadlessHost host = TestScenes.Host();
        SceneObject outside = host.Active().CreateObject("outside");
        SceneObject template = MakeTemplate(outside);
        SceneObject child = template.GetChild(0);
        ValueHolder v = template.AddComponent<ValueHolder>();
        v.Moves = [(child, 1), (outside, 2)];
        v.Pair = (child.GetComponent<Holder>(), Vector3.One);
        v.Link = new Link { Part = child, Weight = 0.5f };
        v.Links = [new Link { Part = child, Weight = 1f }];
        // Points at the root itself, so the clone's entry must become the copy's root, two
        // containers deep.
        v.Nested = [[new Link { Part = template }]];
        v.Plain = [4, 5];

        SceneObject copy = host.Engine.Instantiate(template);
        ValueHolder c = copy.GetComponent<ValueHolder>()!;
        SceneObject copyChild = copy.GetChild(0);
        Assert.Equal([(copyChild, 1), (outside, 2)], c.Moves);
        Assert.Equal((copyChild.GetComponent<Holder>(), Vector3.One), c.Pair);
        Assert.Equal((copyChild, 0.5f), (c.Link.Part, c.Link.Weight));
        Assert.Equal((copyChild, 1f), (c.Links[0].Part, c.Links[0].Weight));
        Assert.Same(copy, c.Nested[0][0].Part);
        Assert.Equal([4, 5], c.Plain);

        // The template keeps its own.
        Assert.Same(child, v.Moves[0].Part);
        Assert.Same(child, v.Links[0].Part);
        Assert.Same(template, v.Nested[0][0].Part);
    }

    /// <summary>
    /// Declares a dictionary with scene objects as values, a shape the cloner rejects.
    /// </summary>
    private sealed class KeyedHolder : Component
    {
        public Dictionary<string, SceneObject> Named = [];
    }

    [Fact]
    public void A_collection_that_cannot_be_remapped_is_refused_by_name()
    {
        var template = new SceneObject("keyed");
        template.AddComponent<KeyedHolder>().Named["self"] = template;
        // Cloning fails loudly instead of handing out a copy whose dictionary still leads to the
        // template. The message carries type and field name, so the field to change can be found.
        InvalidOperationException e = Assert.Throws<InvalidOperationException>(() => Templates.Clone(template));
        Assert.Contains("KeyedHolder.Named", e.Message);
    }

    /// <summary>
    /// Never completes by itself, so a routine running it ends only when something stops it.
    /// </summary>
    private static IEnumerator<Wait> Forever()
    {
        while (true)
        {
            yield return Wait.NextFrame;
        }
    }
}
