/*
 * Checks how frame time is turned into fixed steps: the usual rate, time scale, a long stall and a
 * scene loaded partway through the pattern. Tests drive a headless host frame by frame and count
 * steps, either in a component attached to the scene or through the engine's FixedStepCount.
 * Default frames last 1/60 s and a fixed step 0.02 s, so the expected counts follow from dividing
 * elapsed game time by 0.02.
 */
using Pullshot.Platform.Hosting;
using Pullshot.Platform.Scenes;

namespace Pullshot.Platform.Tests.Timing;

public sealed class FrameClockTests
{
    private sealed class FixedCounter : Component
    {
        public int Fixed { get; private set; }

        public float LastFixedDelta { get; private set; }

        public float LastFrameDelta { get; private set; }

        protected internal override void OnFixedUpdate()
        {
            Fixed++;
            // The same property gives the fixed step here and the frame's length in OnUpdate;
            // keeping both lets the test tell them apart.
            LastFixedDelta = Time.DeltaTime;
        }

        protected internal override void OnUpdate() => LastFrameDelta = Time.DeltaTime;
    }

    [Fact]
    public void Fixed_steps_of_0_02_s_follow_game_time_and_time_scale()
    {
        FixedCounter f = null!;
        using HeadlessHost host = TestScenes.Host(s => f = s.CreateObject("f").AddComponent<FixedCounter>());
        Assert.Equal(0.02f, host.Engine.Time.FixedDeltaTime);
        host.RunFrames(60);
        // One second holds 50 steps of 0.02 s; rounding may push the last into the next frame.
        Assert.InRange(f.Fixed, 49, 50);
        Assert.Equal(0.02f, f.LastFixedDelta);
        TestScenes.Near(1f / 60f, f.LastFrameDelta);

        host.Engine.Time.TimeScale = 0.5f;
        int before = f.Fixed;
        long fixedBefore = host.Engine.Time.FixedStepCount;
        host.RunFrames(60);
        // At half scale, 60 frames give 0.5 s of game time, or 25 steps, with one either way for
        // the remainder.
        Assert.InRange(f.Fixed - before, 24, 26);
        Assert.Equal(f.Fixed - before, host.Engine.Time.FixedStepCount - fixedBefore);
        TestScenes.Near(0.5f / 60f, f.LastFrameDelta);
        // One second at full scale plus half a second; unscaled time counts both full seconds.
        TestScenes.Near(1.5f, (float)host.Engine.Time.Time, 1e-3f);
        TestScenes.Near(2f, (float)host.Engine.Time.UnscaledTime, 1e-3f);
    }

    [Fact]
    public void A_stall_is_cut_so_it_never_runs_hundreds_of_fixed_steps()
    {
        FixedCounter f = null!;
        using HeadlessHost host = TestScenes.Host(s => f = s.CreateObject("f").AddComponent<FixedCounter>());
        host.RunFrames(1);
        int before = f.Fixed;
        double t = host.Engine.Time.Time;
        // Uncut, five seconds would need 250 fixed steps in one frame.
        host.RunFrame(5f);
        Assert.InRange(f.Fixed - before, 1, host.Engine.MaxFixedStepsPerFrame);
        Assert.InRange(host.Engine.Time.Time - t, 0.0, host.Engine.Time.MaximumDeltaTime + 1e-6);

        // The stall leaves no debt behind: the next normal frames step at the usual rate.
        before = f.Fixed;
        host.RunFrames(6);
        // Six frames make 0.1 s, so about five steps; a carried debt would give more.
        Assert.InRange(f.Fixed - before, 4, 6);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(7)]
    public void A_scene_loaded_mid_beat_steps_frame_by_frame_as_a_fresh_start_does(int framesBefore)
    {
        // 1/60 s frames on a 0.02 s step: five steps in six frames, the pattern set by where the scene began.
        using HeadlessHost fresh = TestScenes.Host();
        int[] expected = StepsPerFrame(fresh, 12);

        using HeadlessHost host = TestScenes.Host();
        host.RunFrames(framesBefore - 1);
        // Load only asks for the scene. The swap comes during the next frame, as the NotSame check
        // confirms.
        host.Engine.Scenes.Load("Test");
        Scene before = host.Active();
        host.RunFrames(1);
        Assert.NotSame(before, host.Active());
        // Equal patterns mean the old scene's leftover fraction of a step is not carried into the
        // new one.
        Assert.Equal(expected, StepsPerFrame(host, 12));
    }

    /// <summary>
    /// Returns how many fixed steps each frame ran, from the engine's counter before and after it.
    /// The array shows where the steps fall, which a total would hide.
    /// </summary>
    private static int[] StepsPerFrame(HeadlessHost host, int frames)
    {
        var steps = new int[frames];
        for (int i = 0; i < frames; i++)
        {
            long before = host.Engine.Time.FixedStepCount;
            host.RunFrames(1);
            steps[i] = (int)(host.Engine.Time.FixedStepCount - before);
        }

        return steps;
    }
}
