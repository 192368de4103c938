namespace Pullshot.Platform.Storage;

/// <summary>Where the game keeps its stored settings, its log and its analytics events.</summary>
public static class DataFolder
{
    public const string EnvironmentVariable = "PULLSHOT_DATA_DIR";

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

    public static string AnalyticsFile(string folder) => Path.Combine(folder, "analytics.log");
}
