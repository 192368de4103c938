/*
 * Drives the engine with scripted keys and pad axes and reads the result as pointer state. A key
 * or trigger starts a drag at an anchor, moves it by fixed rates or positions, and ends it by a
 * release, a real pointer or a pause. After a release or a pause, inputs that are still held must
 * be let go before a new drag can begin. Frames last 0.1 s, so distances can be worked out from
 * frame counts.
 */
using System.Numerics;
using Pullshot.Platform.Hosting;
using Pullshot.Platform.Input;

namespace Pullshot.Platform.Tests.Input;

/// <summary>Keys and a gamepad as the one pointer: press, a steady pull, let go, and what may start the next drag.</summary>
public sealed class DevicePointerTests
{
    /// <summary>
    /// Width and height differ so that a mix-up of the axes shows. The anchor (300, 450) is half
    /// the width and 0.45 of the height.
    /// </summary>
    private static readonly Vector2 ScreenSize = new(600f, 1000f);

    [Fact]
    public void Down_presses_at_the_anchor_pulls_steadily_up_eases_back_and_space_lets_go_where_it_stands()
    {
        using var host = new HeadlessHost(frameTime: 0.1f, screenSize: ScreenSize);
        ScriptedInput input = host.Input;
        InputState state = host.Engine.Input;
        input.KeyDown(Key.Down);
        host.RunFrames(1);
        Assert.True(state.PointerPressed);
        Assert.Equal(new Vector2(300f, 450f), state.PointerPosition);

        host.RunFrames(10);
        Assert.True(state.PointerHeld);
        // The pull grows by 0.3 of the screen height per second: 10 frames of 0.1 s add 300 to
        // 450, giving 750.
        Assert.Equal(450f + (10 * 0.3f * 1000f * 0.1f), state.PointerPosition.Y, 1f);

        input.KeyUp(Key.Down);
        input.KeyDown(Key.Up);
        // Three seconds is more than the way back needs, so this also checks that the pull stops
        // at the anchor and doesn't run past it.
        host.RunFrames(30);
        Assert.Equal(450f, state.PointerPosition.Y, 0.01f);

        input.KeyUp(Key.Up);
        input.KeyDown(Key.Right);
        host.RunFrames(3);
        float x = state.PointerPosition.X;
        Assert.True(x > 300f);

        input.TapKey(Key.Space);
        host.RunFrames(1);
        Assert.True(state.PointerReleased);

        // The release frame still takes that frame's aim step (Right is held), then nothing moves.
        Assert.InRange(state.PointerPosition.X, x, x + (0.3f * 600f * 0.1f) + 0.01f);

        // Right is still held: the next drag waits until every device input has been let go.
        host.RunFrames(5);
        Assert.False(state.PointerHeld);
        input.KeyUp(Key.Right);
        input.KeyDown(Key.Left);
        host.RunFrames(2);
        Assert.True(state.PointerHeld);
    }

    [Fact]
    public void A_trigger_sets_the_pull_and_a_real_pointer_takes_over_a_device_drag()
    {
        using var host = new HeadlessHost(frameTime: 0.1f, screenSize: ScreenSize);
        ScriptedInput input = host.Input;
        InputState state = host.Engine.Input;
        input.SetPad(new PadAxes(0f, 0f, 0f, 0f, 0f, 0.5f));
        host.RunFrames(3);
        Assert.True(state.PointerHeld);
        // The trigger sets a position and not a speed: half a pull is 0.5 * 0.5 * 1000 = 250 below
        // the anchor, however many frames it is held. Easing it to 0.25 brings the pointer back to
        // 575.
        Assert.Equal(450f + (0.5f * 0.5f * 1000f), state.PointerPosition.Y, 0.5f);

        input.SetPad(new PadAxes(0f, 0f, 0f, 0f, 0f, 0.25f));
        host.RunFrames(2);
        Assert.Equal(450f + (0.25f * 0.5f * 1000f), state.PointerPosition.Y, 0.5f);

        input.Press(new Vector2(10f, 20f));
        host.RunFrames(1);
        Assert.Equal(new Vector2(10f, 20f), state.PointerPosition);
        Assert.False(state.Device.Dragging);
    }

    [Fact]
    public void Pausing_drops_a_device_drag_and_held_keys_wait_for_rest_after()
    {
        using var host = new HeadlessHost(frameTime: 0.1f, screenSize: ScreenSize);
        InputState state = host.Engine.Input;
        host.Input.KeyDown(Key.Down);
        host.RunFrames(3);
        Assert.True(state.PointerHeld);
        host.Engine.Paused = true;
        host.RunFrames(2);
        Assert.False(state.PointerHeld);
        host.Engine.Paused = false;
        // Down has been held since before the pause, so it must not start a drag by itself; the
        // new press below does.
        host.RunFrames(2);
        Assert.False(state.PointerHeld);
        host.Input.KeyUp(Key.Down);
        host.Input.KeyDown(Key.Down);
        host.RunFrames(3);
        Assert.True(state.PointerHeld);
    }
}
