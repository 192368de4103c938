using System.Diagnostics;
using System.Globalization;

namespace Pullshot.Desktop.Hosting;

/// <summary>The start-up measurement line: milliseconds from the process's start to now.</summary>
internal static class FirstFrameReport
{
    public const string Prefix = "first frame shown ";

    public static string Line()
    {
        using Process self = Process.GetCurrentProcess();
        double ms = (DateTime.Now - self.StartTime).TotalMilliseconds;
        return Prefix + ms.ToString("0", CultureInfo.InvariantCulture) + " ms after start";
    }
}
