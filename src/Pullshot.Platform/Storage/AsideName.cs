using System.Globalization;

namespace Pullshot.Platform.Storage;

/// <summary>Keeps a damaged file for a human under a name that never replaces an earlier copy.</summary>
internal static class AsideName
{
    /// <summary>Copies (or moves) <paramref name="path"/> to a fresh <c>PATH.bad-STAMP[-N]</c>; the new name, or null if that failed.</summary>
    public static string? Take(string path, bool move)
    {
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
                if (move)
                {
                    File.Move(path, name, overwrite: false);
                }
                else
                {
                    File.Copy(path, name, overwrite: false);
                }

                return name;
            }
            catch (IOException) when (File.Exists(name))
            {
                // Taken between the test and the copy: try the next number.
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }

        return null;
    }
}
