using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Pullshot.Platform.Storage;

/// <summary>
/// What .NET does not say about a file on Linux: its type (regular, FIFO, device), its device and
/// inode, and an open that cannot block on a FIFO. statx(2) has one layout on every architecture,
/// unlike stat(2). Elsewhere <see cref="Supported"/> is false and callers fall back to .NET's view.
/// </summary>
internal static class NativeFiles
{
    public const int ENOENT = 2;
    public const int ENOTDIR = 20;

    private const int AtFdCwd = -100;
    private const int AtEmptyPath = 0x1000;
    private const uint StatxBasicStats = 0x7ff;
    private const int OpenReadOnly = 0;
    private const int OpenNonBlocking = 0x800;
    private const int OpenCloseOnExec = 0x80000;

    public static bool Supported => OperatingSystem.IsLinux();

    /// <summary>stat of <paramref name="path"/>, every link followed; 0, or the error number.</summary>
    public static int Stat(string path, out FileStat stat)
    {
        var buf = new byte[256];
        int rc = Statx(AtFdCwd, path, 0, StatxBasicStats, buf);
        stat = rc == 0 ? FileStat.From(buf) : default;
        return rc == 0 ? 0 : Marshal.GetLastPInvokeError();
    }

    /// <summary>stat of an open file.</summary>
    public static int Stat(SafeFileHandle handle, out FileStat stat)
    {
        var buf = new byte[256];
        bool added = false;
        try
        {
            handle.DangerousAddRef(ref added);
            int rc = Statx((int)handle.DangerousGetHandle(), string.Empty, AtEmptyPath, StatxBasicStats, buf);
            stat = rc == 0 ? FileStat.From(buf) : default;
            return rc == 0 ? 0 : Marshal.GetLastPInvokeError();
        }
        finally
        {
            if (added)
            {
                handle.DangerousRelease();
            }
        }
    }

    /// <summary>Opens for reading without waiting for a FIFO's writer; null with the error number when it fails.</summary>
    public static SafeFileHandle? OpenRead(string path, out int error)
    {
        int fd = Open(path, OpenReadOnly | OpenNonBlocking | OpenCloseOnExec);
        if (fd < 0)
        {
            error = Marshal.GetLastPInvokeError();
            return null;
        }

        error = 0;
        return new SafeFileHandle(fd, ownsHandle: true);
    }

    /// <summary>Bytes an unprivileged writer may still use on the volume of <paramref name="folder"/>, or null when unknown.</summary>
    public static long? AvailableBytes(string folder)
    {
        if (!Supported)
        {
            return null;
        }

        // struct statvfs on 64-bit Linux: f_bsize, f_frsize, f_blocks, f_bfree, f_bavail, ... (8 bytes each).
        var buf = new byte[128];
        if (Statvfs(folder, buf) != 0)
        {
            return null;
        }

        ulong frsize = BitConverter.ToUInt64(buf, 8);
        ulong avail = BitConverter.ToUInt64(buf, 32);
        return (long)Math.Min(avail * frsize, long.MaxValue);
    }

    /// <summary>The system's words for an error number.</summary>
    public static string Describe(int error) => Marshal.GetPInvokeErrorMessage(error);

    // DllImport rather than a generated import: the engine is built without unsafe code.
    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);

    [DllImport("libc", EntryPoint = "statvfs", SetLastError = true)]
    private static extern int Statvfs([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] buffer);

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
}

/// <summary>The few fields of a statx record the game uses.</summary>
internal readonly record struct FileStat(uint Mode, long Size, ulong Inode, ulong Device)
{
    private const uint TypeMask = 0xF000;

    public FileKind Kind => (Mode & TypeMask) switch
    {
        0x8000 => FileKind.Regular,
        0x4000 => FileKind.Folder,
        0x1000 => FileKind.Fifo,
        0x2000 => FileKind.CharacterDevice,
        0x6000 => FileKind.BlockDevice,
        0xC000 => FileKind.Socket,
        _ => FileKind.Other,
    };

    public static FileStat From(byte[] b)
    {
        // struct statx: stx_mode u16 at 28, stx_ino u64 at 32, stx_size u64 at 40, stx_dev_major/minor u32 at 136/140.
        uint mode = BitConverter.ToUInt16(b, 28);
        ulong ino = BitConverter.ToUInt64(b, 32);
        long size = BitConverter.ToInt64(b, 40);
        ulong dev = ((ulong)BitConverter.ToUInt32(b, 136) << 32) | BitConverter.ToUInt32(b, 140);
        return new FileStat(mode, size, ino, dev);
    }
}

internal enum FileKind
{
    Regular,
    Folder,
    Fifo,
    CharacterDevice,
    BlockDevice,
    Socket,
    Other,
}
