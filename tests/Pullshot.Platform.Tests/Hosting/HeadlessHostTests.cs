/*
 * Checks that input queued on a HeadlessHost reaches components frame by frame, and that RunUntil
 * counts and limits its frames. A PointerWatcher in the scene logs what it sees in each update,
 * and the tests compare that log with the queued actions.
 */
using System.Numerics;
using Pullshot.Platform.Hosting;
using Pullshot.Platform.Input;
using Pullshot.Platform.Scenes;

namespace Pullshot.Platform.Tests.Hosting;

public sealed class HeadlessHostTests
{
    private sealed class PointerWatcher : Component
    {
        public List<string> Seen { get; } = [];

        protected internal override void OnUpdate()
        {
            var input = Engine.Input;
            // Pressed and released are tested before held, so a frame in which the pointer changes
            // is logged as that change.
            string state = input.PointerPressed ? "pressed" : input.PointerReleased ? "released" : input.PointerHeld ? "held" : "up";
            Seen.Add($"{state}@{input.PointerPosition.X},{input.PointerPosition.Y}");
            // A key release adds an entry of its own, so one frame can leave two entries in the
            // log.
            if (input.KeyReleased(Key.R))
            {
                Seen.Add("R released");
            }
        }
    }

    [Fact]
    public void Scripted_pointer_and_keys_arrive_one_action_per_frame_through_the_input_source()
    {
        PointerWatcher w = null!;
        using HeadlessHost host = TestScenes.Host(s => w = s.CreateObject("w").AddComponent<PointerWatcher>());
        host.RunFrames(1);
        // These calls only queue actions; the frames run below consume them. The key tap takes two
        // frames, down and then up, so "R released" appears in the fifth of the six.
        host.Press(new Vector2(100, 200));
        host.Move(new Vector2(100, 300));
        host.Release(new Vector2(100, 320));
        host.TapKey(Key.R);
        host.RunFrames(6);
        Assert.Equal(
            ["up@0,0", "pressed@100,200", "held@100,300", "released@100,320", "up@100,320", "up@100,320", "R released", "up@100,320"],
            w.Seen);

        w.Seen.Clear();
        // On a 720 by 1280 screen the drag runs from 360,640 to 360,960. Two moves give steps of
        // 160, and the release takes a fourth frame at the end point.
        host.Drag(host.At(0.5f, 0.5f), host.At(0.5f, 0.75f), moves: 2);
        host.RunFrames(4);
        Assert.Equal(["pressed@360,640", "held@360,800", "held@360,960", "released@360,960"], w.Seen);

        w.Seen.Clear();
        host.Tap(new Vector2(5, 6));
        host.RunFrames(2);
        Assert.Equal(["pressed@5,6", "released@5,6"], w.Seen);
    }

    [Fact]
    public void Run_until_returns_the_frames_it_took_and_fails_loudly_when_the_limit_runs_out()
    {
        using HeadlessHost host = TestScenes.Host();
        long start = host.Engine.Time.FrameCount;
        int frames = host.RunUntil(() => host.Engine.Time.FrameCount - start >= 5, 10);
        Assert.Equal(5, frames);
        TimeoutException ex = Assert.Throws<TimeoutException>(() => host.RunUntil(() => false, 20, "the jar to fill"));
        Assert.Contains("the jar to fill", ex.Message, StringComparison.Ordinal);
        Assert.Contains("20 frames", ex.Message, StringComparison.Ordinal);
        // The failed wait still ran all its 20 frames, which join the 5 before it. At 60 frames
        // per second that makes 25/60 s.
        Assert.Equal(25, host.FramesRun);
        TestScenes.Near(25f / 60f, (float)host.Engine.Time.Time, 1e-4f);
    }
}
