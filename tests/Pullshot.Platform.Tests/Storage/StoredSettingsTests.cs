using Pullshot.Platform.Services;
using Pullshot.Platform.Storage;

namespace Pullshot.Platform.Tests.Storage;

public sealed class StoredSettingsTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "pullshot-settings-" + Guid.NewGuid().ToString("N"));
    private readonly Log log = new() { Capture = true };

    private string FilePath => DataFolder.SettingsFile(folder);

    public void Dispose()
    {
        log.Dispose();
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Values_persist_by_key_and_missing_keys_read_as_defaults()
    {
        StoredSettings s = StoredSettings.Open(FilePath, log);
        Assert.Equal((0, "", false), (s.GetInt("level"), s.GetString("LevelRandomisationOrder"), s.HasKey("PlayedOnce")));
        s.SetInt("level", 3);
        s.SetInt("PlayedOnce", 0);
        s.SetString("LevelRandomisationOrder", "{\"indexOrder\":[1,0]}");
        s.SetInt("level", 4);

        StoredSettings again = StoredSettings.Open(FilePath, log);
        Assert.Equal(4, again.GetInt("level"));
        Assert.True(again.HasKey("PlayedOnce")); // a stored 0 is still a present key
        Assert.Equal("{\"indexOrder\":[1,0]}", again.GetString("LevelRandomisationOrder"));
        Assert.Equal("", again.GetString("level"));
        Assert.Empty(log.Captured);
    }

    [Fact]
    public void A_write_interrupted_before_the_rename_leaves_the_old_file_and_its_leftover_is_ignored()
    {
        StoredSettings s = StoredSettings.Open(FilePath, log);
        s.SetInt("level", 1);
        s.SetInt("levelUi", 7);

        // The process dies after writing the temporary file and before replacing the real one.
        s.BeforeReplace = tmp =>
        {
            File.WriteAllText(tmp, "{\"ints\":{\"level\":"); // what a crash mid-write leaves
            throw new IOException("simulated crash");
        };
        s.SetInt("level", 2);
        Assert.True(File.Exists(FilePath + ".tmp"));

        StoredSettings after = StoredSettings.Open(FilePath, log);
        Assert.Equal((1, 7), (after.GetInt("level"), after.GetInt("levelUi")));
        Assert.Null(after.SetAsidePath);

        // The next good write replaces both.
        after.SetInt("level", 5);
        Assert.Equal(5, StoredSettings.Open(FilePath, log).GetInt("level"));
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    [Theory]
    [InlineData("{\"ints\":{\"level\":")]
    [InlineData("not json at all")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"ints\":{\"level\":\"three\"}}")]
    [InlineData("{\"ints\":{\"level\":1.5}}")]
    [InlineData("{\"ints\":{\"level\":1,\"level\":2}}")]
    public void A_corrupt_file_is_moved_aside_named_in_the_log_and_defaults_apply(string content)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(FilePath, content);
        StoredSettings s = StoredSettings.Open(FilePath, log);

        Assert.Equal(0, s.GetInt("level"));
        Assert.NotNull(s.SetAsidePath);
        Assert.Equal(content, File.ReadAllText(s.SetAsidePath!));
        Assert.False(File.Exists(FilePath));
        Assert.Contains(log.Captured, l => l.Text.Contains(FilePath, StringComparison.Ordinal) && l.Text.Contains(s.SetAsidePath!, StringComparison.Ordinal));

        s.SetInt("level", 2);
        Assert.Equal(2, StoredSettings.Open(FilePath, log).GetInt("level"));
    }

    [Fact]
    public void An_unwritable_folder_is_reported_once_and_values_stay_for_the_run()
    {
        // A plain file where the folder should be: no user can create the settings file under it.
        Directory.CreateDirectory(folder);
        string blocker = Path.Combine(folder, "blocked");
        File.WriteAllText(blocker, "");
        string path = DataFolder.SettingsFile(blocker);

        StoredSettings s = StoredSettings.Open(path, log);
        s.SetInt("level", 3);
        s.SetInt("levelUi", 4);
        Assert.Equal((3, 4), (s.GetInt("level"), s.GetInt("levelUi")));
        Assert.False(s.LastWriteSucceeded);
        (LogLevel level, string text) = Assert.Single(log.Captured);
        Assert.Equal(LogLevel.Error, level);
        Assert.Contains(path, text, StringComparison.Ordinal);
    }
}
