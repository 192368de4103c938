using System.Diagnostics;

namespace Pullshot.Bench;

/// <summary>Runs this bench again in a process of its own (a cold start, fresh window flags) and returns what it printed.</summary>
internal static class Child
{
    public static (int Exit, string Output) Run(params string[] args) => RunWith(Environment.ProcessPath!, args);

    /// <summary>The same, in this bench published like the game (see <see cref="GameBuild"/>).</summary>
    public static (int Exit, string Output) RunPublished(params string[] args) => RunWith(GameBuild.PublishedBench(), args);

    private static (int Exit, string Output) RunWith(string self, string[] args)
    {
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
