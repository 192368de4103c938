using System.Globalization;

namespace Pullshot.Platform.Storage;

/// <summary>Keeps a damaged file for a human under a name that never replaces an earlier copy.</summary>
internal static class AsideName
{
    /// <summary>
    /// Copies <paramref name="content"/> (the file's bytes, as read) or moves <paramref name="path"/> to a
    /// fresh <c>PATH.bad-STAMP[-N]</c>, readable by the user only; the new name, or null if that failed.
    /// A copy of the same content kept earlier is reused (<paramref name="known"/>), so a file that is
    /// found damaged again and again leaves one copy, not one a launch.
    /// </summary>
    public static string? Take(string path, bool move, byte[]? content, out bool known)
    {
        known = false;
        if (!move && content is not null && Existing(path, content) is { } same)
        {
            known = true;
            return same;
        }

        string stem = $"{path}.bad-{DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss.fff", CultureInfo.InvariantCulture)}";
        for (int n = 0; n < 1000; n++)
        {
            string name = n == 0 ? stem : stem + "-" + n.ToString(CultureInfo.InvariantCulture);
            if (File.Exists(name) || Directory.Exists(name))
            {
                continue;
            }

            try
            {
                if (move || content is null)
                {
                    File.Move(path, name, overwrite: false);
                    if (!OperatingSystem.IsWindows())
                    {
                        File.SetUnixFileMode(name, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                    }
                }
                else
                {
                    Write(name, content);
                }

                return name;
            }
            catch (IOException) when (File.Exists(name) && !move)
            {
                // Taken between the test and the copy (or a full disk left part of it): try the next number.
                if (content is not null && !SameContent(name, content))
                {
                    TryDelete(name, content);
                    return null;
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }

        return null;
    }

    private static void Write(string name, byte[] content)
    {
        using var f = new FileStream(name, DataFolder.PrivateFile(FileMode.CreateNew, FileAccess.Write, FileShare.None));
        f.Write(content);
        f.Flush(flushToDisk: true);
    }

    private static string? Existing(string path, byte[] content)
    {
        try
        {
            string folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
            foreach (string f in Directory.EnumerateFiles(folder, Path.GetFileName(path) + ".bad-*"))
            {
                if (new FileInfo(f).Length == content.Length && SameContent(f, content))
                {
                    return f;
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // No earlier copy can be found: make one.
        }

        return null;
    }

    private static bool SameContent(string file, byte[] content)
    {
        try
        {
            return InputFile.ReadBytes(file, content.Length).AsSpan().SequenceEqual(content);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    // Only a partial copy of ours goes; a file someone else made under the name stays.
    private static void TryDelete(string name, byte[] content)
    {
        try
        {
            if (new FileInfo(name).Length < content.Length)
            {
                File.Delete(name);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // It stays; the original is still in place.
        }
    }
}
