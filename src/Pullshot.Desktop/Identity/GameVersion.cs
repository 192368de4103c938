using System.Reflection;

namespace Pullshot.Desktop.Identity;

/// <summary>The one version of the game: set in Directory.Build.props, or by the pack command for a release.</summary>
internal static class GameVersion
{
    public static string Text { get; } =
        typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion is { Length: > 0 } v ? v : "0.0.0";

    /// <summary>The X window class (GLFW takes it from the title the window opens with) and the desktop file's StartupWMClass.</summary>
    public const string WindowClass = "Pullshot";

    /// <summary>The window's title. The X window class stays "Pullshot" (it is taken from the first title), as the desktop file expects.</summary>
    public static string WindowTitle => WindowClass + " " + Text;
}
