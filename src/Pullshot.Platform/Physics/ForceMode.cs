namespace Pullshot.Platform.Physics;

/// <summary>How an added force or torque acts on the next fixed step.</summary>
public enum ForceMode
{
    /// <summary>A continuous force (mass × distance / s²) acting over the step.</summary>
    Force,

    /// <summary>An acceleration acting over the step, whatever the mass.</summary>
    Acceleration,

    /// <summary>An instant change of momentum.</summary>
    Impulse,

    /// <summary>An instant change of velocity, whatever the mass.</summary>
    VelocityChange,
}
