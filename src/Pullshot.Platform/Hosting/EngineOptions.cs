using Pullshot.Platform.Storage;

namespace Pullshot.Platform.Hosting;

public sealed class EngineOptions
{
    public float FixedDeltaTime { get; set; } = 0.02f;

    public ulong Seed { get; set; } = 1;

    /// <summary>Stored settings to use; in memory when null.</summary>
    public StoredSettings? Settings { get; set; }

    public bool LogToConsole { get; set; }

    public bool CaptureLog { get; set; } = true;

    /// <summary>
    /// Awake bodies from which a physics step uses every core (0: never). Below a few hundred bodies the
    /// threads' hand-offs cost more than they save. The deterministic solver gives the same poses either way.
    /// </summary>
    public int PhysicsThreadsFromBodies { get; set; } = 1500;

    /// <summary>Starting room of the engine's pools; the game sets it from its busiest scene.</summary>
    public EngineCapacities Capacities { get; set; } = new();
}
