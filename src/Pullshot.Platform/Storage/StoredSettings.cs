using System.Text.Json;
using Pullshot.Platform.Services;

namespace Pullshot.Platform.Storage;

/// <summary>
/// Integers and texts by key, kept in one JSON file. A missing key reads as 0 or "". Keys are never
/// deleted. The file is replaced atomically (temporary file, flush to disk, rename, flush of the
/// folder), so a crash or a power cut leaves the old file or the new one, never a torn one. Inside a
/// frame (<see cref="BeginFrame"/> to <see cref="EndFrame"/>) writes are held and reach the file in
/// one replacement at the end of the frame, so a kill never leaves half of a frame's writes.
/// Reading keeps what it can: a key with a bad value is dropped and named in the log, the others are
/// kept, and the original is copied aside. A file that cannot be read at all is never written over.
/// </summary>
public sealed class StoredSettings : IDisposable
{
    /// <summary>Larger files are not this game's: set aside, never loaded into memory.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    private readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> strings = new(StringComparer.Ordinal);
    private readonly Log? log;
    private bool inFrame;
    private bool pending;
    private FileStream? writerLock;
    private bool folderSyncWarned;

    private StoredSettings(string? path, Log? log)
    {
        FilePath = path;
        this.log = log;
    }

    /// <summary>The file behind the settings, or null for settings that live in memory only.</summary>
    public string? FilePath { get; }

    /// <summary>Where the file found at start was copied or moved because it was damaged or not ours.</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>When set, values live for this run only and the file is left exactly as it is.</summary>
    public bool IsReadOnly { get; private set; }

    /// <summary>Why progress is not being saved, as the log has it (with the file); null while it is saved.</summary>
    public string? Problem { get; private set; }

    /// <summary>Why, in a short line for the player (no paths), under "Progress is not saved"; null while it is.</summary>
    public string? PlayerNotice { get; private set; }

    /// <summary>
    /// When the progress found at start could not be read at all, a short line for the player (no
    /// paths), under "Progress could not be read"; null otherwise. The game plays on from defaults.
    /// </summary>
    public string? ReadNotice { get; private set; }

    /// <summary>Whether the last write reached the file.</summary>
    public bool LastWriteSucceeded { get; private set; } = true;

    /// <summary>Replacements of the file so far (one per frame that wrote, at most).</summary>
    public int SaveCount { get; private set; }

    /// <summary>Raised after every write, with the key and the value as text.</summary>
    public event Action<string, string>? Written;

    /// <summary>
    /// Raised after every replacement of the file that reached the disk (true) and after every one
    /// that failed (false), so a record of the run can tell a value set from a value saved.
    /// </summary>
    public event Action<bool>? Saved;

    /// <summary>The whole numbers held now (the file's, after a save that succeeded).</summary>
    public IReadOnlyDictionary<string, int> Ints => ints;

    /// <summary>
    /// Frees room when a save failed (deletes files of lesser worth, the log's and the events' old
    /// ones); true when it freed anything, and the save is tried once more.
    /// </summary>
    public Func<bool>? MakeRoom { get; set; }

    /// <summary>Test hook: runs after the temporary file is complete and before it replaces the real one.</summary>
    internal Action<string>? BeforeReplace { get; set; }

    /// <summary>Flushes the folder after a replacement; a test may make it fail.</summary>
    internal Action<string> FlushFolder { get; set; } = FolderSync.Flush;

    public static StoredSettings InMemory() => new(null, null);

    /// <summary>Opens <paramref name="path"/>; <paramref name="readOnly"/> reads it but never writes it (another instance owns it).</summary>
    public static StoredSettings Open(string path, Log? log, bool readOnly = false)
    {
        var s = new StoredSettings(path, log) { IsReadOnly = readOnly };
        s.Load();
        return s;
    }

    /// <summary>
    /// Opens <paramref name="path"/> as its one writer: while this run holds the file, another run on the
    /// same folder reads the progress but says that the folder is in use and saves nothing. The lock is
    /// the OS's (released even if the process is killed), held until <see cref="Dispose"/>.
    /// </summary>
    public static StoredSettings OpenExclusive(string path, Log? log)
    {
        string full = Path.GetFullPath(path);
        FileStream? held = null;
        bool inUse = false;
        try
        {
            DataFolder.CreatePrivate(Path.GetDirectoryName(full)!);
            held = new FileStream(full + ".lock", DataFolder.PrivateFile(FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException) when (File.Exists(full + ".lock"))
        {
            inUse = true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A folder that cannot be written: the first save says so.
        }

        var s = new StoredSettings(path, log) { writerLock = held };
        if (inUse)
        {
            s.StopSaving(
                $"the data folder '{Path.GetDirectoryName(full)}' is in use by another running Pullshot; this run plays without saving progress",
                "Another Pullshot is playing on this data folder.");
        }

        s.Load();
        return s;
    }

    public bool HasKey(string key) => ints.ContainsKey(key) || strings.ContainsKey(key);

    public int GetInt(string key) => ints.TryGetValue(key, out int v) ? v : 0;

    public string GetString(string key) => strings.TryGetValue(key, out string? v) ? v : string.Empty;

    public void SetInt(string key, int value)
    {
        strings.Remove(key);
        ints[key] = value;
        Changed();
        Written?.Invoke(key, value.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        ints.Remove(key);
        strings[key] = value;
        Changed();
        Written?.Invoke(key, value);
    }

    /// <summary>From here to <see cref="EndFrame"/>, writes are held for one replacement of the file.</summary>
    public void BeginFrame() => inFrame = true;

    /// <summary>Writes what the frame changed, if anything, in one replacement.</summary>
    public void EndFrame()
    {
        inFrame = false;
        if (pending)
        {
            pending = false;
            Save();
        }
    }

    /// <summary>Writes what is held and lets another run write the file.</summary>
    public void Dispose()
    {
        EndFrame();
        writerLock?.Dispose();
        writerLock = null;
    }

    /// <summary>Says, once, that progress will not be kept; the values stay for this run.</summary>
    internal void StopSaving(string problem, string notice)
    {
        IsReadOnly = true;
        if (Problem is null)
        {
            Problem = problem;
            PlayerNotice = notice;
            log?.Error(problem);
        }
    }

    private void Changed()
    {
        if (inFrame)
        {
            pending = true;
        }
        else
        {
            Save();
        }
    }

    private void Load()
    {
        if (FilePath is null)
        {
            return;
        }

        byte[] bytes;
        try
        {
            if (Directory.Exists(FilePath))
            {
                throw new IOException("a folder is in its place");
            }

            var info = new FileInfo(FilePath);
            if (!info.Exists)
            {
                return;
            }

            if (info.Length > MaxFileBytes)
            {
                SetAside(move: true, $"it is {info.Length} bytes, far more than this game writes, so it is not ours");
                return;
            }

            bytes = InputFile.ReadBytes(FilePath, MaxFileBytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            StopSaving(
                $"stored settings '{FilePath}' cannot be read ({ex.Message}); progress is kept for this run only and the file is left as it is",
                "The saved progress cannot be read; it is left as it is.");
            return;
        }

        SettingsFileReader.Result read = SettingsFileReader.Read(bytes, ints, strings);
        if (read.Problems.Count > 0)
        {
            string what = string.Join("; ", read.Problems);
            SetAside(move: false, read.Whole ? what + "; starting from defaults" : what + "; every other key is kept", read.Whole, bytes);
        }
    }

    private void SetAside(bool move, string reason, bool nothingRead = true, byte[]? content = null)
    {
        if (IsReadOnly)
        {
            // Another run owns the file: leave it exactly as it is.
            log?.Warning($"stored settings '{FilePath}': {reason}; the file is left as it is");
            return;
        }

        string? aside = AsideName.Take(FilePath!, move, content, out bool known);
        if (aside is not null)
        {
            SetAsidePath = aside;
            log?.Warning(known
                ? $"stored settings '{FilePath}': {reason}; a copy of this same content is already kept as '{aside}'"
                : $"stored settings '{FilePath}': {reason}; the original is kept as '{aside}'");

            // Said to the player once per damaged content: a run that keeps finding the same file stays quiet.
            if (nothingRead && !known)
            {
                ReadNotice = "The saved progress could not be read; a copy is kept beside it.";
            }
        }
        else
        {
            // Saving now would replace the only copy of what was there; it stays for a human to look at.
            StopSaving(
                $"stored settings '{FilePath}': {reason}; the original could not be kept aside, so it is left as it is and progress is kept for this run only",
                "The saved progress cannot be read; it is left as it is.");
        }
    }

    // The rename has replaced the file, so the progress is saved; only whether it outlives a power cut
    // is in doubt (some file systems refuse to flush a folder). Said once, never as a failed save.
    private void SyncFolder(string folder)
    {
        try
        {
            FlushFolder(folder);
        }
        catch (IOException ex)
        {
            if (!folderSyncWarned)
            {
                folderSyncWarned = true;
                log?.Warning($"stored settings '{FilePath}' are saved, but {ex.Message}; a power cut soon after a save may undo it");
            }
        }
    }

    private void Save()
    {
        if (FilePath is null)
        {
            return;
        }

        if (IsReadOnly || !StillTheWriter())
        {
            // Held for this run only: said as a save that did not reach the disk.
            Saved?.Invoke(false);
            return;
        }

        if (!TryReplace(out Exception? failure) && MakeRoom?.Invoke() == true)
        {
            log?.Warning($"stored settings '{FilePath}' could not be written ({failure!.Message}); old log and event files were deleted to make room");
            TryReplace(out failure);
        }

        if (failure is null)
        {
            SaveCount++;
            if (!LastWriteSucceeded)
            {
                log?.Info($"stored settings '{FilePath}' are written again");
                Problem = null;
                PlayerNotice = null;
            }

            LastWriteSucceeded = true;
            Saved?.Invoke(true);
            return;
        }

        // Said once per run of failures, not on every write.
        if (LastWriteSucceeded)
        {
            Problem = $"stored settings '{FilePath}' could not be written ({failure.Message}); progress is kept for this run only";
            PlayerNotice = "The disk refused it; this run keeps it until you quit.";
            log?.Error(Problem);
        }

        LastWriteSucceeded = false;
        Saved?.Invoke(false);
    }

    private bool TryReplace(out Exception? failure)
    {
        failure = null;
        string path = FilePath!;

        // A crash leaves at most this temporary file behind; loading never reads it.
        string tmp = path + ".tmp";
        try
        {
            string folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
            DataFolder.CreatePrivate(folder);
            using (var fs = new FileStream(tmp, DataFolder.PrivateFile(FileMode.Create, FileAccess.Write, FileShare.None)))
            {
                SettingsFileReader.Write(fs, ints, strings);
                fs.Flush(flushToDisk: true);
            }

            BeforeReplace?.Invoke(tmp);
            File.Move(tmp, path, overwrite: true);
            SyncFolder(folder);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException or System.Security.SecurityException)
        {
            // The file keeps its last good content; a partial temporary file would only hold space a full disk needs.
            TryDelete(tmp);
            failure = ex;
            return false;
        }
    }

    // A lock file deleted under a running game would let a second writer in: before each save, the
    // held lock must still be the file at its name; if it is gone this run takes it again, and if
    // another run took it meanwhile, this one stops saving.
    private bool StillTheWriter()
    {
        if (writerLock is null || !NativeFiles.Supported)
        {
            return true;
        }

        string lockPath = writerLock.Name;
        if (NativeFiles.Stat(lockPath, out FileStat named) == 0 && NativeFiles.Stat(writerLock.SafeFileHandle, out FileStat held) == 0
            && named.Device == held.Device && named.Inode == held.Inode)
        {
            return true;
        }

        try
        {
            var again = new FileStream(lockPath, DataFolder.PrivateFile(FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
            writerLock.Dispose();
            writerLock = again;
            log?.Warning($"the lock file '{lockPath}' was deleted while this game ran; it is made again");
            return true;
        }
        catch (IOException) when (File.Exists(lockPath))
        {
            StopSaving(
                $"the lock file '{lockPath}' was deleted while this game ran and another running Pullshot now holds the data folder; this run saves no more progress",
                "Another Pullshot is playing on this data folder.");
            return false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Cannot be made again (a full disk): nobody else could make it either.
            return true;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Loading ignores it; the next good write replaces it.
        }
    }
}
