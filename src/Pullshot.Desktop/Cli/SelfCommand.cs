using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;

namespace Pullshot.Desktop.Cli;

/// <summary>Starts this program again: the app host directly, or the host runtime with the program's assembly.</summary>
internal static class SelfCommand
{
    [UnconditionalSuppressMessage("SingleFile", "IL3000", Justification = "Read only when run by the dotnet host, where the assembly is a file of its own.")]
    public static void AddTo(ProcessStartInfo start)
    {
        string host = Environment.ProcessPath ?? throw new InvalidOperationException("the path of this program is not known");
        start.FileName = host;
        string name = Path.GetFileNameWithoutExtension(host);
        if (string.Equals(name, "dotnet", StringComparison.OrdinalIgnoreCase))
        {
            start.ArgumentList.Add(typeof(SelfCommand).Assembly.Location);
        }
    }
}
