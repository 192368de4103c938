/*
 * Checks what a handle reports once its work is over, and how waiting routines see that end. The
 * first two theories start timed calls, routines and tweens through a headless host, wrap each
 * handle in closures so one test body can treat the three kinds alike, then churn through later
 * work and read the old state again. The outcome log behind those states is also exercised
 * directly through a SlotPool, with no host. The remaining tests cover completing a tween early
 * and the frames on which chained waits resume. Time moves only when a test runs frames or seconds
 * on the host, so state read between those calls shows immediate effects.
 */
using System.Numerics;
using Pullshot.Platform.Hosting;
using Pullshot.Platform.Scenes;
using Pullshot.Platform.Timing;
using Pullshot.Platform.Tweens;

namespace Pullshot.Platform.Tests.Timing;

/// <summary>Handles of timed calls, routines and tweens keep their own state after their slot is reused.</summary>
public sealed class HandleTests
{
    private sealed class Worker : Component
    {
        public int Calls { get; set; }

        public void Work() => Calls++;

        public IEnumerator<Wait> Short()
        {
            yield return Wait.NextFrame;
        }

        /// <summary>
        /// Has no end of its own, so a state other than running must come from a stop made outside
        /// it.
        /// </summary>
        public IEnumerator<Wait> Long()
        {
            while (true)
            {
                yield return Wait.NextFrame;
            }
        }
    }

    /// <summary>
    /// Each entry is a kind, one space and an outcome. The first theory splits on that space: the
    /// first word picks the sibling endings to churn through, the second gives the expected state,
    /// so a new entry must keep this form.
    /// </summary>
    private static readonly string[] AllEndings =
    [
        "call done", "call cancelled", "routine done", "routine stopped", "tween completed", "tween killed", "tween paused",
    ];

    public static TheoryData<string> Endings() => new(AllEndings);

    /// <summary>
    /// Starts one piece of work, brings it to the named ending, and returns closures over its
    /// handle. State and Slot are read anew on each call, so a caller can ask again after the slot
    /// has moved on to other work; Cancel is the handle's own stop method.
    /// </summary>
    private static (Func<string> State, Func<int> Slot, Action Cancel) StartAndEnd(string ending, Worker w, HeadlessHost host)
    {
        TweenSystem tweens = host.Engine.Tweens;
        switch (ending)
        {
            case "call done":
            case "call cancelled":
                {
                    // With a delay of zero the call is due in the single frame run below. The
                    // cancelled case has to cancel before that frame, or the call would run and
                    // read Done.
                    TimedCallHandle h = w.CallLater(w.Work, 0f);
                    if (ending == "call cancelled")
                    {
                        h.Cancel();
                    }

                    host.RunFrames(1);
                    return (() => h.State.ToString(), () => h.Handle.Slot, h.Cancel);
                }

            case "routine done":
            case "routine stopped":
                {
                    RoutineHandle h = w.StartRoutine(ending == "routine done" ? w.Short() : w.Long());
                    if (ending == "routine stopped")
                    {
                        h.Stop();
                    }

                    host.RunFrames(2);
                    return (() => h.State.ToString(), () => h.Handle.Slot, h.Stop);
                }

            // Takes the three tween endings. "tween completed" matches neither branch below and
            // ends by itself, because its duration is zero.
            default:
                {
                    Tween t = tweens.MoveLocalX(w.Object, 1f, 0f);
                    if (ending == "tween killed")
                    {
                        t.Kill();
                    }
                    else if (ending == "tween paused")
                    {
                        t.Pause();
                    }

                    host.RunFrames(2);
                    return (() => t.State.ToString(), () => t.Handle.Slot, t.Kill);
                }
        }
    }

    [Theory]
    [MemberData(nameof(Endings))]
    public void A_handle_reads_its_own_ending_after_its_slot_was_reused_many_times(string ending)
    {
        using HeadlessHost host = TestScenes.Host();
        Worker w = host.Active().CreateObject("w").AddComponent<Worker>();
        host.RunFrames(1);
        (Func<string> state, Func<int> slot, Action cancel) = StartAndEnd(ending, w, host);
        string before = state();
        // Maps the outcome word to the state name. A stopped routine reads Cancelled like a
        // cancelled call, and a completed tween reads Done; the last arm is reached by "paused",
        // which has a state of its own.
        string expected = ending.Split(' ')[1] switch
        {
            "done" => "Done",
            "cancelled" => "Cancelled",
            "stopped" => "Cancelled",
            "completed" => "Done",
            "killed" => "Killed",
            _ => "Paused",
        };
        Assert.Equal(expected, before);

        // Every other ending of the same kind, 200 times over, each on the same single free slot.
        string kind = ending.Split(' ')[0];
        int reused = 0;
        for (int round = 0; round < 200; round++)
        {
            // Using only the other endings means a handle that wrongly read its slot's latest
            // outcome would show a different state from its own.
            foreach (string other in AllEndings.Where(e => e.StartsWith(kind, StringComparison.Ordinal) && e != ending))
            {
                (_, Func<int> otherSlot, _) = StartAndEnd(other, w, host);
                reused += otherSlot() == slot() ? 1 : 0;
            }
        }

        // Calls and routines have one other ending, so 200 rounds give 200 uses and each must land
        // on the slot. Tweens have two, giving 400 uses, of which at least half must.
        Assert.True(reused >= 200, $"the slot was reused {reused} times");
        Assert.Equal(before, state());

        // A stale handle cancels nothing: the slot's current user runs on.
        Tween live = host.Engine.Tweens.MoveLocalY(w.Object, 5f, 10f);
        RoutineHandle running = w.StartRoutine(w.Long());
        TimedCallHandle pending = w.CallLater(w.Work, 10f);
        cancel();
        Assert.True(live.IsRunning && running.IsRunning && pending.IsPending);
        Assert.Equal(before, state());
    }

    [Theory]
    [InlineData("call")]
    [InlineData("routine")]
    [InlineData("tween")]
    public void A_cancelled_handle_older_than_the_outcome_log_reads_forgotten_never_done(string kind)
    {
        using HeadlessHost host = TestScenes.Host();
        Worker w = host.Active().CreateObject("w").AddComponent<Worker>();
        host.RunFrames(1);
        TweenSystem tweens = host.Engine.Tweens;
        // Each call starts one item of the chosen kind and ends it at once, which uses up one
        // entry of history without running a frame.
        Func<string> cancelOne = kind switch
        {
            "call" => () =>
            {
                TimedCallHandle h = w.CallLater(w.Work, 1f);
                h.Cancel();
                return h.State.ToString();
            }
            ,
            "routine" => () =>
            {
                RoutineHandle h = w.StartRoutine(w.Long());
                h.Stop();
                return h.State.ToString();
            }
            ,
            _ => () =>
            {
                Tween t = tweens.MoveLocalX(w.Object, 1f, 1f);
                t.Kill();
                return t.State.ToString();
            }
            ,
        };

        // The three handles under test are ended before the churn starts, so their age is counted
        // in later uses of the same kind.
        TimedCallHandle call = w.CallLater(w.Work, 1f);
        RoutineHandle routine = w.StartRoutine(w.Long());
        Tween tween = tweens.MoveLocalX(w.Object, 1f, 1f);
        call.Cancel();
        routine.Stop();
        tween.Kill();
        string ended = kind switch { "call" => "Cancelled", "routine" => "Cancelled", _ => "Killed" };
        Func<string> state = kind switch
        {
            "call" => () => call.State.ToString(),
            "routine" => () => routine.State.ToString(),
            _ => () => tween.State.ToString(),
        };

        Assert.Equal(ended, cancelOne());
        // The assertion above made one later use and this loop makes Horizon - 2 more, so Horizon
        // - 1 in total: the oldest outcome must still be known. Two more uses bring the total to
        // Horizon + 1, past the log's reach, and the state turns to Forgotten.
        for (int i = 0; i < SlotPool.Horizon - 2; i++)
        {
            cancelOne();
        }

        Assert.Equal(ended, state());
        cancelOne();
        cancelOne();
        Assert.Equal("Forgotten", state());
    }

    [Fact]
    public void Work_that_outlives_the_outcome_log_does_not_rewrite_a_later_handles_ending()
    {
        var pool = new SlotPool(new object(), 4);
        // Held open across the whole loop below, so its end is reported long after its serial was
        // handed out.
        int longSlot = pool.Rent(WorkState.Running, out long longSerial);

        // A full log's worth of short uses; the last shares the long use's entry in the outcome log.
        int lastSlot = -1;
        long lastSerial = 0;
        for (int i = 0; i < SlotPool.Horizon; i++)
        {
            lastSlot = pool.Rent(WorkState.Pending, out lastSerial);
            pool.End(lastSlot, WorkState.Done);
        }

        // Serials rise by one per rent, so the last short use is exactly Horizon after the long
        // one. That distance is what makes the two share a log entry.
        Assert.Equal(longSerial + SlotPool.Horizon, lastSerial);
        pool.Rent(WorkState.Pending, out _);
        // The older use ends last. It must not overwrite the shared entry, which already holds
        // Done for the newer serial, yet its own state must still read Killed while its slot has
        // not been rented again.
        pool.End(longSlot, WorkState.Killed);

        Assert.Equal(WorkState.Done, pool.StateOf(lastSlot, lastSerial));
        Assert.Equal(WorkState.Killed, pool.StateOf(longSlot, longSerial));
    }

    [Fact]
    public void Complete_jumps_to_the_end_and_runs_the_completion_step_once()
    {
        using HeadlessHost host = TestScenes.Host();
        SceneObject o = host.Active().CreateObject("o");
        host.RunFrames(1);
        int completions = 0;
        Tween t = host.Engine.Tweens.Move(o, new Vector3(4f, 2f, 0f), 1f).OnComplete(() => completions++);
        // Three frames leave the one-second tween part way, so the exact end position checked
        // below can only come from Complete.
        host.RunFrames(3);
        t.Complete();
        Assert.Equal(new Vector3(4f, 2f, 0f), o.Position);
        Assert.Equal((1, WorkState.Done), (completions, t.State));
        t.Complete();
        // Runs well past the tween's full duration, to show that neither the second Complete nor
        // the passing of time repeats the step.
        host.RunSeconds(2f);
        Assert.Equal(1, completions);

        // A killed or paused tween is over: Complete neither moves it nor runs its step.
        foreach (bool kill in new[] { true, false })
        {
            Tween u = host.Engine.Tweens.MoveLocalX(o, 9f, 1f).OnComplete(() => completions++);
            host.RunFrames(1);
            if (kill)
            {
                u.Kill();
            }
            else
            {
                u.Pause();
            }

            // Read after the kill or pause, so any jump towards 9 by Complete would show. The
            // count stays at 1 from the first tween.
            float x = o.LocalPosition.X;
            u.Complete();
            Assert.Equal((x, 1), (o.LocalPosition.X, completions));
        }

        // Completing a value tween hands the end value to its setter.
        float value = 0f;
        Tween v = host.Engine.Tweens.Value(o, 0f, 3f, 1f, x => value = x);
        v.Complete();
        Assert.Equal(3f, value);
    }

    private sealed class Waiter : Component
    {
        public List<long> Resumed { get; } = [];

        /// <summary>
        /// Notes the frame number after each of three waits, so the list shows exactly when each
        /// one was released.
        /// </summary>
        public IEnumerator<Wait> WaitInTurn(Tween tween, RoutineHandle other)
        {
            yield return Wait.ForFrames(3);
            Resumed.Add(Time.FrameCount);
            yield return Wait.ForTween(tween);
            Resumed.Add(Time.FrameCount);
            yield return Wait.ForRoutine(other);
            Resumed.Add(Time.FrameCount);
        }

        public IEnumerator<Wait> Frames(int n)
        {
            yield return Wait.ForFrames(n);
        }
    }

    [Fact]
    public void Routines_wait_for_frames_for_a_tween_and_for_another_routine()
    {
        using HeadlessHost host = TestScenes.Host();
        Waiter w = host.Active().CreateObject("w").AddComponent<Waiter>();
        host.RunFrames(1);
        long start = host.Engine.Time.FrameCount;

        // The tween ends in the tween pass of frame start + 6; the other routine in frame start + 10.
        Tween tween = host.Engine.Tweens.MoveLocalX(w.Object, 1f, 5.5f / 60f).SetEase(Ease.Linear);
        // Started before the routine that waits on it. Its end in frame start + 10 is therefore
        // seen in that same frame, without the extra frame the tween costs.
        RoutineHandle other = w.StartRoutine(w.Frames(10));
        RoutineHandle seq = w.StartRoutine(w.WaitInTurn(tween, other));
        host.RunFrames(12);

        // Routines run before tweens, so the tween's end is seen one frame later.
        Assert.Equal([start + 3, start + 7, start + 10], w.Resumed);
        Assert.Equal(WorkState.Done, seq.State);

        // Waiting for work that already ended (or never existed) resumes on the next frame.
        w.Resumed.Clear();
        // Default handles refer to no work. The first wait still takes three frames and the other
        // two take one each, so the five frames run below end on the last entry.
        w.StartRoutine(w.WaitInTurn(default, default));
        host.RunFrames(5);
        long now = host.Engine.Time.FrameCount;
        Assert.Equal([now - 2, now - 1, now], w.Resumed);
    }
}
