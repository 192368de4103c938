using System.Buffers;
using System.Globalization;
using System.Security;
using System.Text.Json;

namespace Pullshot.Platform.Services;

/// <summary>
/// The analytics client. It checks its dependencies asynchronously, collects only once collection
/// has been enabled, and logs events by name. Events stay on the machine: they are kept in memory
/// and, with <see cref="FilePath"/>, appended as JSON Lines (UTC time, an anonymous per-install id,
/// a per-run session id, the event name). Nothing personal is recorded. The file has one writer at
/// a time (a second game on the folder keeps its events in memory, so lines never interleave), each
/// event is one whole write, and it is bounded as the log is: past <see cref="MaxFileBytes"/> it
/// becomes the one old file <c>events.jsonl.1</c>. While the disk is nearly full events give way to
/// progress (see <see cref="Storage.DiskSpace"/>).
/// </summary>
public sealed class Analytics : IDisposable
{
    /// <summary>Size at which the events file is rotated.</summary>
    public const long MaxFileBytes = 256 * 1024;

    /// <summary>Set to 1, the player opts out of analytics as with <c>--no-analytics</c>.</summary>
    public const string OptOutVariable = "PULLSHOT_NO_ANALYTICS";

    /// <summary>The per-install id's file, beside the events file.</summary>
    public const string InstallIdFileName = "analytics-id";

    private readonly List<string> sent = [];
    private readonly Log? log;
    private readonly ArrayBufferWriter<byte> line = new(256);
    private string? installId;
    private bool fileFailed;
    private FileStream? writerLock;
    private bool starved;

    public Analytics(Log? log = null)
    {
        this.log = log;
    }

    /// <summary>The events file; with none, events are kept in memory only and the check has nothing to probe.</summary>
    public string? FilePath { get; set; }

    /// <summary>The player opted out: the check reports <see cref="AnalyticsStatus.DisabledByUser"/> and nothing is ever written.</summary>
    public bool OptedOut { get; set; }

    /// <summary>
    /// Whether the check's work runs on a worker thread (the default). Hosts that must replay a run
    /// exactly run it inline; its continuation still waits for the main thread's next turn.
    /// </summary>
    public bool CheckInBackground { get; set; } = true;

    /// <summary>Stamps the events' time.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Identifies this run in the events file.</summary>
    public string SessionId { get; } = Guid.NewGuid().ToString("N");

    /// <summary>Whether events are collected; off until a caller enables it after a successful check.</summary>
    public bool CollectionEnabled { get; private set; }

    /// <summary>The result of the latest finished check, or null before one has finished.</summary>
    public AnalyticsStatus? LastStatus { get; private set; }

    /// <summary>The events collected, oldest first; at most <see cref="KeepLimit"/> of the latest are kept.</summary>
    public IReadOnlyList<string> Sent => sent;

    /// <summary>Most events kept in <see cref="Sent"/>; beyond it the oldest half is dropped, so a long session stays bounded.</summary>
    public int KeepLimit { get; set; } = 1_000;

    /// <summary>Raised on the main thread for every event collected.</summary>
    public event Action<string>? EventSent;

    /// <summary>Whether the environment asks for no analytics (<see cref="OptOutVariable"/>=1).</summary>
    public static bool OptOutRequestedByEnvironment() => Environment.GetEnvironmentVariable(OptOutVariable)?.Trim() == "1";

    /// <summary>
    /// Checks, and where it can repairs, what the client needs: the player has not opted out, the
    /// events file's folder exists and can be written, and the install has its id. Never throws;
    /// run the continuation through the engine's main-thread queue.
    /// </summary>
    public Task<AnalyticsStatus> CheckAndFixDependenciesAsync()
    {
        if (OptedOut)
        {
            return Task.FromResult(Finish(AnalyticsStatus.DisabledByUser));
        }

        string? path = FilePath;
        if (path is null)
        {
            return Task.FromResult(Finish(AnalyticsStatus.Available));
        }

        return CheckInBackground ? Task.Run(() => Finish(Probe(path))) : Task.FromResult(Finish(Probe(path)));
    }

    private AnalyticsStatus Finish(AnalyticsStatus status)
    {
        LastStatus = status;
        return status;
    }

    private AnalyticsStatus Probe(string path)
    {
        try
        {
            string full = Path.GetFullPath(path);
            string dir = Path.GetDirectoryName(full)!;
            Directory.CreateDirectory(dir);
            string probe = Path.Combine(dir, ".analytics-probe-" + Guid.NewGuid().ToString("N"));
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }

            if (File.Exists(full))
            {
                using var existing = new FileStream(full, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            }

            installId = ReadOrCreateInstallId(Path.Combine(dir, InstallIdFileName));
            return AnalyticsStatus.Available;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or SecurityException or NotSupportedException or ArgumentException)
        {
            return AnalyticsStatus.DataFolderNotWritable;
        }
    }

    private static string ReadOrCreateInstallId(string idPath)
    {
        if (File.Exists(idPath) && ReadId(idPath) is { } known)
        {
            return known;
        }

        // A missing or damaged id is replaced: it only tells installs apart, nothing else refers to it.
        string id = Guid.NewGuid().ToString("N");
        string temp = idPath + ".tmp";
        try
        {
            using (var f = new FileStream(temp, Storage.DataFolder.PrivateFile(FileMode.Create, FileAccess.Write, FileShare.None)))
            {
                f.Write(System.Text.Encoding.ASCII.GetBytes(id + "\n"));
            }

            File.Move(temp, idPath, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A full disk leaves the temp file made but empty; it is ours, so it goes.
            DeleteQuietly(temp);
            throw;
        }

        return id;
    }

    // A file that is not a plain, small id (a FIFO, a device, noise) is no id: it is replaced.
    private static string? ReadId(string idPath)
    {
        try
        {
            return Guid.TryParseExact(Storage.InputFile.ReadText(idPath, 256).Trim(), "N", out Guid known) ? known.ToString("N") : null;
        }
        catch (Storage.InputFileException)
        {
            return null;
        }
    }

    private static void DeleteQuietly(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The failure that brought us here is the one to report.
        }
    }

    /// <summary>Turns the collection of events on or off; while off, <see cref="LogEvent"/> drops them.</summary>
    public void SetAnalyticsCollectionEnabled(bool enabled) => CollectionEnabled = enabled && !OptedOut;

    /// <summary>Logs an event by name, with no parameters, when collection is enabled.</summary>
    public void LogEvent(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!CollectionEnabled)
        {
            return;
        }

        if (sent.Count >= KeepLimit)
        {
            sent.RemoveRange(0, Math.Max(1, sent.Count / 2));
        }

        sent.Add(name);
        if (FilePath is not null && !fileFailed)
        {
            Append(FilePath, name);
        }

        EventSent?.Invoke(name);
    }

    private void Append(string path, string name)
    {
        line.Clear();
        using (var w = new Utf8JsonWriter(line))
        {
            w.WriteStartObject();
            w.WriteString("time", Clock.GetUtcNow().UtcDateTime.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture));
            w.WriteString("install", installId ??= SafeInstallId(path));
            w.WriteString("session", SessionId);
            w.WriteString("event", name);
            w.WriteEndObject();
        }

        line.Write("\n"u8);
        try
        {
            if (!HoldsFile(path))
            {
                return;
            }

            string folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
            if (!Storage.DiskSpace.Allows(folder, line.WrittenCount))
            {
                if (!starved)
                {
                    starved = true;
                    log?.Warning($"the disk of analytics events file '{path}' is nearly full; events are kept in memory so that progress can still be saved");
                }

                return;
            }

            starved = false;
            if (File.Exists(path) && new FileInfo(path).Length + line.WrittenCount > MaxFileBytes)
            {
                File.Move(path, path + ".1", overwrite: true);
            }

            // One write of the whole line: no reader ever sees half an event.
            var options = Storage.DataFolder.PrivateFile(FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            options.BufferSize = 0;
            using var f = new FileStream(path, options);
            f.Write(line.WrittenSpan);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or SecurityException or NotSupportedException or ArgumentException)
        {
            // Losing the events file must never stop the game; say so once and keep the events in memory.
            fileFailed = true;
            log?.Warning($"analytics events file '{path}' cannot be written ({ex.Message}); later events are kept in memory only");
        }
    }

    // The first event takes the file's lock; while another running game holds it, events stay in memory.
    private bool HoldsFile(string path)
    {
        if (writerLock is not null)
        {
            return true;
        }

        try
        {
            writerLock = new FileStream(path + ".lock", Storage.DataFolder.PrivateFile(FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
            return true;
        }
        catch (IOException) when (File.Exists(path + ".lock"))
        {
            fileFailed = true;
            log?.Warning($"analytics events file '{path}' is written by another running Pullshot; this run keeps its events in memory");
            return false;
        }
    }

    /// <summary>
    /// Makes room for progress on a full disk: deletes the old events file, or, with none, empties the
    /// events file this run writes; whether anything was freed.
    /// </summary>
    public bool GiveWay()
    {
        if (FilePath is null || writerLock is null)
        {
            return false;
        }

        try
        {
            if (File.Exists(FilePath + ".1"))
            {
                File.Delete(FilePath + ".1");
                return true;
            }

            if (!File.Exists(FilePath) || new FileInfo(FilePath).Length == 0)
            {
                return false;
            }

            using var f = new FileStream(FilePath, FileMode.Truncate, FileAccess.Write, FileShare.ReadWrite);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Lets another run write the events file.</summary>
    public void Dispose()
    {
        writerLock?.Dispose();
        writerLock = null;
    }

    private static string SafeInstallId(string eventsPath)
    {
        try
        {
            return ReadOrCreateInstallId(Path.Combine(Path.GetDirectoryName(Path.GetFullPath(eventsPath))!, InstallIdFileName));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or SecurityException or NotSupportedException or ArgumentException)
        {
            return "unknown";
        }
    }
}
