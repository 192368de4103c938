using System.Numerics;

namespace Pullshot.Platform.Input;

/// <summary>
/// Input for tests and tools. Actions queue up and are applied one edge per frame (a press and a
/// release never land in the same frame, as on a real device); moves apply at once with the next edge.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly Queue<Action> queue = new();
    private bool down;
    private Vector2 position;
    private readonly List<Key> keysDown = [];
    private readonly List<Key> keysUp = [];

    public bool IsDown => down;

    public Vector2 Position => position;

    public int QueuedCount => queue.Count;

    public void Press(Vector2 screen) => queue.Enqueue(() =>
    {
        position = screen;
        down = true;
    });

    public void Move(Vector2 screen) => queue.Enqueue(() => position = screen);

    public void Release(Vector2 screen) => queue.Enqueue(() =>
    {
        position = screen;
        down = false;
    });

    public void Release() => queue.Enqueue(() => down = false);

    public void KeyDown(Key key) => queue.Enqueue(() => keysDown.Add(key));

    public void KeyUp(Key key) => queue.Enqueue(() => keysUp.Add(key));

    /// <summary>Presses and releases a key over two frames.</summary>
    public void TapKey(Key key)
    {
        KeyDown(key);
        KeyUp(key);
    }

    public void Poll(InputFrame frame)
    {
        bool wasDown = down;
        bool edge = false;
        while (queue.Count > 0 && !edge)
        {
            int keyEdges = keysDown.Count + keysUp.Count;
            queue.Dequeue()();
            edge = down != wasDown || keysDown.Count + keysUp.Count != keyEdges;
        }

        frame.PointerDown = down;
        frame.PointerPosition = position;
        foreach (Key k in keysDown)
        {
            frame.KeyWentDown(k);
        }

        foreach (Key k in keysUp)
        {
            frame.KeyWentUp(k);
        }

        keysDown.Clear();
        keysUp.Clear();
    }
}
