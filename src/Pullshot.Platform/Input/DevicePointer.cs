using System.Numerics;

namespace Pullshot.Platform.Input;

/// <summary>
/// Keys and a gamepad played as the one pointer the game reads, so shots never ask which device made
/// them. Down (a trigger, the right stick pulled down) starts a drag from <see cref="Anchor"/> and pulls
/// it down at a steady rate, Up eases it back, Left and Right (the left stick) move it sideways; Space
/// (pad A) lets go where it is. A real pointer that goes down ends the drag and takes over.
/// </summary>
public sealed class DevicePointer
{
    private const float StickDeadZone = 0.2f;
    private const float TriggerDeadZone = 0.05f;

    private bool dragging;
    private bool wantsRest;
    private Vector2 offset;
    private float lastTriggerPull;

    /// <summary>Where a device drag starts, as fractions of the screen from the top-left (clear of the HUD and panel buttons).</summary>
    public Vector2 Anchor { get; set; } = new(0.5f, 0.45f);

    /// <summary>Screen heights a second that a held Down (or Up) pulls (or eases).</summary>
    public float PullRate { get; set; } = 0.3f;

    /// <summary>Screen widths a second that a held Left or Right (the stick fully over) aims.</summary>
    public float AimRate { get; set; } = 0.3f;

    /// <summary>Screen heights of pull at a fully pressed trigger (or the right stick fully down).</summary>
    public float FullPull { get; set; } = 0.5f;

    /// <summary>Asked before a drag starts: false while the keys and pad have something else to do (a panel's buttons).</summary>
    public Func<bool>? CanStart { get; set; }

    /// <summary>Whether a device drag holds the pointer now.</summary>
    public bool Dragging => dragging;

    /// <summary>Turns this frame's keys and pad into the pointer, where no real pointer is down.</summary>
    internal void Apply(InputFrame frame, InputState state, float dt, Vector2 screen, bool paused)
    {
        if (paused)
        {
            // The keys drive the pause menu now; the pull comes up unseen by the stopped game, so it
            // is dropped, not launched, and keys still held do not take it up again after.
            wantsRest |= dragging;
            dragging = false;
            return;
        }

        if (frame.PointerDown || screen.X <= 0f || screen.Y <= 0f)
        {
            dragging = false;
            return;
        }

        PadAxes pad = state.Pad;
        float trigger = MathF.Max(pad.RightTrigger, pad.RightY);
        float triggerPull = trigger > TriggerDeadZone ? trigger : 0f;
        float stick = MathF.Abs(pad.LeftX) > StickDeadZone ? pad.LeftX : 0f;
        bool down = state.KeyHeld(Key.Down);
        bool up = state.KeyHeld(Key.Up);
        bool left = state.KeyHeld(Key.Left);
        bool right = state.KeyHeld(Key.Right);
        bool asking = down || left || right || triggerPull > 0f || stick != 0f;
        if (!dragging)
        {
            // After a let-go, a key or trigger still held does not start the next drag: it waits for rest.
            wantsRest &= asking;
            if (!asking || wantsRest || (CanStart is not null && !CanStart()))
            {
                return;
            }

            // The press frame: down at the anchor, nothing moved yet.
            dragging = true;
            offset = Vector2.Zero;
            lastTriggerPull = 0f;
            frame.PointerDown = true;
            frame.PointerPosition = Anchor * screen;
            return;
        }

        float pull = ((down ? 1f : 0f) - (up ? 1f : 0f)) * PullRate * screen.Y * dt;

        // A trigger sets how far the pull stands, so it adds what it moved since the last frame.
        pull += (triggerPull - lastTriggerPull) * FullPull * screen.Y;
        lastTriggerPull = triggerPull;
        float aim = (((right ? 1f : 0f) - (left ? 1f : 0f)) + stick) * AimRate * screen.X * dt;
        offset = new Vector2(
            Math.Clamp(offset.X + aim, -Anchor.X * screen.X, (1f - Anchor.X) * screen.X),
            Math.Clamp(offset.Y + pull, 0f, (1f - Anchor.Y) * screen.Y - 1f));
        frame.PointerPosition = (Anchor * screen) + offset;

        // Let go where the drag stands.
        dragging = !(state.KeyPressed(Key.Space) || state.PadPressed(PadButton.A));
        wantsRest = !dragging;
        frame.PointerDown = dragging;
    }
}
