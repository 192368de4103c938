using System.Numerics;

namespace Pullshot.Platform.Input;

/// <summary>
/// Where the frame's input comes from: the desktop window or a script. Polled once at the start of
/// every frame; the source reports the pointer's state now and the keys that went down or up.
/// </summary>
public interface IInputSource
{
    void Poll(InputFrame frame);
}

/// <summary>What a source reports for one frame.</summary>
public sealed class InputFrame
{
    private readonly List<Key> keysDown = [];
    private readonly List<Key> keysUp = [];
    private readonly List<PadButton> padDown = [];
    private readonly List<PadButton> padUp = [];

    /// <summary>Whether the primary pointer (left mouse button, first finger) is down now.</summary>
    public bool PointerDown { get; set; }

    /// <summary>Pointer position in screen pixels from the top-left corner.</summary>
    public Vector2 PointerPosition { get; set; }

    /// <summary>Screen size in pixels, if the source knows it (0 leaves the engine's value alone).</summary>
    public Vector2 ScreenSize { get; set; }

    /// <summary>The first gamepad's sticks and triggers now (all at rest without one).</summary>
    public PadAxes Pad { get; set; }

    internal List<Key> KeysDown => keysDown;

    internal List<Key> KeysUp => keysUp;

    public void KeyWentDown(Key key) => keysDown.Add(key);

    public void KeyWentUp(Key key) => keysUp.Add(key);

    internal List<PadButton> PadDown => padDown;

    internal List<PadButton> PadUp => padUp;

    public void PadButtonWentDown(PadButton button) => padDown.Add(button);

    public void PadButtonWentUp(PadButton button) => padUp.Add(button);

    internal void ClearEdges()
    {
        keysDown.Clear();
        keysUp.Clear();
        padDown.Clear();
        padUp.Clear();
    }
}
