using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Pullshot.Desktop.Tests.Window;

/// <summary>
/// The X display the real-window tests use: DISPLAY when it can be opened, else an Xvfb of our own on a free
/// display number. Without either the tests are skipped, except under CI, where that is a failure.
/// </summary>
public sealed partial class DisplayServer : IDisposable
{
    private Process? xvfb;
    private IntPtr keepAlive;

    public DisplayServer()
    {
        string? existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrWhiteSpace(existing) && CanOpen(existing))
        {
            Display = existing;
            return;
        }

        string? path = Tools.Find("Xvfb") ?? throw new InvalidOperationException("no DISPLAY is set and Xvfb is not installed (apt-get install xvfb xdotool)");
        for (int n = 91; n < 160; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                continue;
            }

            var psi = new ProcessStartInfo(path, $":{n} -screen 0 1280x1024x24 -nolisten tcp -terminate")
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            Process p = Process.Start(psi)!;
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed < TimeSpan.FromSeconds(10) && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                Thread.Sleep(50);
            }

            // With -terminate the server quits when its last client goes; this connection is held until
            // Dispose, so a test run that dies leaves no server behind.
            if (!p.HasExited && File.Exists($"/tmp/.X11-unix/X{n}") && (keepAlive = Open($":{n}")) != IntPtr.Zero)
            {
                xvfb = p;
                Display = $":{n}";
                return;
            }

            Stop(p);
        }

        throw new InvalidOperationException("Xvfb could not be started on any display number from :91 to :159");
    }

    public string Display { get; }

    /// <summary>Whether the real-window tests can run here (or must, under CI).</summary>
    public static string? SkipReason()
    {
        if (!OperatingSystem.IsLinux())
        {
            return "real-window tests run on Linux under X";
        }

        bool ci = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI"));
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (ci || Tools.Find("Xvfb") is not null || (!string.IsNullOrWhiteSpace(display) && CanOpen(display)))
        {
            return null;
        }

        return "no DISPLAY and no Xvfb on this machine";
    }

    public void Dispose()
    {
        if (keepAlive != IntPtr.Zero)
        {
            _ = XCloseDisplay(keepAlive);
            keepAlive = IntPtr.Zero;
        }

        if (xvfb is not null)
        {
            Stop(xvfb);
            xvfb = null;
        }
    }

    // A terminated Xvfb removes its lock file and socket; a killed one leaves them behind.
    private static void Stop(Process p)
    {
        if (!p.HasExited)
        {
            _ = Kill(p.Id, 15);
            if (!p.WaitForExit(5000))
            {
                p.Kill();
                p.WaitForExit(5000);
            }
        }

        p.Dispose();
    }

    private static bool CanOpen(string display)
    {
        IntPtr d = Open(display);
        if (d == IntPtr.Zero)
        {
            return false;
        }

        _ = XCloseDisplay(d);
        return true;
    }

    private static IntPtr Open(string display)
    {
        try
        {
            return XOpenDisplay(display);
        }
        catch (DllNotFoundException)
        {
            return IntPtr.Zero;
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int Kill(int pid, int signal);
}

/// <summary>A test that needs an X display (see <see cref="DisplayServer"/>).</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        string? reason = DisplayServer.SkipReason();
        if (reason is not null)
        {
            Skip = reason;
        }
    }
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<DisplayServer>
{
    public const string Name = "real window";
}

internal static class Tools
{
    public static string? Find(string name)
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin").Split(':'))
        {
            string p = Path.Combine(dir, name);
            if (File.Exists(p))
            {
                return p;
            }
        }

        return null;
    }
}
