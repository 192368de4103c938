using System.Diagnostics;

namespace Pullshot.Bench;

/// <summary>Runs this bench again in a process of its own (a cold start, fresh window flags) and returns what it printed.</summary>
internal static class Child
{
    /// <summary>This bench's assembly, which <c>dotnet</c> runs (a native build has no assembly file).</summary>
    public const string BenchAssembly = "Pullshot.Bench.dll";

    public static (int Exit, string Output) Run(params string[] args) => RunWith(Environment.ProcessPath!, args);

    /// <summary>The same, in this bench published like the game (see <see cref="GameBuild"/>).</summary>
    public static (int Exit, string Output) RunPublished(params string[] args) => RunWith(GameBuild.PublishedBench(), args);

    /// <summary>The table rows a run of the published bench printed; <paramref name="what"/> names it when it printed none.</summary>
    public static List<Row> PublishedRows(string what, params string[] args)
    {
        (int exit, string output) = RunPublished(args);
        List<Row> rows = Row.Parse(output);
        if (rows.Count == 0)
        {
            throw new InvalidOperationException($"{what} failed (exit {exit}):\n{output}");
        }

        return rows;
    }

    /// <summary>How to start this bench (<paramref name="self"/>, under <c>dotnet</c> or not) with <paramref name="args"/>.</summary>
    public static ProcessStartInfo StartInfo(string self, IEnumerable<string> args)
    {
        var info = new ProcessStartInfo(self);
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
        {
            info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, BenchAssembly));
        }

        foreach (string a in args)
        {
            info.ArgumentList.Add(a);
        }

        return info;
    }

    private static (int Exit, string Output) RunWith(string self, string[] args)
    {
        ProcessStartInfo info = StartInfo(self, args);
        info.RedirectStandardOutput = true;
        using Process p = Process.Start(info)!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output);
    }
}
