using System.Runtime.InteropServices;

namespace Pullshot.Platform.Storage;

/// <summary>
/// Flushes a folder's entries to disk, so a rename that replaced a file survives a power cut. .NET
/// has no call for it; on Unix it is open(2) and fsync(2) of the folder. Windows makes the rename
/// durable itself.
/// </summary>
internal static class FolderSync
{
    public static void Flush(string folder)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        int fd = Open(folder, 0);
        if (fd < 0)
        {
            // Without a handle the rename has still happened; durability is what is lost, not data.
            return;
        }

        try
        {
            if (Fsync(fd) != 0)
            {
                throw new IOException($"the folder '{folder}' could not be flushed to disk (error {Marshal.GetLastPInvokeError()})");
            }
        }
        finally
        {
            _ = Close(fd);
        }
    }

    // DllImport rather than a generated import: the engine is built without unsafe code.
    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static extern int Fsync(int fd);

    [DllImport("libc", EntryPoint = "close")]
    private static extern int Close(int fd);
}
