using System.Numerics;
using Pullshot.Platform.Hosting;
using Pullshot.Platform.Input;
using Pullshot.Platform.Scenes;

namespace Pullshot.Platform.UI;

/// <summary>
/// The user interface of one engine: the drawing order of every shown element, hit tests, and the
/// clicks of buttons. The engine runs it at its own place in the frame (see <see cref="Engine"/>),
/// whatever the order of canvases. A press goes to the topmost shown element that blocks the pointer;
/// if that element is (or sits under) a button, the button is pressed; the button is clicked when the
/// pointer is released over it again.
/// </summary>
public sealed partial class UISystem
{
    private readonly Engine engine;
    private readonly List<Canvas> canvasScratch = [];
    private readonly List<(Canvas Canvas, int SceneIndex)> canvases = [];
    // Room for a scene's whole interface (every panel shown at once), so a panel first shown mid-play
    // (the win) adds no room to the lists of shown elements.
    private readonly List<UIElement> hitList;
    private readonly List<UIElement> drawList;
    private long drawListFrame = -1;
    private long pressFrame = -1;
    private UIButton? pressedButton;
    private bool pressBeganOverUI;

    // While the frame's press and release are handled, hit tests share one gathered list.
    private bool hitListCurrent;

    internal UISystem(Engine engine, int elements)
    {
        this.engine = engine;
        hitList = new List<UIElement>(elements);
        drawList = new List<UIElement>(elements);
        engine.Input.Device.CanStart = () => !HasReachableButtons();
    }

    /// <summary>Whether the press now held (or the last one) began over an element that blocks the pointer.</summary>
    public bool PressBeganOverUI
    {
        get
        {
            EvaluatePress();
            return pressBeganOverUI;
        }
    }

    /// <summary>Whether the pointer is now over an element that blocks it.</summary>
    public bool IsPointerOverUI => HitTest(engine.Input.PointerPosition) is not null;

    /// <summary>The button a press started on and that is still held, if any.</summary>
    public UIButton? PressedButton => pressedButton;

    /// <summary>
    /// Every shown element in drawing order, first drawn first: gathered once per frame, on the first
    /// read after the frame ran, and shared by every reader of that frame.
    /// </summary>
    public IReadOnlyList<UIElement> DrawList
    {
        get
        {
            long frame = engine.Time.FrameCount;
            if (drawListFrame != frame)
            {
                Gather(drawList);
                drawListFrame = frame;
            }

            return drawList;
        }
    }

    /// <summary>This frame's press and release: the engine's UI phase.</summary>
    internal void RunFrame()
    {
        RunFocus();
        InputState input = engine.Input;
        if (!input.PointerPressed && !input.PointerReleased)
        {
            return;
        }

        Gather(hitList);
        hitListCurrent = true;
        UIButton? clicked = null;
        try
        {
            EvaluatePress();
            if (input.PointerReleased)
            {
                UIButton? pressed = pressedButton;
                ReleasePressed();
                if (pressed is not null && ButtonAt(input.PointerPosition) == pressed && pressed.Interactable && pressed.IsShown)
                {
                    clicked = pressed;
                }
            }
        }
        finally
        {
            hitListCurrent = false;
        }

        if (clicked is not null)
        {
            engine.Guard(clicked, static c => ((UIButton)c).Click());
        }
    }

    /// <summary>Copies this frame's <see cref="DrawList"/> into <paramref name="results"/> (cleared first).</summary>
    public void GatherDrawList(List<UIElement> results)
    {
        results.Clear();
        results.AddRange((List<UIElement>)DrawList);
    }

    /// <summary>The topmost shown element at a screen point that blocks the pointer, or null.</summary>
    public UIElement? HitTest(Vector2 screenPoint)
    {
        if (!hitListCurrent)
        {
            Gather(hitList);
        }

        for (int i = hitList.Count - 1; i >= 0; i--)
        {
            UIElement e = hitList[i];
            if (e.BlocksPointer && e.GetScreenRect().Contains(screenPoint))
            {
                return e;
            }
        }

        return null;
    }

    /// <summary>The button that a press at a screen point would go to (interactable or not), or null.</summary>
    public UIButton? ButtonAt(Vector2 screenPoint)
    {
        UIElement? hit = HitTest(screenPoint);
        if (hit is null)
        {
            return null;
        }

        for (SceneObject? o = hit.Object; o is not null; o = o.Parent)
        {
            UIButton? b = o.GetComponent<UIButton>();
            if (b is not null && b.IsActiveAndEnabled)
            {
                return b;
            }

            if (o.GetComponent<Canvas>() is not null)
            {
                break;
            }
        }

        return null;
    }

    public bool IsOverUI(Vector2 screenPoint) => HitTest(screenPoint) is not null;

    private void EvaluatePress()
    {
        InputState input = engine.Input;
        long frame = engine.Time.FrameCount;
        if (!input.PointerPressed || pressFrame == frame)
        {
            return;
        }

        pressFrame = frame;
        ReleasePressed();
        Vector2 p = input.PointerPosition;
        bool outer = hitListCurrent;
        if (!outer)
        {
            Gather(hitList);
            hitListCurrent = true;
        }

        pressBeganOverUI = HitTest(p) is not null;
        UIButton? b = ButtonAt(p);
        hitListCurrent = outer;
        if (b is not null && b.Interactable)
        {
            pressedButton = b;
            b.IsPressed = true;
        }
    }

    private void ReleasePressed()
    {
        if (pressedButton is not null)
        {
            pressedButton.IsPressed = false;
            pressedButton = null;
        }
    }

    private void Gather(List<UIElement> results)
    {
        results.Clear();
        GatherCanvases();
        for (int i = 0; i < canvases.Count; i++)
        {
            Canvas c = canvases[i].Canvas;
            Collect(c.Object, c, results);
        }
    }

    private void GatherCanvases()
    {
        canvases.Clear();
        IReadOnlyList<Scene> scenes = engine.Scenes.Loaded;
        for (int s = 0; s < scenes.Count; s++)
        {
            canvasScratch.Clear();
            scenes[s].FindComponents(canvasScratch);
            for (int i = 0; i < canvasScratch.Count; i++)
            {
                if (canvasScratch[i].IsActiveAndEnabled)
                {
                    canvases.Add((canvasScratch[i], s));
                }
            }
        }

        canvases.Sort(CanvasOrder.Instance);
    }

    private static void Collect(SceneObject o, Canvas canvas, List<UIElement> results)
    {
        if (!o.ActiveSelf)
        {
            return;
        }

        IReadOnlyList<Component> components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is UIElement e && e is not Canvas && e.IsActiveAndEnabled)
            {
                results.Add(e);
            }
        }

        IReadOnlyList<SceneObject> children = o.Children;
        for (int i = 0; i < children.Count; i++)
        {
            SceneObject child = children[i];

            // A canvas further down is drawn in its own place in the canvas order.
            Canvas? nested = child.GetComponent<Canvas>();
            if (nested is null || nested == canvas)
            {
                Collect(child, canvas, results);
            }
        }
    }

    private sealed class CanvasOrder : IComparer<(Canvas Canvas, int SceneIndex)>
    {
        public static readonly CanvasOrder Instance = new();

        public int Compare((Canvas Canvas, int SceneIndex) x, (Canvas Canvas, int SceneIndex) y)
        {
            int c = x.Canvas.SortOrder.CompareTo(y.Canvas.SortOrder);
            if (c != 0)
            {
                return c;
            }

            c = x.SceneIndex.CompareTo(y.SceneIndex);
            return c != 0 ? c : x.Canvas.Sequence.CompareTo(y.Canvas.Sequence);
        }
    }
}
