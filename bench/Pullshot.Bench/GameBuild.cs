using System.Diagnostics;

namespace Pullshot.Bench;

/// <summary>
/// The game as it ships: published for this platform as one native program compiled ahead of time,
/// once per bench run; and this bench built the same way, so that window figures measured inside it
/// run the game's code as the shipped build does (no run-time compiler: no JIT pauses, and none of the
/// ready-to-run code that behaves otherwise until the runtime recompiles it, which the game never has).
/// </summary>
internal static class GameBuild
{
    private static string? published;
    private static string? bench;

    /// <summary>This bench, published like the game; PULLSHOT_BENCH_BUILD names one to use instead.</summary>
    public static string PublishedBench()
    {
        string? named = Environment.GetEnvironmentVariable("PULLSHOT_BENCH_BUILD");
        if (!string.IsNullOrEmpty(named))
        {
            return bench ??= named;
        }

        return bench ??= Path.Combine(
            Publish(Path.Combine("bench", "Pullshot.Bench"), "published-bench", "-p:PublishAot=true"),
            "Pullshot.Bench");
    }

    /// <summary>The published <c>pullshot</c> executable; PULLSHOT_GAME names one to use instead.</summary>
    public static string Published()
    {
        if (published is not null)
        {
            return published;
        }

        string? named = Environment.GetEnvironmentVariable("PULLSHOT_GAME");
        if (!string.IsNullOrEmpty(named))
        {
            return published = named;
        }

        return published = Path.Combine(Publish(Path.Combine("src", "Pullshot.Desktop"), "published-game"), "pullshot");
    }

    private static string Publish(string project, string folder, params string[] extra)
    {
        string root = RepositoryRoot();
        string output = Path.Combine(root, "bench", "Pullshot.Bench", "obj", folder);
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in new[] { "publish", Path.Combine(root, project), "-c", "Release", "-r", "linux-x64", "-o", output, "--nologo" }.Concat(extra))
        {
            info.ArgumentList.Add(a);
        }

        Console.Error.WriteLine($"bench: publishing {project} to {output} ...");
        using Process p = Process.Start(info)!;
        string log = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException("dotnet publish failed:\n" + log);
        }

        return output;
    }

    private static string RepositoryRoot()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Pullshot.slnx")))
            {
                return d.FullName;
            }
        }

        throw new InvalidOperationException("the repository (Pullshot.slnx) is not above " + AppContext.BaseDirectory);
    }
}
