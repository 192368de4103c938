/*
 * Checks how a routine starts, waits, and ends, by letting small components write a journal as
 * their iterators advance. StartRoutine runs the body up to its first yield before it returns;
 * later steps happen only while the host runs frames. Clean-up is observed through finally blocks,
 * whose journal entries show whether it ran, when, and how often. Several routines need their own
 * handle, which the test can store only after StartRoutine has returned, so they yield once before
 * using it.
 */
using Pullshot.Platform.Hosting;
using Pullshot.Platform.Scenes;
using Pullshot.Platform.Timing;

namespace Pullshot.Platform.Tests.Timing;

public sealed class RoutineTests
{
    private sealed class Runner : Component
    {
        public List<string> Journal { get; } = [];

        public bool Go { get; set; }

        public RoutineHandle Self { get; set; }

        /// <summary>
        /// Goes through a timed wait, a condition and a one-frame wait in turn. The finally entry
        /// appears both when the body runs out and when the routine is stopped at one of its waits.
        /// </summary>
        public IEnumerator<Wait> Launch()
        {
            try
            {
                Journal.Add("begin");
                yield return Wait.ForSeconds(0.55f);
                Journal.Add("after wait");
                yield return Wait.Until(() => Go);
                Journal.Add("went");
                yield return Wait.NextFrame;
                Journal.Add("end");
            }
            finally
            {
                Journal.Add("finally");
            }
        }

        public IEnumerator<Wait> StopsItself()
        {
            try
            {
                Journal.Add("before");
                // Self is assigned only once StartRoutine returns, which is after this first step.
                // Without the yield, the stop below would act on whatever handle Self held before.
                yield return Wait.NextFrame;
                // Stopping from inside does not cut the step short: the body goes on to its next
                // yield, and only there is it ended and its finally block run.
                StopRoutine(Self);
                Journal.Add("still in this step");
                yield return Wait.NextFrame;
                Journal.Add("never");
            }
            finally
            {
                Journal.Add("finally");
            }
        }

        public IEnumerator<Wait> Throws()
        {
            // Moves the exception into a later frame, so it is raised while the host is running
            // routines and not inside the StartRoutine call.
            yield return Wait.NextFrame;
            throw new InvalidOperationException("routine broke");
        }
    }

    /// <summary>
    /// The caller owns the returned host and must dispose it, which the tests do with a using
    /// declaration on the next line.
    /// </summary>
    private static (HeadlessHost, Runner) Setup()
    {
        HeadlessHost host = TestScenes.Host();
        Runner r = host.Active().CreateObject("r").AddComponent<Runner>();
        host.RunFrames(1);
        return (host, r);
    }

    [Fact]
    public void A_routine_runs_to_its_first_wait_at_once_then_waits_seconds_a_condition_and_a_frame()
    {
        (HeadlessHost host, Runner r) = Setup();
        using HeadlessHost _ = host;
        RoutineHandle h = r.StartRoutine(r.Launch());
        Assert.Equal(["begin"], r.Journal);
        Assert.True(h.IsRunning);
        // The wait is 0.55 seconds. After 0.5 it must still hold, and after 0.6 in total it must
        // be over, leaving 0.05 seconds of margin on either side.
        host.RunSeconds(0.5f);
        Assert.Equal(["begin"], r.Journal);
        host.RunSeconds(0.1f);
        Assert.Equal(["begin", "after wait"], r.Journal);
        // Go is still false, so ten frames of checking the condition must not let the routine on.
        host.RunFrames(10);
        Assert.Equal(2, r.Journal.Count);
        r.Go = true;
        host.RunFrames(1);
        Assert.Equal("went", r.Journal[^1]);
        // The one-frame wait ends here, and the body runs to its end and through its finally block
        // in the same step.
        host.RunFrames(1);
        Assert.Equal(["begin", "after wait", "went", "end", "finally"], r.Journal);
        Assert.Equal(WorkState.Done, h.State);
    }

    [Fact]
    public void Stopping_by_handle_ends_it_at_once_and_runs_its_clean_up()
    {
        (HeadlessHost host, Runner r) = Setup();
        using HeadlessHost _ = host;
        RoutineHandle first = r.StartRoutine(r.Launch());
        // No frame is run before the checks, so both the state change and the finally block must
        // happen inside this call.
        r.StopRoutine(first);
        Assert.Equal(WorkState.Cancelled, first.State);
        Assert.Equal(["begin", "finally"], r.Journal);
        first.Stop(); // a second stop, and a stale one, do nothing
        RoutineHandle second = r.StartRoutine(r.Launch());
        // The first handle is spent, so passing it again must not reach the routine started after
        // it.
        r.StopRoutine(first);
        Assert.True(second.IsRunning);

        r.StopAllRoutines();
        Assert.False(second.IsRunning);
        // Cleared after the stop, because the second routine's own clean-up has also written to
        // the journal.
        r.Journal.Clear();
        r.Self = r.StartRoutine(r.StopsItself());
        // The stop happens in the first frame; the other two would expose a routine that was
        // resumed again or cleaned up twice.
        host.RunFrames(3);
        Assert.Equal(["before", "still in this step", "finally"], r.Journal);
        Assert.Equal(WorkState.Cancelled, r.Self.State);
    }

    [Theory]
    [InlineData("destroy component")]
    [InlineData("destroy object")]
    [InlineData("deactivate object")]
    [InlineData("deactivate object of a disabled component")]
    [InlineData("put under a template")]
    public void A_routine_ends_with_its_component_or_object(string how)
    {
        (HeadlessHost host, Runner r) = Setup();
        using HeadlessHost _ = host;
        RoutineHandle h = r.StartRoutine(r.Launch());
        // The destroy cases run one frame before the check, while the others are checked with no
        // frame between, so those must end the routine immediately.
        switch (how)
        {
            case "destroy component":
                r.Destroy(r);
                host.RunFrames(1);
                break;
            case "destroy object":
                r.Destroy(r.Object);
                host.RunFrames(1);
                break;
            case "deactivate object of a disabled component":
                // Disabling alone leaves a routine running, so the deactivation that follows has
                // to end routines even for a component that is already disabled.
                r.Enabled = false;
                r.Object.SetActive(false);
                break;
            case "put under a template":
                r.Object.SetParent(new SceneObject("template"));
                break;
            default:
                r.Object.SetActive(false);
                break;
        }

        Assert.Equal(WorkState.Cancelled, h.State);
        Assert.Equal(["begin", "finally"], r.Journal);
        // Longer than the 0.55 second wait, so a routine that had survived would add a third
        // entry.
        host.RunSeconds(1f);
        Assert.Equal(2, r.Journal.Count);
        Assert.Equal(0, host.Engine.Routines.RunningCount);
    }

    [Fact]
    public void Disabling_the_component_keeps_its_routine_and_a_throwing_routine_is_logged()
    {
        (HeadlessHost host, Runner r) = Setup();
        using HeadlessHost _ = host;
        RoutineHandle h = r.StartRoutine(r.Launch());
        r.Enabled = false;
        host.RunSeconds(0.6f);
        Assert.Equal("after wait", r.Journal[^1]);
        Assert.True(h.IsRunning);

        // The component is still disabled here, so this also shows that a disabled component can
        // start a routine. The exception ends it as Done, not Cancelled, and its message goes to
        // the log.
        RoutineHandle bad = r.StartRoutine(r.Throws());
        host.RunFrames(1);
        Assert.Equal(WorkState.Done, bad.State);
        Assert.True(host.Engine.Log.Contains("routine broke"));

        // On an inactive object the start is refused without an exception: the handle reads None
        // and the log says why.
        r.Object.SetActive(false);
        RoutineHandle none = r.StartRoutine(r.Launch());
        Assert.Equal(WorkState.None, none.State);
        Assert.True(host.Engine.Log.Contains("not started"));
    }

    private sealed class Pair : Component
    {
        public RoutineHandle First { get; set; }

        public RoutineHandle Second { get; set; }

        /// <summary>
        /// Its clean-up stops a sibling, so ending this routine changes the component's set of
        /// running routines while StopAllRoutines is still working through it.
        /// </summary>
        public IEnumerator<Wait> StopsTheOtherOnTheWayOut()
        {
            try
            {
                while (true)
                {
                    yield return Wait.NextFrame;
                }
            }
            finally
            {
                StopRoutine(Second);
            }
        }

        public IEnumerator<Wait> Forever()
        {
            while (true)
            {
                yield return Wait.NextFrame;
            }
        }
    }

    [Fact]
    public void Stopping_all_routines_copes_with_clean_up_that_stops_another()
    {
        using HeadlessHost host = TestScenes.Host();
        Pair p = host.Active().CreateObject("p").AddComponent<Pair>();
        host.RunFrames(1);
        p.Second = p.StartRoutine(p.Forever());
        p.First = p.StartRoutine(p.StopsTheOtherOnTheWayOut());
        // Belongs to another component on another object, and so must outlive the stop below,
        // which is limited to the routines of the component it is called on.
        Worker other = host.Active().CreateObject("other").AddComponent<Worker>();
        host.RunFrames(1);
        RoutineHandle unrelated = other.StartRoutine(other.Forever());

        p.StopAllRoutines();

        Assert.Equal((WorkState.Cancelled, WorkState.Cancelled, WorkState.Running), (p.First.State, p.Second.State, unrelated.State));
        // The states alone would not show an exception that the engine caught and counted during
        // clean-up, so the count is checked too.
        Assert.Equal(0, host.Engine.ExceptionCount);
    }

    private sealed class Nested : Component
    {
        public RoutineHandle Outer { get; set; }

        public List<string> Log { get; } = [];

        public IEnumerator<Wait> StartsOneThatStopsIt()
        {
            try
            {
                Log.Add("outer begins");
                // Gives the test time to store Outer, which the inner routine needs.
                yield return Wait.NextFrame;
                // The inner routine has no wait, so it runs to its end inside this call, and the
                // outer is already stopped when the next line runs. The outer still finishes this
                // step, and its next yield is where it ends.
                StartRoutine(StopsTheOuter());
                Log.Add("outer goes on");
                yield return Wait.NextFrame;
                Log.Add("outer resumed");
            }
            finally
            {
                Log.Add("outer cleans up");
            }
        }

        private IEnumerator<Wait> StopsTheOuter()
        {
            StopRoutine(Outer);
            // Makes the method an iterator although it yields nothing, so it can be started as a
            // routine that finishes in its first step.
            yield break;
        }
    }

    [Fact]
    public void A_routine_stopped_by_one_it_started_cleans_up_once_after_its_own_step()
    {
        using HeadlessHost host = TestScenes.Host();
        Nested n = host.Active().CreateObject("n").AddComponent<Nested>();
        host.RunFrames(1);

        // The inner routine stops the outer while the outer's step is still running: the outer's clean-up
        // must wait for that step to yield, not run in the middle of it.
        n.Outer = n.StartRoutine(n.StartsOneThatStopsIt());
        // One frame is enough to reach the stop. The rest would reveal a wrongly resumed outer
        // routine or a second clean-up entry.
        host.RunFrames(3);

        Assert.Equal(["outer begins", "outer goes on", "outer cleans up"], n.Log);
        Assert.Equal(WorkState.Cancelled, n.Outer.State);
        Assert.Equal(0, host.Engine.ExceptionCount);
    }

    private sealed class Worker : Component
    {
        public IEnumerator<Wait> Forever()
        {
            while (true)
            {
                yield return Wait.NextFrame;
            }
        }
    }
}
