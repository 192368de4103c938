using System.Text;

namespace Pullshot.Platform.Services;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>
/// The engine's log: lines go to every sink (console, a file, a capture list for tests) and to
/// listeners. Writing a line never throws into the game: a file that fails (a full disk, a vanished
/// folder) is dropped with one line on standard error, and a listener that throws is reported the
/// same way and not called again. The file is buffered (warnings and errors are flushed at once, so
/// a crash keeps them) and bounded: past <see cref="MaxFileBytes"/> it becomes the one old file
/// <c>NAME.1</c> and a new file starts. A line repeated frame after frame (the aiming line) is written
/// once, then a count of its repeats when another line comes. While the disk is nearly full the file
/// gives way to progress (see <see cref="Storage.DiskSpace"/>): lines are dropped, and it says so once.
/// </summary>
public sealed class Log : IDisposable
{
    private static readonly Encoding Utf8 = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);
    private static readonly byte[] NewLine = Utf8.GetBytes(Environment.NewLine);

    // About a second of per-frame lines. Made with the log, so the first full buffer allocates nothing in a frame.
    private readonly byte[] buffer = new byte[16 * 1024];
    private readonly List<(LogLevel Level, string Text)> captured = [];
    private FileStream? file;
    private int buffered;
    private FileStream? fileLock;
    private long fileBytes;
    private bool writing;
    private bool listenerFailed;
    private string? lastText;
    private LogLevel lastLevel;
    private int repeats;
    private bool starved;

    /// <summary>Raised for every line, after the sinks wrote it.</summary>
    public event Action<LogLevel, string>? Written;

    public bool WriteToConsole { get; set; }

    public bool Capture { get; set; }

    /// <summary>Most lines kept in <see cref="Captured"/>; beyond it the oldest half is dropped, so a long run with capture on stays bounded.</summary>
    public int CaptureLimit { get; set; } = 100_000;

    /// <summary>Most runs that can log side by side on one file name, each to a file of its own.</summary>
    public const int MaxFileSlots = 8;

    /// <summary>Size at which the log file is rotated.</summary>
    public long MaxFileBytes { get; set; } = 1024 * 1024;

    /// <summary>Where the log says, once, that its file or a listener failed; standard error unless a test sets it.</summary>
    public TextWriter FailureWriter { get; set; } = Console.Error;

    public string? FilePath { get; private set; }

    /// <summary>Set once the file failed and was dropped, with the reason.</summary>
    public string? FileFailure { get; private set; }

    public IReadOnlyList<(LogLevel Level, string Text)> Captured => captured;

    public int ErrorCount { get; private set; }

    public int WarningCount { get; private set; }

    /// <summary>Appends lines to <paramref name="path"/>; a folder that cannot be written leaves the log without a file, with a warning.</summary>
    public void OpenFile(string path)
    {
        try
        {
            string full = Path.GetFullPath(path);
            Storage.DataFolder.CreatePrivate(Path.GetDirectoryName(full)!);
            file = OpenStream(full);
            buffered = 0;
            fileBytes = file.Length;
            FilePath = full;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Warning($"log file '{path}' cannot be written ({ex.Message}); logging to the console only");
        }
    }

    /// <summary>
    /// Like <see cref="OpenFile"/>, but as the file's one writer: while another running game holds
    /// <paramref name="path"/>, this log takes the first free spare beside it (<c>NAME-2.EXT</c>,
    /// <c>NAME-3.EXT</c>, ...), so two runs never interleave their lines or rotate each other's file.
    /// The hold is the OS's lock on <c>FILE.lock</c>, released at <see cref="Dispose"/> or when the process dies.
    /// </summary>
    public void OpenFileExclusive(string path)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
            Storage.DataFolder.CreatePrivate(Path.GetDirectoryName(full)!);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Warning($"log file '{path}' cannot be written ({ex.Message}); logging to the console only");
            return;
        }

        for (int slot = 1; slot <= MaxFileSlots; slot++)
        {
            string candidate = SlotFile(full, slot);
            if (!TryHold(candidate + ".lock", out FileStream? held))
            {
                continue;
            }

            OpenFile(candidate);
            fileLock = held;
            if (slot > 1)
            {
                Warning($"log file '{full}' is in use by another running Pullshot; this run logs to '{candidate}'");
            }

            return;
        }

        Warning($"log file '{full}' and its spares are in use by other running Pullshots; logging to the console only");
    }

    /// <summary>The file of <paramref name="slot"/> (from 1) for a log asked to write <paramref name="path"/>.</summary>
    public static string SlotFile(string path, int slot)
    {
        if (slot <= 1)
        {
            return path;
        }

        string name = Path.GetFileNameWithoutExtension(path) + "-" + slot.ToString(System.Globalization.CultureInfo.InvariantCulture) + Path.GetExtension(path);
        return Path.Combine(Path.GetDirectoryName(path) ?? string.Empty, name);
    }

    // False only when another writer holds the lock; a lock that cannot be made (a full disk) is gone without.
    private static bool TryHold(string lockPath, out FileStream? held)
    {
        held = null;
        try
        {
            held = new FileStream(lockPath, Storage.DataFolder.PrivateFile(FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
            return true;
        }
        catch (IOException) when (File.Exists(lockPath))
        {
            return false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return true;
        }
    }

    public void Info(string text) => Write(LogLevel.Info, text);

    public void Warning(string text) => Write(LogLevel.Warning, text);

    public void Error(string text) => Write(LogLevel.Error, text);

    public void Write(LogLevel level, string text)
    {
        if (level == LogLevel.Error)
        {
            ErrorCount++;
        }
        else if (level == LogLevel.Warning)
        {
            WarningCount++;
        }

        if (Capture)
        {
            if (captured.Count >= CaptureLimit)
            {
                captured.RemoveRange(0, Math.Max(1, captured.Count / 2));
            }

            captured.Add((level, text));
        }

        if (WriteToConsole || file is not null)
        {
            if (level == lastLevel && string.Equals(text, lastText, StringComparison.Ordinal))
            {
                repeats++;
            }
            else
            {
                WriteRepeats();
                lastText = text;
                lastLevel = level;
                WriteSinks(level, text);
            }
        }

        // A listener that logs (or throws, and so is logged by whoever catches it) must not loop back here.
        if (Written is not null && !writing && !listenerFailed)
        {
            writing = true;
            try
            {
                Written.Invoke(level, text);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                listenerFailed = true;
                SayOnce($"pullshot: a log listener failed ({ex.GetType().Name}: {ex.Message}); log lines now go to the log file only");
            }
            finally
            {
                writing = false;
            }
        }
    }

    private void WriteSinks(LogLevel level, string text)
    {
        string line = level switch
        {
            LogLevel.Warning => "warning: " + text,
            LogLevel.Error => "error: " + text,
            _ => text,
        };
        if (WriteToConsole)
        {
            WriteConsole(level, line);
        }

        if (file is not null)
        {
            WriteFile(line, flush: level != LogLevel.Info);
        }
    }

    // Said when the run of repeats ends, so the file holds the line once and how often it came.
    private void WriteRepeats()
    {
        if (repeats == 0)
        {
            return;
        }

        int n = repeats;
        repeats = 0;
        WriteSinks(LogLevel.Info, n == 1 ? "(the line above once more)" : $"(the line above {n.ToString(System.Globalization.CultureInfo.InvariantCulture)} more times)");
    }

    /// <summary>
    /// Makes room for progress on a full disk: deletes the old file <c>NAME.1</c>, or, with none, empties
    /// this run's file (the lines are worth less than the player's progress); whether anything was freed.
    /// </summary>
    public bool GiveWay()
    {
        if (FilePath is null)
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

            if (file is null || file.Length == 0)
            {
                return false;
            }

            // A stream opened to append cannot cut what was there before it: reopen the file emptied.
            buffered = 0;
            file.Dispose();
            file = null;
            using (new FileStream(FilePath, FileMode.Truncate, FileAccess.Write, FileShare.ReadWrite))
            {
            }

            file = OpenStream(FilePath);
            fileBytes = 0;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            return false;
        }
    }

    /// <summary>Writes buffered lines to the file now (hosts call it at the end of a run or every so often).</summary>
    public void Flush()
    {
        if (file is null)
        {
            return;
        }

        try
        {
            WriteBuffered();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            DropFile(ex);
        }
    }

    public bool Contains(string text)
    {
        foreach ((LogLevel _, string t) in captured)
        {
            if (t.Contains(text, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    public void Dispose()
    {
        WriteRepeats();
        Flush();
        CloseQuietly(file);
        file = null;
        fileLock?.Dispose();
        fileLock = null;
    }

    private static FileStream OpenStream(string path)
    {
        var options = new FileStreamOptions
        {
            Mode = FileMode.Append,
            Access = FileAccess.Write,
            Share = FileShare.ReadWrite,
            BufferSize = 0,
        };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        // The log's own buffer holds the lines; the stream writes straight through.
        return new FileStream(path, options);
    }

    private void WriteBuffered()
    {
        if (buffered > 0)
        {
            int n = buffered;
            buffered = 0;
            if (!Storage.DiskSpace.Allows(Path.GetDirectoryName(FilePath), n))
            {
                if (!starved)
                {
                    starved = true;
                    SayOnce($"pullshot: the disk of '{FilePath}' is nearly full; log lines are dropped so that progress can still be saved");
                }

                return;
            }

            starved = false;
            file!.Write(buffer, 0, n);
        }
    }

    private void Append(string line)
    {
        int bytes = Utf8.GetByteCount(line) + NewLine.Length;
        if (buffered + bytes > buffer.Length)
        {
            WriteBuffered();
        }

        if (bytes > buffer.Length)
        {
            // A line longer than the whole buffer (a long stack trace) goes out on its own.
            file!.Write(Utf8.GetBytes(line));
            file.Write(NewLine);
            return;
        }

        buffered += Utf8.GetBytes(line, buffer.AsSpan(buffered));
        NewLine.CopyTo(buffer, buffered);
        buffered += NewLine.Length;
    }

    private void WriteFile(string line, bool flush)
    {
        try
        {
            long bytes = Utf8.GetByteCount(line) + 1;
            if (fileBytes + bytes > MaxFileBytes && fileBytes > 0)
            {
                Rotate();
            }

            Append(line);
            fileBytes += bytes;
            if (flush)
            {
                WriteBuffered();
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException)
        {
            DropFile(ex);
        }
    }

    private void Rotate()
    {
        WriteBuffered();
        file!.Dispose();
        file = null;
        File.Move(FilePath!, FilePath + ".1", overwrite: true);
        file = OpenStream(FilePath!);
        fileBytes = 0;
    }

    private void DropFile(Exception ex)
    {
        FileStream? failed = file;
        file = null;
        buffered = 0;
        CloseQuietly(failed);
        FileFailure = ex.Message;
        SayOnce($"pullshot: the log file '{FilePath}' cannot be written ({ex.Message}); the game goes on without it");
    }

    private static void CloseQuietly(FileStream? w)
    {
        if (w is null)
        {
            return;
        }

        try
        {
            w.Dispose();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            // What could not be written is already reported; closing must not report it again.
        }
    }

    private void SayOnce(string text)
    {
        try
        {
            FailureWriter.WriteLine(text);
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException)
        {
            // Standard error is gone too: nothing is left to tell.
        }
    }

    private void WriteConsole(LogLevel level, string line)
    {
        try
        {
            (level == LogLevel.Info ? Console.Out : Console.Error).WriteLine(line);
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException)
        {
            WriteToConsole = false;
            SayOnce($"pullshot: the console cannot be written ({ex.Message}); log lines now go to the log file only");
        }
    }
}
