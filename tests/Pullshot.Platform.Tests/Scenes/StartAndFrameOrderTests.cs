/*
 * Checks the order in which the engine runs the steps of scene components, and how activation,
 * moving, destroying and throwing affect it. A test builds scenes on a headless host, advances it
 * by frames or seconds, and then inspects object state and the entries its probes wrote. Probes
 * within one test share a single journal list, so the position of an entry shows when a step ran
 * relative to the steps of other components. For an active object the creation and enable steps
 * run as soon as the component is added, whereas start and the frame steps wait until frames are
 * run.
 */
using Pullshot.Platform.Hosting;
using Pullshot.Platform.Scenes;
using Pullshot.Platform.Timing;

namespace Pullshot.Platform.Tests.Scenes;

public sealed class StartAndFrameOrderTests
{
    private sealed class Stepper : Probe
    {
        /// <summary>
        /// Number of updates so far: 0 during start, 1 after the first frame's update and 2 after
        /// the second. The step overrides compare against it to limit what reaches the journal.
        /// </summary>
        private int frames;

        protected internal override void OnStart()
        {
            base.OnStart();
            // These three have no delay, yet they land in different places: the call runs later in
            // the same frame, the routine runs up to its first yield inside StartRoutine, and the
            // zero-length tween completes in the following frame.
            CallLater(Called, 0f);
            StartRoutine(Run());
            Tweens.MoveLocalX(Object, 1f, 0f).OnComplete(() => Journal.Add("tween"));
        }

        protected internal override void OnUpdate()
        {
            if (frames++ < 2)
            {
                base.OnUpdate();
            }
        }

        protected internal override void OnLateUpdate()
        {
            // Update has already counted the current frame, so the bound is inclusive here: in
            // frame 2 the counter is 2 and the late step is still logged.
            if (frames <= 2)
            {
                base.OnLateUpdate();
            }
        }

        protected internal override void OnFixedUpdate()
        {
            // Fixed steps run ahead of update, so in frame 2 the counter still reads 1 at this
            // point.
            if (frames <= 2)
            {
                base.OnFixedUpdate();
            }
        }

        private void Called() => Journal.Add("call");

        private IEnumerator<Wait> Run()
        {
            Journal.Add("routine:begin");
            yield return Wait.NextFrame;
            Journal.Add("routine:resume");
        }
    }

    [Fact]
    public void One_frame_runs_start_fixed_update_calls_routines_tweens_late_in_that_order()
    {
        var journal = new List<string>();
        using HeadlessHost host = TestScenes.Host(s => s.CreateObject("a").AddComponent(new Stepper { Journal = journal, Label = "a" }));
        Assert.Equal(["a:create", "a:enable"], journal);

        // Frame 1 (1/60 s) holds no whole fixed step; frame 2 brings the total past 0.02 s.
        host.RunFrames(2);
        // After two frames 2/60 s, about 0.033 s, has passed. That covers one fixed step of 0.02 s
        // but not two, hence the single "a:fixed" entry, placed before the second update.
        Assert.Equal(
            [
                "a:create", "a:enable",
                "a:start", "routine:begin", "a:update", "call", "a:late",
                "a:fixed", "a:update", "routine:resume", "tween", "a:late",
            ],
            journal);
    }

    /// <summary>
    /// The lowest order value in the test, so this start runs first and can activate the level
    /// while the other starts are still waiting.
    /// </summary>
    [StartOrder(-100)]
    private sealed class Catalogue : Probe
    {
        /// <summary>
        /// Has to be assigned before the first frame, because OnStart uses it without a null check.
        /// </summary>
        public SceneObject Level = null!;

        protected internal override void OnStart()
        {
            base.OnStart();
            Level.SetActive(true);
        }
    }

    [StartOrder(50)]
    private sealed class CoinPoint : Probe
    {
    }

    [Fact]
    public void Object_activated_in_a_start_step_starts_before_default_order_components_already_queued()
    {
        var journal = new List<string>();
        using HeadlessHost host = TestScenes.Host(s =>
        {
            // Queued first, created first: the order attribute alone would start them before the record.
            s.CreateObject("controller").AddComponent(new Probe { Journal = journal, Label = "controller" });
            s.CreateObject("coin").AddComponent(new CoinPoint { Journal = journal, Label = "coin" });
            SceneObject level = s.CreateObject("level");
            // Switched off before its components are added, which holds back their creation step
            // until the level is activated.
            level.SetActive(false);
            level.AddComponent(new Probe { Journal = journal, Label = "record" });
            s.CreateObject("aim", level).AddComponent(new CoinPoint { Journal = journal, Label = "levelCoin" });
            s.CreateObject("catalogue").AddComponent(new Catalogue { Journal = journal, Label = "catalogue", Level = level });
        });
        // Drops the entries written while the scene was built, so that a creation found below must
        // have happened during the frame.
        journal.Clear();
        host.RunFrames(1);
        List<string> starts = journal.Where(e => e.EndsWith(":start", StringComparison.Ordinal)).ToList();
        // The order values read -100, 0, 0, 50, 50. Within an equal value the newly activated
        // object goes ahead: "record" precedes "controller" and "levelCoin" precedes "coin",
        // although the latter of each pair was queued first. The order value still wins overall,
        // since "levelCoin" waits for "controller".
        Assert.Equal(["catalogue:start", "record:start", "controller:start", "levelCoin:start", "coin:start"], starts);

        // The record was created when the catalogue activated it, not at load.
        Assert.True(journal.IndexOf("record:create") < journal.IndexOf("record:start"));
        // This also catches a missing creation entry: IndexOf would give -1, which passes the
        // check above but fails here.
        Assert.True(journal.IndexOf("record:create") > journal.IndexOf("catalogue:start"));
    }

    [Fact]
    public void Enabled_flag_and_object_activity_gate_the_steps_and_start_runs_once()
    {
        var journal = new List<string>();
        Probe p = null!;
        using HeadlessHost host = TestScenes.Host(s =>
        {
            // Disabled before it is added: created, but never enabled or started.
            p = s.CreateObject("a").AddComponent(new Probe { Journal = journal, Enabled = false });
        });
        host.RunFrames(2);
        // No Label was given, and the entries then start with "p".
        Assert.Equal(["p:create"], journal);

        p.Enabled = true;
        host.RunFrames(1);
        p.Object.SetActive(false);
        // With the object inactive, these two frames must add nothing between "p:disable" and the
        // second "p:enable".
        host.RunFrames(2);
        p.Object.SetActive(true);
        host.RunFrames(1);
        // The second activation brings another enable but no second start. Fixed steps are
        // filtered out because their number depends on accumulated time, not on the flags under
        // test.
        Assert.Equal(
            ["p:create", "p:enable", "p:start", "p:update", "p:late", "p:disable", "p:enable", "p:update", "p:late"],
            journal.Where(e => !e.EndsWith(":fixed", StringComparison.Ordinal)));
    }

    [Fact]
    public void Hierarchy_activity_follows_parents_while_own_flag_stays()
    {
        var journal = new List<string>();
        Probe child = null!;
        SceneObject root = null!;
        using HeadlessHost host = TestScenes.Host(s =>
        {
            root = s.CreateObject("root");
            SceneObject mid = s.CreateObject("mid", root);
            child = s.CreateObject("child", mid).AddComponent(new Probe { Journal = journal });
        });
        host.RunFrames(1);
        root.SetActive(false);
        // Only the root was switched off, two levels up: the child keeps its own flag, while its
        // effective activity becomes false.
        Assert.True(child.Object.ActiveSelf);
        Assert.False(child.Object.ActiveInHierarchy);
        Assert.False(child.IsActiveAndEnabled);
        Assert.Equal("p:disable", journal[^1]);

        // Deactivating a child of an inactive parent changes nothing visible; reactivating the parent then leaves it off.
        child.Object.SetActive(false);
        root.SetActive(true);
        Assert.False(child.Object.ActiveInHierarchy);
        Assert.Equal("p:disable", journal[^1]);
        // The root is active again by now, so the child's own flag is the last thing holding it
        // back and setting it enables the component at once.
        child.Object.SetActive(true);
        Assert.Equal("p:enable", journal[^1]);
    }

    [Fact]
    public void Component_added_at_run_time_starts_next_frame_and_removed_one_gets_its_destroy_step()
    {
        var journal = new List<string>();
        using HeadlessHost host = TestScenes.Host();
        SceneObject o = host.Active().CreateObject("o");
        host.RunFrames(1);
        Probe p = o.AddComponent(new Probe { Journal = journal });
        // Creation and enable run inside AddComponent itself; only the start waits for the next
        // frame.
        Assert.Equal(["p:create", "p:enable"], journal);
        Assert.Same(p, o.GetComponent<Probe>());
        host.RunFrames(1);
        Assert.Contains("p:start", journal);

        // The component is passed here, not its object, so the object must outlive it.
        p.Destroy(p);
        Assert.Same(p, o.GetComponent<Probe>()); // still there until the end of the frame
        host.RunFrames(1);
        Assert.Null(o.GetComponent<Probe>());
        Assert.False(o.IsDestroyed);
        Assert.Equal(["p:disable", "p:destroy"], journal.TakeLast(2));
        // One more frame shows that the removed component receives no further step: its destroy
        // entry stays the last one.
        host.RunFrames(1);
        Assert.Equal("p:destroy", journal[^1]);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_or_after_the_delay()
    {
        var journal = new List<string>();
        Probe now = null!;
        Probe later = null!;
        using HeadlessHost host = TestScenes.Host(s =>
        {
            now = s.CreateObject("now").AddComponent(new Probe { Journal = journal, Label = "now" });
            SceneObject l = s.CreateObject("later");
            later = s.CreateObject("child", l).AddComponent(new Probe { Journal = journal, Label = "later" });
        });
        host.RunFrames(1);
        now.Destroy(now.Object);
        // Targets the parent, so the probe on the child can only be destroyed along with the tree.
        now.Destroy(later.Object.Parent!, 0.5f);
        host.RunFrames(1);
        Assert.True(now.Object.IsDestroyed);
        // An object marked for destruction still gets its full frame: update and late run before
        // disable and destroy.
        Assert.Equal(["now:update", "now:late", "now:disable", "now:destroy"], journal.Where(e => e.StartsWith("now", StringComparison.Ordinal)).TakeLast(4));

        // With the single frame above, about 0.017 + 0.45 = 0.467 s has passed, just short of the
        // 0.5 s delay. The next 0.1 s takes it to about 0.567 s.
        host.RunSeconds(0.45f);
        Assert.False(later.Object.IsDestroyed);
        host.RunSeconds(0.1f);
        Assert.True(later.Object.IsDestroyed);
        Assert.True(later.IsDestroyed);
        Assert.Contains("later:destroy", journal);
        Assert.Empty(host.Active().Roots);
    }

    [Fact]
    public void Object_moved_to_another_scene_before_its_start_still_starts_once_there()
    {
        var journal = new List<string>();
        using HeadlessHost host = TestScenes.Host();
        Scene extra = host.Engine.Scenes.CreateScene("Extra");
        SceneObject o = host.Active().CreateObject("o");
        o.AddComponent(new Probe { Journal = journal });
        // No frame has run yet, so the start is still pending when the object changes scene and
        // has to move with it.
        host.Engine.Scenes.MoveObjectToScene(o, extra);
        host.RunFrames(2);
        Assert.Same(extra, o.Scene);
        Assert.Single(journal, "p:start");
        Assert.Equal(2, journal.Count(e => e == "p:update"));
        // The old scene must not keep the component registered, or it could be stepped from both
        // scenes.
        Assert.Equal(0, host.Active().ComponentCount);
    }

    private sealed class Thrower : Component
    {
        protected internal override void OnUpdate() => throw new InvalidOperationException("boom");
    }

    private sealed class ThrowsOnCreateAndEnable : Probe
    {
        protected internal override void OnCreate()
        {
            // The base call comes first so that the journal entry is written before the step
            // fails.
            base.OnCreate();
            throw new InvalidOperationException("no instance yet");
        }

        protected internal override void OnEnable()
        {
            base.OnEnable();
            throw new InvalidOperationException("not wired");
        }
    }

    [Fact]
    public void A_throwing_creation_or_enable_step_is_logged_and_the_component_still_starts()
    {
        var journal = new List<string>();
        using HeadlessHost host = TestScenes.Host(s =>
        {
            s.CreateObject("bad").AddComponent(new ThrowsOnCreateAndEnable { Journal = journal });
            s.CreateObject("after").AddComponent(new Probe { Journal = journal, Label = "after" });
        });
        host.RunFrames(1);
        Assert.Contains("p:start", journal);
        Assert.Contains("after:start", journal);
        // One exception from creation and one from enable; the start and frame steps add none.
        Assert.Equal(2, host.Engine.ExceptionCount);
    }

    [Fact]
    public void A_throwing_component_is_logged_and_the_others_keep_running()
    {
        var journal = new List<string>();
        using HeadlessHost host = TestScenes.Host(s =>
        {
            s.CreateObject("bad").AddComponent<Thrower>();
            s.CreateObject("good").AddComponent(new Probe { Journal = journal });
        });
        host.RunFrames(3);
        Assert.Equal(3, journal.Count(e => e == "p:update"));
        // One exception per frame: a component that throws is not switched off and is called again
        // in the next frame.
        Assert.Equal(3, host.Engine.ExceptionCount);
        Assert.True(host.Engine.Log.Contains("Thrower on 'bad' threw InvalidOperationException: boom"));
    }
}
