/*
 * Checks the order in which the data folder is chosen. The test changes process-wide environment
 * variables, so it saves both first and puts them back in a finally block; the named collection
 * keeps xUnit from running it in parallel with other tests of that collection.
 */
using Pullshot.Platform.Storage;

namespace Pullshot.Platform.Tests.Storage;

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
            Environment.SetEnvironmentVariable(DataFolder.EnvironmentVariable, "/tmp/from-env");
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "/tmp/xdg");
            Assert.Equal("/tmp/from-option", DataFolder.Resolve("/tmp/from-option"));
            Assert.Equal("/tmp/from-env", DataFolder.Resolve(null));

            // Null removes the variable, so the choice falls through to the platform folder.
            Environment.SetEnvironmentVariable(DataFolder.EnvironmentVariable, null);
            if (OperatingSystem.IsLinux())
            {
                Assert.Equal("/tmp/xdg/pullshot", DataFolder.Resolve(null));
                // A relative path here is skipped in favour of the home default, and the empty
                // option counts as none given.
                Environment.SetEnvironmentVariable("XDG_DATA_HOME", "relative/ignored");
                Assert.EndsWith("/.local/share/pullshot", DataFolder.Resolve(""), StringComparison.Ordinal);
            }
        }
        finally
        {
            Environment.SetEnvironmentVariable(DataFolder.EnvironmentVariable, saved);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", savedXdg);
        }
    }
}
