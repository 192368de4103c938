namespace Pullshot.Platform.Storage;

/// <summary>Where the game keeps its stored settings, its log and its analytics events.</summary>
public static class DataFolder
{
    public const string EnvironmentVariable = "PULLSHOT_DATA_DIR";

    /// <summary>The command-line option that names the folder: <c>--data-dir PATH</c> or <c>--data-dir=PATH</c>.</summary>
    public const string OptionName = "--data-dir";

    /// <summary>The value of <see cref="OptionName"/> in <paramref name="args"/>, or null.</summary>
    public static string? FromArgs(IReadOnlyList<string> args)
    {
        for (int i = 0; i < args.Count; i++)
        {
            if (args[i] == OptionName && i + 1 < args.Count)
            {
                return args[i + 1];
            }

            if (args[i].StartsWith(OptionName + "=", StringComparison.Ordinal))
            {
                return args[i][(OptionName.Length + 1)..];
            }
        }

        return null;
    }

    /// <summary>Resolves the folder from the command line (<see cref="OptionName"/>), then as <see cref="Resolve(string?)"/>.</summary>
    public static string ResolveFromArgs(IReadOnlyList<string> args) => Resolve(FromArgs(args));

    /// <summary>
    /// The command-line option if given, else the environment variable, else the platform's usual
    /// place (XDG data home on Linux, Application Support on macOS, AppData on Windows).
    /// </summary>
    public static string Resolve(string? option)
    {
        if (!string.IsNullOrWhiteSpace(option))
        {
            return Path.GetFullPath(option);
        }

        string? env = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(env))
        {
            return Path.GetFullPath(env);
        }

        if (OperatingSystem.IsWindows())
        {
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Pullshot");
        }

        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS())
        {
            return Path.Combine(home, "Library", "Application Support", "Pullshot");
        }

        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string baseDir = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".local", "share");
        return Path.Combine(baseDir, "pullshot");
    }

    public static string SettingsFile(string folder) => Path.Combine(folder, "settings.json");

    public static string LogFile(string folder) => Path.Combine(folder, "pullshot.log");

    /// <summary>The analytics events, one JSON object a line; the install's anonymous id sits beside it.</summary>
    public static string AnalyticsFile(string folder) => Path.Combine(folder, "events.jsonl");
}
