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
}
