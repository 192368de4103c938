using System.Runtime.InteropServices;

namespace Pullshot.Desktop.Hosting;

/// <summary>
/// Whether a window can be opened at all. On Linux raylib's window layer crashes the process when
/// there is no X display, so ask Xlib first, and explain instead of crashing.
/// </summary>
internal static partial class DisplayProbe
{
    public const string HeadlessHint =
        "To play without a window, run headless: pullshot play --headless --trace FILE [--script FILE]";

    /// <summary>Null when a window can be opened, else why not, for the user.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
        {
            return "No display: the DISPLAY environment variable is not set, so no window can be opened.";
        }

        try
        {
            IntPtr d = XOpenDisplay(null);
            if (d == IntPtr.Zero)
            {
                return $"No display: the X display '{display}' (from DISPLAY) cannot be opened.";
            }

            int screen = XDefaultScreen(d);
            ScreenSize = (XDisplayWidth(d, screen), XDisplayHeight(d, screen));
            _ = XCloseDisplay(d);
            return null;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return $"No display: the X client library (libX11.so.6) is not installed, so the display '{display}' cannot be used.";
        }
    }

    /// <summary>The X screen's size in pixels (all its monitors together), once <see cref="Problem"/> has found a display.</summary>
    public static (int Width, int Height)? ScreenSize { get; private set; }

    [LibraryImport("libX11.so.6")]
    private static partial int XDefaultScreen(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XDisplayWidth(IntPtr display, int screen);

    [LibraryImport("libX11.so.6")]
    private static partial int XDisplayHeight(IntPtr display, int screen);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
