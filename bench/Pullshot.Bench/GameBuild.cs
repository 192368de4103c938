using System.Diagnostics;

namespace Pullshot.Bench;

/// <summary>The game as it ships: published for this platform (ahead-of-time compiled), once per bench run.</summary>
internal static class GameBuild
{
    private static string? published;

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

        string root = RepositoryRoot();
        string output = Path.Combine(root, "bench", "Pullshot.Bench", "obj", "published-game");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in new[] { "publish", Path.Combine(root, "src", "Pullshot.Desktop"), "-c", "Release", "-r", "linux-x64", "-o", output, "--nologo" })
        {
            info.ArgumentList.Add(a);
        }

        Console.Error.WriteLine($"bench: publishing the game to {output} ...");
        using Process p = Process.Start(info)!;
        string log = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException("dotnet publish failed:\n" + log);
        }

        return published = Path.Combine(output, "pullshot");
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
