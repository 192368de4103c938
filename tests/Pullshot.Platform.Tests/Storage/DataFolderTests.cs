/*
 * Checks the order in which DataFolder.Resolve picks the data folder: an explicit option, then its
 * own environment variable, then the platform's default place. Both tests change environment
 * variables of the running process, so they save the old values first and put them back in a
 * finally block, even when an assertion fails. The exact default paths are checked on Linux alone,
 * where they come from XDG_DATA_HOME or HOME.
 */
using Pullshot.Platform.Storage;

namespace Pullshot.Platform.Tests.Storage;

/// <summary>
/// Environment variables belong to the whole process. xUnit runs the classes of one collection one
/// after another, so classes sharing this one cannot change them under each other.
/// </summary>
[Collection("Environment")]
public sealed class DataFolderTests
{
    [Fact]
    public void Option_beats_environment_variable_beats_platform_folder()
    {
        string? saved = Environment.GetEnvironmentVariable(DataFolder.EnvironmentVariable);
        string? savedXdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            // Both variables are set together, so each result shows which source wins, not merely
            // which one is present.
            Environment.SetEnvironmentVariable(DataFolder.EnvironmentVariable, "/tmp/from-env");
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "/tmp/xdg");
            Assert.Equal("/tmp/from-option", DataFolder.Resolve("/tmp/from-option"));
            Assert.Equal("/tmp/from-env", DataFolder.Resolve(null));

            Environment.SetEnvironmentVariable(DataFolder.EnvironmentVariable, null);
            if (OperatingSystem.IsLinux())
            {
                Assert.Equal("/tmp/xdg/pullshot", DataFolder.Resolve(null));
                // A relative XDG_DATA_HOME is passed over and an empty option counts as none, so
                // the path falls back to the one under the home folder.
                Environment.SetEnvironmentVariable("XDG_DATA_HOME", "relative/ignored");
                Assert.EndsWith("/.local/share/pullshot", DataFolder.Resolve(""), StringComparison.Ordinal);
            }
        }
        finally
        {
            // A variable that was unset was saved as null, and setting null deletes it again.
            Environment.SetEnvironmentVariable(DataFolder.EnvironmentVariable, saved);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", savedXdg);
        }
    }

    [Fact]
    public void The_environment_variable_expands_a_leading_tilde_refuses_control_characters_and_the_default_follows_home()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        string? saved = Environment.GetEnvironmentVariable(DataFolder.EnvironmentVariable);
        string? savedXdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string? savedHome = Environment.GetEnvironmentVariable("HOME");
        try
        {
            Environment.SetEnvironmentVariable("HOME", "/tmp/someone");
            Environment.SetEnvironmentVariable(DataFolder.EnvironmentVariable, "~/games/pullshot");
            Assert.Equal("/tmp/someone/games/pullshot", DataFolder.Resolve(null));
            Environment.SetEnvironmentVariable(DataFolder.EnvironmentVariable, "~");
            Assert.Equal("/tmp/someone", DataFolder.Resolve(null));
            Assert.Null(DataFolder.Problem(null));

            // The newline is the control character: Problem describes it as text, while Resolve
            // throws for the same value.
            Environment.SetEnvironmentVariable(DataFolder.EnvironmentVariable, "/tmp/data\nmore");
            Assert.Contains("control character", DataFolder.Problem(null), StringComparison.Ordinal);
            Assert.Throws<ArgumentException>(() => DataFolder.Resolve(null));
            Assert.Null(DataFolder.Problem("/tmp/option")); // the option wins and the variable is not read

            Environment.SetEnvironmentVariable(DataFolder.EnvironmentVariable, null);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", null);
            Assert.Equal("/tmp/someone/.local/share/pullshot", DataFolder.Resolve(null));
        }
        finally
        {
            Environment.SetEnvironmentVariable(DataFolder.EnvironmentVariable, saved);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", savedXdg);
            Environment.SetEnvironmentVariable("HOME", savedHome);
        }
    }
}
