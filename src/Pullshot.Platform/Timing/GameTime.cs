namespace Pullshot.Platform.Timing;

/// <summary>The engine's clock as components see it. Only the engine advances it.</summary>
public sealed class GameTime
{
    /// <summary>
    /// Seconds by which a moment may fall short and still count as reached: sums of float frame times
    /// drift, and a wait of exactly n frames must not slip to n + 1.
    /// </summary>
    public const double Tolerance = 1e-6;

    private float timeScale = 1f;

    /// <summary>Scaled seconds since the engine started.</summary>
    public double Time { get; internal set; }

    public double UnscaledTime { get; internal set; }

    /// <summary>Scaled duration of this frame (or of the fixed step while fixed steps run).</summary>
    public float DeltaTime { get; internal set; }

    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>Length of one fixed step in seconds; per-step formulas of the game depend on it.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Longest frame the loop simulates; a longer stall is cut to this (the rest is dropped).</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0f ? 0f : value;
    }

    public long FrameCount { get; internal set; }

    /// <summary>Fixed steps taken since the engine started.</summary>
    public long FixedStepCount { get; internal set; }

    public bool InFixedStep { get; internal set; }
}
