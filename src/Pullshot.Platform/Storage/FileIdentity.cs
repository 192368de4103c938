namespace Pullshot.Platform.Storage;

/// <summary>
/// Which file a path names, after every link in it is followed: its device and inode, or, for a
/// file not there yet, its folder's and its name. Two paths with one identity are one file, so
/// writing one destroys the other, whatever the text of the paths (a linked folder, a hard link).
/// </summary>
public readonly record struct FileIdentity(ulong Device, ulong Inode, string? Name)
{
    /// <summary>Whether <paramref name="a"/> and <paramref name="b"/> name the same file (or, neither there yet, would).</summary>
    public static bool Same(string a, string b) => Of(a) == Of(b);

    /// <summary>The identity of <paramref name="path"/>; never throws (an unreadable place compares by its full path).</summary>
    public static FileIdentity Of(string path)
    {
        string full;
        try
        {
            full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return new FileIdentity(0, 0, path);
        }

        return NativeFiles.Supported ? Native(full, 0) : ByText(full);
    }

    private static FileIdentity Native(string full, int depth)
    {
        if (NativeFiles.Stat(full, out FileStat st) == 0)
        {
            return new FileIdentity(st.Device, st.Inode, null);
        }

        // A link to a file not there yet: opening it for writing would make that file.
        if (depth < 8 && LinkTarget(full) is { } target)
        {
            return Native(target, depth + 1);
        }

        string? parent = Path.GetDirectoryName(full);
        string name = Path.GetFileName(full);
        if (parent is null || name.Length == 0)
        {
            return new FileIdentity(0, 0, full);
        }

        FileIdentity folder = Native(parent, depth + 1);
        return folder.Name is null ? new FileIdentity(folder.Device, folder.Inode, name) : new FileIdentity(0, 0, full);
    }

    private static string? LinkTarget(string full)
    {
        try
        {
            FileSystemInfo? t = new FileInfo(full).ResolveLinkTarget(returnFinalTarget: true);
            return t is null ? null : Path.GetFullPath(t.FullName);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }

    private static FileIdentity ByText(string full)
    {
        string real = LinkTarget(full) ?? full;
        return new FileIdentity(0, 0, OperatingSystem.IsLinux() ? real : real.ToUpperInvariant());
    }
}
