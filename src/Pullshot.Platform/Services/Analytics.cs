namespace Pullshot.Platform.Services;

/// <summary>
/// The analytics client: named events, sent once the client is ready. Events are kept in memory and,
/// with a data folder, appended to a local file; nothing leaves the machine.
/// </summary>
public sealed class Analytics
{
    private readonly List<string> sent = [];

    public bool IsReady { get; private set; }

    /// <summary>Where a failed events file is reported (once); none in bare tests.</summary>
    public Log? Log { get; set; }

    public string? FilePath { get; set; }

    /// <summary>The events sent, oldest first; at most <see cref="KeepLimit"/> of the latest are kept.</summary>
    public IReadOnlyList<string> Sent => sent;

    /// <summary>Most events kept in <see cref="Sent"/>; beyond it the oldest half is dropped, so a long session stays bounded.</summary>
    public int KeepLimit { get; set; } = 1_000;

    public event Action<string>? EventSent;

    /// <summary>Set when the events file failed and was dropped, saying why.</summary>
    public string? WriteFailure { get; private set; }

    /// <summary>The dependency check; it completes on a later frame on the main thread, through the callback.</summary>
    public void MarkReady() => IsReady = true;

    public void Send(string name)
    {
        if (sent.Count >= KeepLimit)
        {
            sent.RemoveRange(0, Math.Max(1, sent.Count / 2));
        }

        sent.Add(name);
        if (FilePath is not null)
        {
            try
            {
                using var file = new FileStream(FilePath, Storage.DataFolder.PrivateFile(FileMode.Append, FileAccess.Write, FileShare.ReadWrite));
                using var w = new StreamWriter(file);
                w.Write(name);
                w.Write('\n');
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException or System.Security.SecurityException)
            {
                // Losing an analytics line must never stop the game; said once, then the file is left alone.
                WriteFailure = $"analytics events file '{FilePath}' cannot be written ({ex.Message}); events are kept in memory only";
                FilePath = null;
                Log?.Warning(WriteFailure);
            }
        }

        EventSent?.Invoke(name);
    }
}
