using System.Numerics;
using Pullshot.Platform.Input;

namespace Pullshot.Platform.UI;

/// <summary>
/// Buttons reached without a pointer: while a panel's buttons are shown, the arrow keys and the
/// gamepad's d-pad move a focus between them (to the nearest one in that direction), and Enter or the
/// pad's A clicks the focused one (the panel's first button when none has the focus yet). A button
/// counts when it is shown, interactable and on top at its middle, so a covered panel is passed over.
/// While such buttons are shown, keys and the pad do not start a shot drag.
/// </summary>
public sealed partial class UISystem
{
    private readonly List<UIButton> reachable = new(32);

    /// <summary>The button the keys and the pad act on, if any.</summary>
    public UIButton? Focused { get; private set; }

    /// <summary>Whether the focus should be drawn: the keys or the pad moved it, and no press came since.</summary>
    public bool FocusShown { get; private set; }

    /// <summary>Whether any button can be reached now (shown, interactable, not covered).</summary>
    public bool HasReachableButtons()
    {
        GatherReachable();
        return reachable.Count > 0;
    }

    private void RunFocus()
    {
        InputState input = engine.Input;
        if (input.PointerPressed)
        {
            FocusShown = false;
        }

        if (Focused is not null && !(Focused.IsShown && Focused.Interactable))
        {
            Focused = null;
            FocusShown = false;
        }

        bool click = input.KeyPressed(Key.Enter) || input.PadPressed(PadButton.A);
        Vector2 step = Direction(input);
        if ((!click && step == Vector2.Zero) || input.Device.Dragging || input.PointerHeld)
        {
            return;
        }

        GatherReachable();
        if (reachable.Count == 0)
        {
            Focused = null;
            FocusShown = false;
            return;
        }

        if (Focused is null || !reachable.Contains(Focused))
        {
            // The first key only finds the panel's first button (Enter also clicks it).
            Focused = FirstOfTopCanvas();
            step = Vector2.Zero;
        }
        else if (step != Vector2.Zero)
        {
            Focused = Nearest(Focused, step) ?? Focused;
        }

        FocusShown = true;
        if (click && Focused is { } target)
        {
            engine.Guard(target, static c => ((UIButton)c).Click());
        }
    }

    private static Vector2 Direction(InputState input)
    {
        if (input.KeyPressed(Key.Up) || input.PadPressed(PadButton.DpadUp))
        {
            return -Vector2.UnitY;
        }

        if (input.KeyPressed(Key.Down) || input.PadPressed(PadButton.DpadDown))
        {
            return Vector2.UnitY;
        }

        if (input.KeyPressed(Key.Left) || input.PadPressed(PadButton.DpadLeft))
        {
            return -Vector2.UnitX;
        }

        return input.KeyPressed(Key.Right) || input.PadPressed(PadButton.DpadRight) ? Vector2.UnitX : Vector2.Zero;
    }

    private void GatherReachable()
    {
        reachable.Clear();
        Gather(hitList);
        bool outer = hitListCurrent;
        hitListCurrent = true;
        try
        {
            for (int i = 0; i < hitList.Count; i++)
            {
                if (hitList[i] is UIButton b && b.Interactable && b.IsShown && ButtonAt(b.GetScreenRect().Center) == b)
                {
                    reachable.Add(b);
                }
            }
        }
        finally
        {
            hitListCurrent = outer;
        }
    }

    /// <summary>The first button (in drawing order) of the topmost canvas that has one.</summary>
    private UIButton FirstOfTopCanvas()
    {
        Canvas? top = reachable[^1].Canvas;
        for (int i = 0; i < reachable.Count; i++)
        {
            if (reachable[i].Canvas == top)
            {
                return reachable[i];
            }
        }

        return reachable[0];
    }

    /// <summary>The reachable button nearest to <paramref name="from"/> that lies in <paramref name="step"/>'s direction, weighing sideways distance double.</summary>
    private UIButton? Nearest(UIButton from, Vector2 step)
    {
        Vector2 origin = from.GetScreenRect().Center;
        UIButton? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < reachable.Count; i++)
        {
            UIButton b = reachable[i];
            Vector2 d = b.GetScreenRect().Center - origin;
            float along = Vector2.Dot(d, step);
            if (b == from || along <= 0.5f)
            {
                continue;
            }

            float across = MathF.Abs((d.X * step.Y) - (d.Y * step.X));
            float score = along + (2f * across);
            if (score < bestScore)
            {
                bestScore = score;
                best = b;
            }
        }

        return best;
    }
}
