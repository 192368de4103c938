using System.Numerics;
using Pullshot.Platform.Input;

namespace Pullshot.Platform.Hosting;

/// <summary>
/// Runs the engine with no window: a manual clock with a fixed frame time and scripted pointer and
/// key input through the same interface the desktop feeds. For tests and tools.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(EngineOptions? options = null, float frameTime = 1f / 60f, Vector2? screenSize = null)
    {
        Engine = new Engine(options);
        FrameTime = frameTime;
        Engine.Screen.Size = screenSize ?? new Vector2(720f, 1280f);
        Engine.Input.Source = Input;
    }

    public Engine Engine { get; }

    public ScriptedInput Input { get; } = new();

    public float FrameTime { get; set; }

    public long FramesRun { get; private set; }

    public Vector2 ScreenSize => Engine.Screen.Size;

    public void RunFrames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            Engine.Tick(FrameTime);
            FramesRun++;
        }
    }

    /// <summary>One frame that lasted <paramref name="seconds"/> (a stall, a slow frame) instead of the usual frame time.</summary>
    public void RunFrame(float seconds)
    {
        Engine.Tick(seconds);
        FramesRun++;
    }

    /// <summary>Runs frames for about <paramref name="seconds"/> of game time (at time scale 1).</summary>
    public void RunSeconds(float seconds) => RunFrames((int)MathF.Ceiling((seconds / FrameTime) - 1e-4f));

    /// <summary>Runs until <paramref name="condition"/> holds (checked after each frame); false if <paramref name="maxFrames"/> ran out first.</summary>
    public bool TryRunUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            Engine.Tick(FrameTime);
            FramesRun++;
            if (condition())
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Like <see cref="TryRunUntil"/>, but a condition never met is a failure.</summary>
    public int RunUntil(Func<bool> condition, int maxFrames, string? what = null)
    {
        long before = FramesRun;
        if (!TryRunUntil(condition, maxFrames))
        {
            throw new TimeoutException($"{what ?? "condition"} not met within {maxFrames} frames");
        }

        return (int)(FramesRun - before);
    }

    /// <summary>Screen pixels of a point given as fractions of the screen from the top-left corner.</summary>
    public Vector2 At(float fx, float fy) => new(fx * ScreenSize.X, fy * ScreenSize.Y);

    public void Press(Vector2 screen) => Input.Press(screen);

    public void Move(Vector2 screen) => Input.Move(screen);

    public void Release(Vector2 screen) => Input.Release(screen);

    public void TapKey(Key key) => Input.TapKey(key);

    /// <summary>Queues a press and a release at one point (a click or a tap), over two frames.</summary>
    public void Tap(Vector2 screen)
    {
        Input.Press(screen);
        Input.Release(screen);
    }

    /// <summary>Queues a press, <paramref name="moves"/> moves and a release; each takes one frame.</summary>
    public void Drag(Vector2 from, Vector2 to, int moves) => Input.Drag(from, to, moves);

    public void Dispose() => Engine.Dispose();
}
