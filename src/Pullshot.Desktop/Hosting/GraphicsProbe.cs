namespace Pullshot.Desktop.Hosting;

/// <summary>
/// Guesses, before a window exists, whether a GPU will draw. Multisampling costs a software
/// renderer about 7 ms a frame, which is the difference between 60 frames per second and fewer.
/// </summary>
internal static class GraphicsProbe
{
    public static bool LikelyHardwareRendering()
    {
        if (Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") is { Length: > 0 } soft && soft != "0")
        {
            return false;
        }

        if (!OperatingSystem.IsLinux())
        {
            return true;
        }

        // Mesa falls back to llvmpipe when there is no render node, as under Xvfb or in a container.
        try
        {
            return Directory.Exists("/dev/dri") && Directory.EnumerateFileSystemEntries("/dev/dri", "renderD*").Any();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
