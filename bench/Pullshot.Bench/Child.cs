using System.Diagnostics;

namespace Pullshot.Bench;

/// <summary>Runs this bench again in a process of its own (a cold start, fresh window flags) and returns what it printed.</summary>
internal static class Child
{
    public static (int Exit, string Output) Run(params string[] args)
    {
        string self = Environment.ProcessPath!;
        var info = new ProcessStartInfo(self) { RedirectStandardOutput = true };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
        {
            info.ArgumentList.Add(typeof(Child).Assembly.Location);
        }

        foreach (string a in args)
        {
            info.ArgumentList.Add(a);
        }

        using Process p = Process.Start(info)!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output);
    }
}
