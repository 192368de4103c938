namespace Pullshot.Platform.Storage;

/// <summary>
/// Room kept on the data folder's volume for progress: the log and the analytics events stop writing
/// while less than <see cref="ReserveBytes"/> is free, so the settings file (a few hundred bytes,
/// written beside itself and renamed) can still be replaced when the disk is nearly full.
/// </summary>
public static class DiskSpace
{
    /// <summary>Free space below which the log and the events give way to progress.</summary>
    public const long ReserveBytes = 32 * 1024;

    /// <summary>Whether a file of lesser importance than progress may grow by <paramref name="bytes"/> in <paramref name="folder"/>.</summary>
    public static bool Allows(string? folder, long bytes)
    {
        if (folder is null)
        {
            return true;
        }

        long? free = NativeFiles.AvailableBytes(folder);
        return free is null || free.Value - bytes >= ReserveBytes;
    }
}
