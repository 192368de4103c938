namespace Pullshot.Platform.Input;

/// <summary>A gamepad's buttons, by where they sit on an Xbox-style pad (A is the bottom face button).</summary>
public enum PadButton
{
    None,
    A,
    B,
    X,
    Y,
    DpadUp,
    DpadDown,
    DpadLeft,
    DpadRight,
    Start,
    Back,
    LeftShoulder,
    RightShoulder,
}

/// <summary>
/// A gamepad's sticks and triggers: sticks from -1 to 1 (x to the right, y down, as screens count),
/// triggers from 0 (let go) to 1 (pressed fully).
/// </summary>
public readonly record struct PadAxes(float LeftX, float LeftY, float RightX, float RightY, float LeftTrigger, float RightTrigger)
{
    /// <summary>Each value clamped to its range, NaN read as rest.</summary>
    public PadAxes Clamped() => new(Stick(LeftX), Stick(LeftY), Stick(RightX), Stick(RightY), Trigger(LeftTrigger), Trigger(RightTrigger));

    private static float Stick(float v) => float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;

    private static float Trigger(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;
}
