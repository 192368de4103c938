using System.Numerics;
using Pullshot.Desktop.Input;
using Pullshot.Game.Tools;
using Pullshot.Platform.Hosting;
using Pullshot.Platform.Input;

namespace Pullshot.Desktop.Tests.Input;

/// <summary>A script played in the window: its lines land in the frames a headless play gives them, the mouse is ignored until it has run.</summary>
public sealed class WindowScriptTests
{
    /// <summary>A mouse held down in a corner the whole time.</summary>
    private sealed class HeldMouse : IInputSource
    {
        public void Poll(InputFrame frame)
        {
            frame.PointerDown = true;
            frame.PointerPosition = new Vector2(7f, 9f);
        }
    }

    [Fact]
    public void Script_lines_drive_the_pointer_in_their_frames_then_the_mouse_takes_over()
    {
        using var host = new HeadlessHost(new EngineOptions { CaptureLog = false });
        Engine engine = host.Engine;
        List<PlayAction> actions = PlayScript.Parse("s.jsonl", """
            {"at":0.04,"press":[0.5,0.25]}
            {"at":0.09,"move":[0.25,0.5]}
            {"at":0.19,"release":[0.25,0.5]}
            """);
        var script = new WindowScript(actions, new HeldMouse());
        var screen = new Vector2(540f, 960f);
        const float dt = 1f / 60f;
        var frames = new List<(bool Pressed, bool Held, bool Released, Vector2 At)>();
        for (int i = 0; i < 20; i++)
        {
            script.BeforeFrame(engine, dt, screen);
            engine.Tick(dt);
            InputState input = engine.Input;
            frames.Add((input.PointerPressed, input.PointerHeld, input.PointerReleased, input.PointerPosition));
        }

        // A line runs before the frame whose end first reaches its time: 0.04 s is in the third frame (0.033 … 0.05).
        Assert.Equal(2, frames.FindIndex(f => f.Pressed));
        Assert.Equal(new Vector2(270f, 240f), frames[2].At);
        Assert.Equal(new Vector2(135f, 480f), frames[5].At);
        Assert.Equal(11, frames.FindIndex(f => f.Released));
        Assert.DoesNotContain(frames.GetRange(0, 12), f => f.At == new Vector2(7f, 9f));
        Assert.True(script.Done);
        Assert.Equal((true, new Vector2(7f, 9f)), (frames[^1].Held, frames[^1].At));
    }
}
