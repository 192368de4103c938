/*
 * Checks the delayed calls that components schedule with CallLater: when they run, how they are
 * cancelled and what their handles report. Setup builds a headless host with one Caller and runs a
 * frame; a test then schedules calls, moves time on through the host and reads Caller's list,
 * which holds each run with its game time. The test disposes of the host that Setup hands over.
 */
using Pullshot.Platform.Hosting;
using Pullshot.Platform.Scenes;
using Pullshot.Platform.Timing;

namespace Pullshot.Platform.Tests.Timing;

public sealed class TimedCallTests
{
    private sealed class Caller : Component
    {
        public List<(string What, double At)> Calls { get; } = [];

        public void StartMovement() => Calls.Add(("move", Time.Time));

        public void DisableObject() => Calls.Add(("disable", Time.Time));
    }

    private static (HeadlessHost Host, Caller Caller) Setup()
    {
        HeadlessHost host = TestScenes.Host();
        Caller c = host.Active().CreateObject("c").AddComponent<Caller>();
        host.RunFrames(1);
        return (host, c);
    }

    [Fact]
    public void A_call_runs_once_after_its_delay_in_game_time()
    {
        (HeadlessHost host, Caller c) = Setup();
        using HeadlessHost _ = host;
        double start = host.Engine.Time.Time;
        TimedCallHandle h = c.CallLater(c.StartMovement, 1f);
        Assert.True(c.IsCallPending(c.StartMovement));
        // The two runs bracket the deadline: 0.98 s is short of the 1 s delay, 1.03 s is past it.
        host.RunSeconds(0.98f);
        Assert.Empty(c.Calls);
        host.RunSeconds(0.05f);
        (string what, double at) = Assert.Single(c.Calls);
        Assert.Equal("move", what);
        // The call runs on a frame, so it may come up to one 1/60 s frame late; 1e-6 absorbs
        // rounding.
        Assert.InRange(at - start, 1.0, 1.0 + (1 / 60.0) + 1e-6);
        Assert.Equal(WorkState.Done, h.State);
        host.RunSeconds(2f);
        Assert.Single(c.Calls);
    }

    [Fact]
    public void Cancelling_by_operation_by_component_and_by_handle()
    {
        (HeadlessHost host, Caller c) = Setup();
        using HeadlessHost _ = host;
        c.CallLater(c.StartMovement, 0.1f);
        c.CallLater(c.StartMovement, 0.2f);
        TimedCallHandle keep = c.CallLater(c.DisableObject, 0.3f);
        // One cancel has to remove both pending StartMovement calls and leave DisableObject alone.
        c.CancelCalls(c.StartMovement);
        Assert.False(c.IsCallPending(c.StartMovement));
        Assert.True(keep.IsPending);
        host.RunSeconds(0.5f);
        Assert.Equal(["disable"], c.Calls.Select(x => x.What));

        c.CallLater(c.StartMovement, 0.1f);
        c.CallLater(c.DisableObject, 0.1f);
        c.CancelAllCalls();
        TimedCallHandle byHandle = c.CallLater(c.DisableObject, 0.1f);
        byHandle.Cancel();
        Assert.Equal(WorkState.Cancelled, byHandle.State);
        host.RunSeconds(0.5f);
        // The single entry is the "disable" from the first half; a second one would mean a
        // cancelled call still ran.
        Assert.Single(c.Calls);
    }

    [Fact]
    public void The_same_operation_of_another_component_is_another_call()
    {
        (HeadlessHost host, Caller c) = Setup();
        using HeadlessHost _ = host;
        Caller other = host.Active().CreateObject("other").AddComponent<Caller>();
        host.RunFrames(1);
        c.CallLater(c.StartMovement, 0.1f);
        other.CallLater(other.StartMovement, 0.1f);
        // Both callers share the method, so matching on the method alone would drop the other's
        // call too; the target has to count.
        c.CancelCalls(c.StartMovement);
        Assert.False(c.IsCallPending(c.StartMovement));
        Assert.True(other.IsCallPending(other.StartMovement));
        Assert.False(other.IsCallPending(other.DisableObject));
        host.RunSeconds(0.2f);
        Assert.Empty(c.Calls);
        Assert.Single(other.Calls);
    }

    [Fact]
    public void A_stale_handle_cancels_nothing_even_when_its_slot_is_reused()
    {
        (HeadlessHost host, Caller c) = Setup();
        using HeadlessHost _ = host;
        TimedCallHandle old = c.CallLater(c.StartMovement, 0f);
        host.RunFrames(1);
        Assert.Equal(WorkState.Done, old.State);

        // Schedule enough calls that one of them surely takes the freed slot.
        var fresh = new List<TimedCallHandle>();
        for (int i = 0; i < 4; i++)
        {
            fresh.Add(c.CallLater(c.DisableObject, 0.1f));
        }

        // If the handle named only a slot, a cancel here could hit a fresh call sitting in it, and
        // fewer than four "disable" entries would follow.
        old.Cancel();
        old.Cancel();
        Assert.All(fresh, h => Assert.True(h.IsPending));
        host.RunSeconds(0.2f);
        Assert.Equal(4, c.Calls.Count(x => x.What == "disable"));
        Assert.Equal(WorkState.None, default(TimedCallHandle).State);
        default(TimedCallHandle).Cancel();
    }

    [Fact]
    public void Calls_of_a_destroyed_component_never_run_and_time_scale_stretches_delays()
    {
        (HeadlessHost host, Caller c) = Setup();
        using HeadlessHost _ = host;
        Caller gone = host.Active().CreateObject("gone").AddComponent<Caller>();
        host.RunFrames(1);
        gone.CallLater(gone.StartMovement, 0.1f);
        gone.Destroy(gone.Object);
        host.RunSeconds(0.5f);
        Assert.Empty(gone.Calls);
        Assert.Equal(0, host.Engine.ExceptionCount);

        host.Engine.Time.TimeScale = 0f;
        c.CallLater(c.StartMovement, 0.1f);
        // Game time stands still at scale 0, so a second of frames brings the 0.1 s call no
        // nearer.
        host.RunSeconds(1f);
        Assert.Empty(c.Calls);
        host.Engine.Time.TimeScale = 2f;
        // At scale 2, 0.06 s of frames gives 0.12 s of game time, past the 0.1 s delay; at scale 1
        // it would fall short.
        host.RunSeconds(0.06f);
        Assert.Single(c.Calls);
    }
}
