namespace Pullshot.Platform.Storage;

/// <summary>Where the game keeps its stored settings, its log and its analytics events.</summary>
public static class DataFolder
{
    public const string EnvironmentVariable = "PULLSHOT_DATA_DIR";

    /// <summary>
    /// The command-line option if given, else the environment variable (a leading <c>~</c> is the home
    /// folder, as a shell would have it), else the platform's usual place (on Linux XDG_DATA_HOME,
    /// then HOME's <c>.local/share</c>; Application Support on macOS; AppData on Windows). An
    /// environment variable that cannot name a folder throws <see cref="ArgumentException"/>: see <see cref="Problem"/>.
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
            if (EnvironmentProblem(env) is { } problem)
            {
                throw new ArgumentException(problem);
            }

            return Path.GetFullPath(ExpandHome(env));
        }

        if (OperatingSystem.IsWindows())
        {
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Pullshot");
        }

        string home = Home();
        if (OperatingSystem.IsMacOS())
        {
            return Path.Combine(home, "Library", "Application Support", "Pullshot");
        }

        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string baseDir = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".local", "share");
        return Path.Combine(baseDir, "pullshot");
    }

    /// <summary>Why the data folder cannot be resolved (the environment variable holds a control character), or null.</summary>
    public static string? Problem(string? option)
    {
        string? env = Environment.GetEnvironmentVariable(EnvironmentVariable);
        return string.IsNullOrWhiteSpace(option) && !string.IsNullOrWhiteSpace(env) ? EnvironmentProblem(env) : null;
    }

    private static string? EnvironmentProblem(string env)
    {
        foreach (char c in env)
        {
            if (char.IsControl(c))
            {
                return $"{EnvironmentVariable} holds a control character (U+{(int)c:X4}), which no folder name should; set it to a plain path";
            }
        }

        return null;
    }

    // HOME first, as the shell and XDG read it; the account's folder only when HOME is unset.
    private static string Home()
    {
        string? home = Environment.GetEnvironmentVariable("HOME");
        return !string.IsNullOrWhiteSpace(home) && Path.IsPathRooted(home) ? home : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
    }

    private static string ExpandHome(string path)
    {
        if (OperatingSystem.IsWindows() || path.Length == 0 || path[0] != '~')
        {
            return path;
        }

        if (path.Length == 1)
        {
            return Home();
        }

        return path[1] == '/' ? Path.Combine(Home(), path[2..]) : path;
    }

    /// <summary>
    /// Creates <paramref name="folder"/> and any missing parents readable by the user only. A folder
    /// that already exists keeps its permissions: it may be one the user chose and shares.
    /// </summary>
    public static void CreatePrivate(string folder)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
            return;
        }

        // .NET gives the mode to the last folder only; create the missing parents one by one.
        string full = Path.GetFullPath(folder);
        var missing = new Stack<string>();
        for (string? d = full; d is not null && !Directory.Exists(d); d = Path.GetDirectoryName(d))
        {
            missing.Push(d);
        }

        while (missing.Count > 0)
        {
            Directory.CreateDirectory(missing.Pop(), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    /// <summary>File options for a new file readable by the user only (the mode applies when the file is created).</summary>
    public static FileStreamOptions PrivateFile(FileMode mode, FileAccess access, FileShare share)
    {
        var options = new FileStreamOptions { Mode = mode, Access = access, Share = share };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        return options;
    }

    public static string SettingsFile(string folder) => Path.Combine(folder, "settings.json");

    public static string LogFile(string folder) => Path.Combine(folder, "pullshot.log");

    /// <summary>The analytics events, one JSON object a line; the install's anonymous id sits beside it.</summary>
    public static string AnalyticsFile(string folder) => Path.Combine(folder, AnalyticsFileName);

    public const string AnalyticsFileName = "events.jsonl";
}
