/*
 * Tests how scenes are loaded, replaced and kept, and what happens when a load fails. TwoScenes
 * registers a loading and a gameplay scene whose probes write to a shared journal, then makes the
 * loading scene active. Load and LoadInBackground take effect as frames run, while LoadNow acts at
 * once, so the tests check the active scene before and after stepping the host. The later tests
 * register their own builders to follow timers, routines and tweens over a reload, and a builder
 * that throws.
 */
using Pullshot.Platform.Hosting;
using Pullshot.Platform.Scenes;
using Pullshot.Platform.Services;

namespace Pullshot.Platform.Tests.Scenes;

public sealed class SceneLoadingTests
{
    private static HeadlessHost TwoScenes(List<string> journal)
    {
        var host = new HeadlessHost();
        host.Engine.Scenes.Register("Loading", s => s.CreateObject("screen").AddComponent(new Probe { Journal = journal, Label = "screen" }));
        // The last argument is an alias that differs from the name only in case; the scene still
        // reports the registered name.
        host.Engine.Scenes.Register("Gameplay", s => s.CreateObject("level").AddComponent(new Probe { Journal = journal, Label = "level" }), "GamePlay");
        host.Engine.Scenes.LoadNow("Loading");
        return host;
    }

    [Fact]
    public void Load_by_name_or_alias_switches_at_the_end_of_the_frame()
    {
        var journal = new List<string>();
        using HeadlessHost host = TwoScenes(journal);
        host.RunFrames(1);
        // Drops the loading scene's start-up events so the journal holds just the frame of the
        // switch.
        journal.Clear();
        host.Engine.Scenes.Load("GamePlay");
        // Load only asks for the switch; the old scene stays active until the frame has run.
        Assert.Equal("Loading", host.Engine.ActiveScene!.Name);
        host.RunFrames(1);
        Assert.Equal("Gameplay", host.Engine.ActiveScene!.Name);
        // The old scene finishes its frame and is torn down before the new one is built, and the
        // new one gets no update in that frame. Fixed steps are left out since their number
        // depends on elapsed time.
        Assert.Equal(["screen:update", "screen:late", "screen:disable", "screen:destroy", "level:create", "level:enable"], journal.Where(e => !e.EndsWith("fixed", StringComparison.Ordinal)));
        Assert.Single(host.Engine.Scenes.Loaded);
    }

    [Fact]
    public void Background_load_holds_at_exactly_0_9_until_activation_is_allowed()
    {
        var journal = new List<string>();
        using HeadlessHost host = TwoScenes(journal);
        SceneLoadOperation op = host.Engine.Scenes.LoadInBackground("GamePlay");
        // Must be set before the frames run, or the scene would activate as soon as it is ready.
        op.AllowActivation = false;
        var seen = new List<float>();
        for (int i = 0; i < 10; i++)
        {
            host.RunFrames(1);
            seen.Add(op.Progress);
        }

        Assert.All(seen, p => Assert.InRange(p, 0f, 0.9f));
        // A sequence equal to its sorted self never goes backwards.
        Assert.Equal(seen.Order(), seen);
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        Assert.Equal("Loading", host.Engine.ActiveScene!.Name);

        op.AllowActivation = true;
        host.RunFrames(1);
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("Gameplay", host.Engine.ActiveScene!.Name);
    }

    [Fact]
    public void An_unknown_scene_name_is_logged_and_the_current_scene_keeps_running()
    {
        var journal = new List<string>();
        using HeadlessHost host = TwoScenes(journal);
        // Close to a known name, to show that a near match isn't taken.
        host.Engine.Scenes.Load("Gameplay2");
        SceneLoadOperation op = host.Engine.Scenes.LoadInBackground("Nowhere");
        Assert.False(host.Engine.Scenes.LoadNow("Nowhere"));
        host.RunFrames(30);
        Assert.Equal("Loading", host.Engine.ActiveScene!.Name);
        Assert.True(op.Failed);
        // A failed load stays at progress 0 and never reports done, so code that waits on IsDone
        // must look at Failed too.
        Assert.Equal((0f, false), (op.Progress, op.IsDone));
        Assert.Equal(30, journal.Count(e => e == "screen:update"));
        Assert.Contains(host.Engine.Log.Captured, l => l.Level == LogLevel.Error && l.Text.Contains("'Gameplay2' is not known", StringComparison.Ordinal));
    }

    [Fact]
    public void Kept_objects_survive_loads_and_extra_scenes_are_unloaded_with_the_active_one()
    {
        var journal = new List<string>();
        using HeadlessHost host = TwoScenes(journal);
        SceneObject sender = host.Engine.ActiveScene!.CreateObject("analytics");
        sender.AddComponent(new Probe { Journal = journal, Label = "sender" });
        host.Engine.Scenes.KeepAcrossLoads(sender);
        Scene prediction = host.Engine.Scenes.CreateScene("Prediction");
        SceneObject copy = host.Engine.ActiveScene!.CreateObject("obstacle copy");
        // The copy is made in the active scene and then moved, so its fate follows the prediction
        // scene from here on.
        host.Engine.Scenes.MoveObjectToScene(copy, prediction);
        Assert.Same(prediction, copy.Scene);
        Assert.Same(prediction, host.Engine.Scenes.GetScene("Prediction"));
        Assert.Equal("Loading", host.Engine.ActiveScene!.Name);

        host.RunFrames(1);
        host.Engine.Scenes.Load("Gameplay");
        host.RunFrames(2);
        Assert.False(sender.IsDestroyed);
        Assert.True(copy.IsDestroyed);
        Assert.Null(host.Engine.Scenes.GetScene("Prediction"));
        Assert.DoesNotContain("sender:destroy", journal);
        // One update before the load and two after it: the kept object misses no frame during the
        // switch.
        Assert.Equal(3, journal.Count(e => e == "sender:update"));
    }

    private sealed class Busy : Component
    {
        public int Ticks { get; private set; }

        public SceneObject? Other { get; set; }

        /// <summary>
        /// Starts three kinds of pending work, each of which raises Ticks: a call after 0.5
        /// seconds, an endless routine and a tween that ends after 2 seconds.
        /// </summary>
        protected internal override void OnStart()
        {
            CallLater(Tick, 0.5f);
            StartRoutine(Loop());
            Tweens.MoveLocalY(Other ?? Object, 5f, 2f).OnComplete(Tick);
        }

        private void Tick() => Ticks++;

        private IEnumerator<Pullshot.Platform.Timing.Wait> Loop()
        {
            // Never ends by itself, so it stops only when its owner goes.
            while (true)
            {
                yield return Pullshot.Platform.Timing.Wait.NextFrame;
                Ticks++;
            }
        }
    }

    [Fact]
    public void Reloading_ends_every_call_routine_and_tween_of_the_old_scene_quietly()
    {
        Busy old = null!;
        Busy kept = null!;
        var host = new HeadlessHost();
        using HeadlessHost _ = host;
        int loads = 0;
        host.Engine.Scenes.Register("Gameplay", s =>
        {
            loads++;
            Busy b = s.CreateObject("busy").AddComponent<Busy>();
            // The builder runs again on reload; without this check the second run would overwrite
            // both references and keep another object.
            if (loads == 1)
            {
                old = b;

                // The kept object's tween targets an object of the scene that goes.
                SceneObject k = s.CreateObject("kept");
                kept = k.AddComponent(new Busy { Other = s.CreateObject("target") });
                host.Engine.Scenes.KeepAcrossLoads(k);
            }
        });
        host.Engine.Scenes.LoadNow("Gameplay");
        // Lets OnStart run, so the call, routine and tween are pending when the reload comes.
        host.RunFrames(2);
        host.Engine.Scenes.Load(host.Engine.ActiveScene!.Name);
        host.RunFrames(1);
        // Taken after the switch, so any later rise in the old component's count means some work
        // outlived its scene.
        int oldTicks = old.Ticks;
        int keptTicks = kept.Ticks;
        // Longer than both the delayed call and the tween, so either would have fired by now if
        // still alive.
        host.RunSeconds(3f);

        Assert.Equal(2, loads);
        Assert.Equal(oldTicks, old.Ticks);
        // Three seconds is about 180 frames with one tick each; 150 leaves room for rounding.
        Assert.True(kept.Ticks >= keptTicks + 150); // its routine and timed call live on
        Assert.Equal(0, host.Engine.ExceptionCount);
        // The kept object's loop and that of the newly built scene; the old scene's loop is gone.
        Assert.Equal(2, host.Engine.Routines.RunningCount);
    }

    [Fact]
    public void A_builder_that_throws_fails_the_load_loudly_and_the_loop_goes_on()
    {
        using var host = new HeadlessHost();
        var failures = new List<string>();
        host.Engine.Failed += (where, _) => failures.Add(where);
        host.Engine.Scenes.Register("Broken", s =>
        {
            // An object made before the throw, so the scene is half built when the builder fails.
            s.CreateObject("first");
            throw new InvalidOperationException("missing level file");
        });
        Assert.False(host.Engine.Scenes.LoadNow("Broken"));
        host.RunFrames(2);
        // LoadNow returned false, yet the half-built scene is the active one and the frames run
        // without a further exception.
        Assert.Equal("Broken", host.Engine.ActiveScene!.Name);
        Assert.Equal(1, host.Engine.ExceptionCount);
        Assert.Equal(["building scene 'Broken'"], failures);
        Assert.True(host.Engine.Log.Contains("building scene 'Broken' threw InvalidOperationException: missing level file"));
    }
}
