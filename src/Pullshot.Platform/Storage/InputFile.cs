using System.Globalization;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Pullshot.Platform.Storage;

/// <summary>A file from outside that the game will not read: its <see cref="Exception.Message"/> says why, in words for the player.</summary>
public sealed class InputFileException(string reason) : IOException(reason);

/// <summary>
/// Reads files that come from outside the game (stored settings, level files, scripts, the window
/// size): only a regular file (a FIFO would wait for a writer forever, a device such as /dev/zero
/// never ends), at most a size each kind states, and, as text, only valid UTF-8.
/// </summary>
public static class InputFile
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>
    /// The whole file. A missing file throws <see cref="FileNotFoundException"/>; one that is not a
    /// regular file, or is larger than <paramref name="maxBytes"/>, throws <see cref="InputFileException"/>.
    /// </summary>
    public static byte[] ReadBytes(string path, long maxBytes)
    {
        using SafeFileHandle handle = OpenRegular(path, maxBytes);
        var bytes = new List<byte[]>();
        long total = 0;
        var chunk = new byte[(int)Math.Min(64 * 1024, maxBytes + 1)];
        while (true)
        {
            int n = RandomAccess.Read(handle, chunk, total);
            if (n == 0)
            {
                break;
            }

            total += n;
            if (total > maxBytes)
            {
                // It grew while being read: still not one this game reads whole.
                throw TooLarge(total, maxBytes, atLeast: true);
            }

            bytes.Add(chunk[..n]);
        }

        var all = new byte[total];
        int at = 0;
        foreach (byte[] b in bytes)
        {
            b.CopyTo(all, at);
            at += b.Length;
        }

        return all;
    }

    /// <summary>The file as text: valid UTF-8 only (a byte-order mark is skipped), else <see cref="InputFileException"/>.</summary>
    public static string ReadText(string path, long maxBytes) => Decode(ReadBytes(path, maxBytes));

    /// <summary>UTF-8 bytes as text, a byte-order mark skipped; a bad byte throws <see cref="InputFileException"/> naming where.</summary>
    public static string Decode(ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith("\uFEFF"u8))
        {
            bytes = bytes[3..];
        }

        try
        {
            return StrictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException ex)
        {
            int at = Math.Max(0, ex.Index);
            int line = 1;
            for (int i = 0; i < at && i < bytes.Length; i++)
            {
                line += bytes[i] == (byte)'\n' ? 1 : 0;
            }

            throw new InputFileException(string.Create(CultureInfo.InvariantCulture, $"it is not UTF-8 text (a bad byte on line {line})"));
        }
    }

    private static SafeFileHandle OpenRegular(string path, long maxBytes)
    {
        if (!NativeFiles.Supported)
        {
            if (Directory.Exists(path))
            {
                throw new InputFileException("it is a folder, not a file");
            }

            SafeFileHandle h = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            long length = RandomAccess.GetLength(h);
            if (length > maxBytes)
            {
                h.Dispose();
                throw TooLarge(length, maxBytes, atLeast: false);
            }

            return h;
        }

        SafeFileHandle? handle = NativeFiles.OpenRead(path, out int error);
        if (handle is null)
        {
            throw error switch
            {
                NativeFiles.ENOENT or NativeFiles.ENOTDIR => new FileNotFoundException($"it does not exist", path),
                13 or 1 => new UnauthorizedAccessException($"access to it is denied ({NativeFiles.Describe(error)})"),
                _ => new IOException(NativeFiles.Describe(error)),
            };
        }

        if (NativeFiles.Stat(handle, out FileStat stat) != 0 || stat.Kind != FileKind.Regular || stat.Size > maxBytes)
        {
            handle.Dispose();
            throw stat.Kind switch
            {
                FileKind.Regular => TooLarge(stat.Size, maxBytes, atLeast: false),
                FileKind.Folder => new InputFileException("it is a folder, not a file"),
                FileKind.Fifo => new InputFileException("it is a named pipe (FIFO), not a regular file"),
                FileKind.CharacterDevice or FileKind.BlockDevice => new InputFileException("it is a device, not a regular file"),
                FileKind.Socket => new InputFileException("it is a socket, not a regular file"),
                _ => new InputFileException("it is not a regular file"),
            };
        }

        return handle;
    }

    private static InputFileException TooLarge(long size, long max, bool atLeast) =>
        new(string.Create(CultureInfo.InvariantCulture, $"it is {(atLeast ? "over " : string.Empty)}{size} bytes, more than the {max} this game reads for it"));
}
