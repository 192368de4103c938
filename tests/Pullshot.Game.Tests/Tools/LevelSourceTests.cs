/*
 * Runs HeadlessPlay with a LevelSource that names one level or a folder, then checks the exit
 * code, the trace and the settings files left behind. The winning scripts come from LevelVerifier,
 * whose solution for a shipped level is written out as play-script text and replayed. Tests on
 * stored progress create DataDir, store the main progress, take the file's bytes, play, and
 * compare them again. The script, trace, levels and data of a test share one temporary folder,
 * removed in Dispose.
 */
using System.Text.Json;
using Pullshot.Game.Flow;
using Pullshot.Game.Levels;
using Pullshot.Game.Tests.Support;
using Pullshot.Game.Tools;
using Pullshot.Platform.Storage;

namespace Pullshot.Game.Tests.Tools;

/// <summary>
/// Playing one level (<c>--level N</c>) or a folder of levels (<c>--levels DIR</c>) through a headless
/// play, and what each leaves in the data folder.
/// </summary>
public sealed class LevelSourceTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "pullshot-source-" + Guid.NewGuid().ToString("N"));

    public LevelSourceTests() => Directory.CreateDirectory(dir);

    /// <summary>
    /// The constructor doesn't create this folder, so a test that stores settings creates it first
    /// and the bad-source test can check that nothing was put there.
    /// </summary>
    private string DataDir => Path.Combine(dir, "data");

    /// <summary>
    /// Names count from 01 with two digits, so sorting by name keeps the order of the arguments:
    /// the second level becomes 02-mine.json, the name the broken-folder case expects.
    /// </summary>
    private string Folder(params string[] levels)
    {
        string folder = Path.Combine(dir, "levels");
        Directory.CreateDirectory(folder);
        for (int i = 0; i < levels.Length; i++)
        {
            File.WriteAllText(Path.Combine(folder, $"{i + 1:00}-mine.json"), levels[i]);
        }

        return folder;
    }

    /// <summary>
    /// Writes the script, plays it and returns the exit code, the last trace line as JSON and the
    /// error text. With no trace, or an empty one, End is an undefined element whose GetProperty
    /// throws, so callers check Code first. Clone lets the element outlive the document it was
    /// parsed from.
    /// </summary>
    private (int Code, JsonElement End, string Err) Play(LevelSource source, string script, double? seconds = null)
    {
        string scriptPath = Path.Combine(dir, "script.jsonl");
        string tracePath = Path.Combine(dir, "trace.jsonl");
        File.WriteAllText(scriptPath, script);
        var err = new StringWriter();
        int code = HeadlessPlay.Run(new HeadlessPlayOptions { ScriptPath = scriptPath, TracePath = tracePath, Seconds = seconds, DataDir = DataDir, Levels = source, Scene = source.StartScene }, err);
        JsonElement end = File.Exists(tracePath) && File.ReadAllLines(tracePath) is { Length: > 0 } lines
            ? JsonDocument.Parse(lines[^1]).RootElement.Clone()
            : default;
        return (code, end, err.ToString());
    }

    /// <summary>
    /// DataDir must exist by now. The values differ from what a fresh play would store, such as a
    /// reversed order of ten levels against [0,1] for a folder of two, so an overwrite shows in the
    /// bytes.
    /// </summary>
    private void StoreMainProgress()
    {
        var s = StoredSettings.Open(DataFolder.SettingsFile(DataDir), null);
        s.SetInt(GameKeys.LevelKey, 5);
        s.SetInt(GameKeys.LevelUiKey, 17);
        s.SetString(GameKeys.LevelRandomisationOrderKey, "{\"indexOrder\":[9,8,7,6,5,4,3,2,1,0]}");
    }

    [Fact]
    public void A_written_solution_replays_to_a_win_and_one_level_leaves_the_stored_progress_as_it_was()
    {
        IReadOnlyList<string> shipped = LevelFiles.Shipped();
        // Level numbers count from 1 and the list from 0, so shipped[0] goes with level 1.
        LevelReport report = LevelVerifier.Verify(shipped[0], 1, grid: false);
        Assert.True(report.Won, string.Join("\n", report.Problems));
        string solution = LevelVerifier.SolutionText(report.Solution);

        // A player's main progress, stored before: a catalogue of ten and a position in it.
        Directory.CreateDirectory(DataDir);
        StoreMainProgress();
        byte[] before = File.ReadAllBytes(DataFolder.SettingsFile(DataDir));

        (int code, JsonElement end, string err) = Play(new LevelSource { Level = 1 }, solution);
        Assert.True(code == 0, err);
        Assert.True(end.GetProperty("gameCompleted").GetBoolean(), end.ToString());
        Assert.Equal(before, File.ReadAllBytes(DataFolder.SettingsFile(DataDir)));
    }

    [Fact]
    public void One_level_replayed_by_the_next_level_step_still_shows_its_own_number()
    {
        IReadOnlyList<string> shipped = LevelFiles.Shipped();
        LevelReport report = LevelVerifier.Verify(shipped[1], 2, grid: false);
        Assert.True(report.Won, string.Join("\n", report.Problems));
        double after = report.Solution[^1].At;
        // Adds a click on NextButton half a second after the solution's last action, then a
        // harmless pointer move one second later that carries the script past the click. A last
        // action at 3.2 gives 3.7 and 4.7. The invariant culture keeps the decimal point that JSON
        // needs.
        string script = LevelVerifier.SolutionText(report.Solution)
            + string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{{\"at\":{after + 0.5},\"click\":\"NextButton\"}}\n{{\"at\":{after + 1.5},\"move\":[0.5,0.5]}}\n");

        (int code, _, string err) = Play(new LevelSource { Level = 2 }, script);

        Assert.True(code == 0, err);
        string[] trace = File.ReadAllLines(Path.Combine(dir, "trace.jsonl"));
        // One scene record comes from the first load and one from the replay after the click.
        Assert.Equal(2, trace.Count(l => l.Contains("\"kind\":\"scene\"", StringComparison.Ordinal)));
        Assert.DoesNotContain(trace, l => l.Contains("\"element\":\"level\"", StringComparison.Ordinal) && !l.Contains("\"value\":\"Level 2\"", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("damaged")]
    [InlineData("huge")]
    public void One_level_leaves_a_settings_file_it_cannot_use_where_and_as_it_is(string kind)
    {
        Directory.CreateDirectory(DataDir);
        string settings = DataFolder.SettingsFile(DataDir);
        // The huge file is one byte over the size limit, as a space takes one byte in UTF-8; the
        // damaged one is JSON cut off before a value.
        File.WriteAllText(settings, kind == "huge" ? new string(' ', (int)StoredSettings.MaxFileBytes + 1) : "{\"ints\":{\"level\":");
        byte[] before = File.ReadAllBytes(settings);

        using StoredSettings one = new LevelSource { Level = 1 }.OpenSettings(DataDir, null);

        Assert.Equal(before, File.ReadAllBytes(settings));
        // The settings file must be the sole file there: no renamed copy and no replacement beside
        // it.
        Assert.Equal([settings], Directory.GetFiles(DataDir));
    }

    [Fact]
    public void A_folder_keeps_its_progress_in_a_settings_file_of_its_own()
    {
        string folder = Folder(GameplayFixture.Level(goalTarget: 1), GameplayFixture.Level(goalTarget: 2));
        Directory.CreateDirectory(DataDir);
        StoreMainProgress();
        byte[] before = File.ReadAllBytes(DataFolder.SettingsFile(DataDir));
        var source = new LevelSource { Folder = folder };

        // The first release takes the start screen away: the folder's tutorial flag, not the main one.
        (int code, _, string err) = Play(source, """
            {"at":0.5,"press":[0.5,0.6]}
            {"at":0.6,"release":[0.5,0.6]}
            """, seconds: 1);
        Assert.True(code == 0, err);
        Assert.Equal(before, File.ReadAllBytes(DataFolder.SettingsFile(DataDir)));
        // The name contains the folder's own name, here "levels", and the last check shows that
        // another folder gets another file.
        string own = source.SettingsFile(DataDir);
        Assert.StartsWith(Path.Combine(DataDir, "settings-levels-levels-"), own, StringComparison.Ordinal);
        var folderSettings = StoredSettings.Open(own, null);
        Assert.Equal("{\"indexOrder\":[0,1]}", folderSettings.GetString(GameKeys.LevelRandomisationOrderKey));
        Assert.Equal(1, folderSettings.GetInt(GameKeys.TutorialKey));
        Assert.NotEqual(own, new LevelSource { Folder = Path.Combine(dir, "other") }.SettingsFile(DataDir));
    }

    /// <summary>
    /// A null folder here stands for the good folder of two levels, where level 3 is out of range.
    /// In the broken case the first level is fine and the second is not, so the whole folder has to
    /// be checked before play starts.
    /// </summary>
    [Theory]
    [InlineData(null, 3, "--level 3 is not a level of this catalogue: it has levels 1 to 2")]
    [InlineData("missing", null, "is not a folder")]
    [InlineData("broken", null, "02-mine.json', line 2: field 'goalTarget' must be at least 1")]
    public void A_bad_source_plays_nothing_and_names_what_is_wrong(string? folder, int? level, string message)
    {
        string good = Folder(GameplayFixture.Level(goalTarget: 1), folder == "broken" ? GameplayFixture.Level(goalTarget: 0) : GameplayFixture.Level());
        string? path = folder switch
        {
            "missing" => Path.Combine(dir, "nowhere"),
            _ => good,
        };
        (int code, _, string err) = Play(new LevelSource { Folder = path, Level = level }, string.Empty, seconds: 1);
        Assert.Equal(2, code);
        Assert.Contains(message, err, StringComparison.Ordinal);
        // Passes when DataDir was never made as well as when it exists without a settings file;
        // the first test keeps EnumerateFiles from throwing on a missing folder.
        Assert.False(Directory.Exists(DataDir) && Directory.EnumerateFiles(DataDir, "settings*").Any());
    }

    /// <summary>
    /// A folder that can't be deleted, for instance because a file in it is still open, is left in
    /// the temporary directory and doesn't fail the test.
    /// </summary>
    public void Dispose()
    {
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
