using System.Runtime.InteropServices;

namespace Pullshot.Desktop.Audio;

/// <summary>
/// Silences the process's standard error for a short native call. Opening the audio device on a
/// machine with no sound card makes the system's sound library print dozens of lines of its own
/// searching to standard error; the game says once, in its own words, that it plays without sound.
/// </summary>
internal static partial class QuietNativeErrors
{
    private const int StandardError = 2;
    private const int WriteOnly = 1;

    /// <summary>Runs <paramref name="call"/> with standard error sent to /dev/null (on Linux; elsewhere as is).</summary>
    public static void Run(Action call)
    {
        int saved = -1;
        if (OperatingSystem.IsLinux())
        {
            try
            {
                Console.Error.Flush();
                int sink = Open("/dev/null", WriteOnly);
                if (sink >= 0)
                {
                    saved = Dup(StandardError);
                    if (saved >= 0)
                    {
                        _ = Dup2(sink, StandardError);
                    }

                    _ = Close(sink);
                }
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
            {
                saved = -1;
            }
        }

        try
        {
            call();
        }
        finally
        {
            if (saved >= 0)
            {
                _ = Dup2(saved, StandardError);
                _ = Close(saved);
            }
        }
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "dup")]
    private static partial int Dup(int fd);

    [LibraryImport("libc", EntryPoint = "dup2")]
    private static partial int Dup2(int fd, int fd2);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
