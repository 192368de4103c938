using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Pullshot.Platform.Storage;

namespace Pullshot.Desktop.Hosting;

/// <summary>The window's own small settings files (its size, the sound): written whole, atomically, readable by the user only.</summary>
internal static class PrivateJsonFile
{
    /// <summary>Writes <paramref name="value"/> to a temporary file, then renames it over <paramref name="path"/>; false with a reason naming <paramref name="what"/> if it cannot.</summary>
    public static bool Save<T>(string path, T value, JsonTypeInfo<T> type, string what, out string? warning)
    {
        warning = null;
        string tmp = path + ".tmp";
        try
        {
            DataFolder.CreatePrivate(Path.GetDirectoryName(Path.GetFullPath(path))!);
            using (var f = new FileStream(tmp, DataFolder.PrivateFile(FileMode.Create, FileAccess.Write, FileShare.None)))
            {
                JsonSerializer.Serialize(f, value, type);
            }

            File.Move(tmp, path, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A full disk leaves the temporary file begun; it is ours, so it goes.
            try
            {
                File.Delete(tmp);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
                // The failure above is the one to report.
            }

            warning = $"{what} '{path}' cannot be written ({ex.Message})";
            return false;
        }
    }
}
