/*
 * Plays the game headless through HeadlessPlay.Run and checks its exit code, its error text and
 * the trace of JSON lines it writes. Play writes a script into a temporary folder, runs it and
 * parses the trace, which Kind and Has then search; tests that need other options, or expect no
 * readable trace, call HeadlessPlay.Run themselves. xUnit makes a new instance for each test case,
 * so the folder and the three generated levels are not shared between cases, and Dispose removes
 * them. Runs within one test do share the data folder, so a second Play starts from the settings
 * the first one left behind.
 */
using System.Text.Json;
using Pullshot.Game.Tests.Support;
using Pullshot.Game.Tools;

namespace Pullshot.Game.Tests.Tools;

/// <summary>
/// The exit codes tell two kinds of trouble apart: 1 for a run that started and met an error on the
/// way, such as a failed save or a click on nothing, and 2 for a run refused before it plays, such
/// as a bad script or a data folder that cannot be made.
/// </summary>
public sealed class HeadlessPlayTests : IDisposable
{
    /// <summary>
    /// The new GUID keeps test cases that run side by side out of each other's files.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "pullshot-play-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Paths in play order: the place in this list is the levelIndex the trace reports, so index 0
    /// is shown as "Level 1".
    /// </summary>
    private readonly List<string> levels = [];

    public HeadlessPlayTests()
    {
        Directory.CreateDirectory(dir);
        // Level i asks for i + 1 goals, so the target on the HUD tells which file was loaded:
        // "Target: 1" can only come from 01-level.json.
        for (int i = 0; i < 3; i++)
        {
            string path = Path.Combine(dir, $"0{i + 1}-level.json");
            File.WriteAllText(path, GameplayFixture.Level(goalTarget: i + 1));
            levels.Add(path);
        }
    }

    /// <summary>
    /// The constructor does not create this folder, so a test starts as on a first launch; a test
    /// that needs something in it beforehand creates it itself.
    /// </summary>
    private string DataDir => Path.Combine(dir, "data");

    /// <summary>
    /// Script and trace have fixed names, so a second call in the same test overwrites the first
    /// run's files; only the returned trace list survives. The trace is read whatever the exit code
    /// is, so this suits runs that fail midway but not those refused with no trace file, where the
    /// read would throw.
    /// </summary>
    private (int Code, List<JsonElement> Trace, string Err) Play(string script, double? seconds = null, IReadOnlyList<string>? levelFiles = null, string scene = "Gameplay")
    {
        string scriptPath = Path.Combine(dir, "script.jsonl");
        string tracePath = Path.Combine(dir, "trace.jsonl");
        File.WriteAllText(scriptPath, script);
        var err = new StringWriter();
        int code = HeadlessPlay.Run(
            new HeadlessPlayOptions { ScriptPath = scriptPath, TracePath = tracePath, Seconds = seconds, DataDir = DataDir, LevelFiles = levelFiles ?? levels, Scene = scene },
            err);
        var trace = new List<JsonElement>();
        foreach (string line in File.ReadAllLines(tracePath))
        {
            // Clone gives an element that no longer depends on its JsonDocument, so the list can
            // outlive the parsed documents.
            trace.Add(JsonDocument.Parse(line).RootElement.Clone());
        }

        return (code, trace, err.ToString());
    }

    /// <summary>
    /// Filters lazily and keeps the trace's order, so First means the earliest event of that kind.
    /// A trace line without a "kind" makes GetProperty throw, which fails the test.
    /// </summary>
    private static IEnumerable<JsonElement> Kind(List<JsonElement> trace, string kind) => trace.Where(e => e.GetProperty("kind").GetString() == kind);

    /// <summary>
    /// Compares texts only, since GetString throws on a number. The second field is read only when
    /// the first one matches, so a search for "LevelRandomisationOrder" passes over the numeric
    /// "Tutorial" setting unharmed; numeric values are checked with GetInt32 in the tests.
    /// </summary>
    private static bool Has(List<JsonElement> trace, string kind, string field, string value, string? field2 = null, string? value2 = null) =>
        Kind(trace, kind).Any(e => e.GetProperty(field).GetString() == value && (field2 is null || e.GetProperty(field2).GetString() == value2));

    /// <summary>
    /// The press and release are at the same point, so this is a tap with no pull. That release
    /// must both hide the start screen and store the Tutorial flag, and the stored flag must keep
    /// the screen away on the next run.
    /// </summary>
    [Fact]
    public void A_fresh_data_folder_plays_level_1_behind_the_start_screen_until_the_first_release()
    {
        (int code, List<JsonElement> trace, string err) = Play("""
            {"at":0.5,"press":[0.5,0.6]}
            {"at":0.6,"release":[0.5,0.6]}
            """, seconds: 2);

        Assert.True(code == 0, err);
        Assert.Equal("scene", trace[0].GetProperty("kind").GetString());
        Assert.Equal("Gameplay", trace[0].GetProperty("name").GetString());
        // Three level files give three indices, and on a fresh folder they are in file order,
        // which is why level 1 is the one with target 1.
        Assert.True(Has(trace, "setting", "key", "LevelRandomisationOrder", "value", "{\"indexOrder\":[0,1,2]}"));
        Assert.True(Has(trace, "text", "element", "level", "value", "Level 1"));
        Assert.True(Has(trace, "text", "element", "targetGoalsTextBox", "value", "Target: 1"));

        JsonElement shown = Kind(trace, "shown").First(e => e.GetProperty("element").GetString() == "startScreen");
        JsonElement tutorial = Kind(trace, "setting").First(e => e.GetProperty("key").GetString() == "Tutorial");
        JsonElement hidden = Kind(trace, "hidden").First(e => e.GetProperty("element").GetString() == "startScreen");
        // Stored values keep their stored type: the flag is a number, the play order a text.
        Assert.Equal(JsonValueKind.Number, tutorial.GetProperty("value").ValueKind);
        Assert.Equal(1, tutorial.GetProperty("value").GetInt32());
        // The release is scripted at 0.6 s; the range leaves a tenth of a second for the frame
        // that handles it.
        Assert.InRange(tutorial.GetProperty("t").GetDouble(), 0.6, 0.7);
        Assert.True(shown.GetProperty("frame").GetInt64() < hidden.GetProperty("frame").GetInt64());
        // Equal frames show that one release did both; the flag is not stored some time after the
        // screen has gone.
        Assert.Equal(tutorial.GetProperty("frame").GetInt64(), hidden.GetProperty("frame").GetInt64());

        JsonElement end = trace[^1];
        Assert.Equal("end", end.GetProperty("kind").GetString());
        Assert.Equal("Gameplay", end.GetProperty("scene").GetString());
        Assert.Equal(0, end.GetProperty("levelIndex").GetInt32());
        Assert.False(end.GetProperty("gameCompleted").GetBoolean());
        // The run may pass the 2 s asked for by a little, but must not stop short of it.
        Assert.InRange(end.GetProperty("t").GetDouble(), 2.0, 2.05);
        Assert.True(File.Exists(Path.Combine(DataDir, "settings.json")));

        // The next run finds the tutorial done: no start screen.
        (code, trace, err) = Play("", seconds: 0.5);
        Assert.True(code == 0, err);
        Assert.DoesNotContain(Kind(trace, "shown"), e => e.GetProperty("element").GetString() == "startScreen");
        // The play order was stored by the first run, so the second reads it and does not set it
        // again.
        Assert.DoesNotContain(Kind(trace, "setting"), e => e.GetProperty("key").GetString() == "LevelRandomisationOrder");
    }

    /// <summary>
    /// A "setting" event says that the game changed a value, a "saved" event that the values
    /// reached the disk, and "save-failed" that they did not. The same script runs twice, first
    /// with a working data folder and then with one that blocks the write.
    /// </summary>
    [Fact]
    public void The_trace_tells_a_value_set_from_a_value_saved_and_a_save_that_failed()
    {
        const string Release = """
            {"at":0.5,"press":[0.5,0.6]}
            {"at":0.6,"release":[0.5,0.6]}
            """;
        (int code, List<JsonElement> trace, string err) = Play(Release, seconds: 1);
        Assert.True(code == 0, err);
        JsonElement set = Kind(trace, "setting").First(e => e.GetProperty("key").GetString() == "Tutorial");
        // A save lists its values grouped by type, and there may be several saves, so this takes
        // the first one that holds Tutorial among its ints.
        JsonElement saved = Kind(trace, "saved").First(e => e.GetProperty("ints").TryGetProperty("Tutorial", out _));
        Assert.Equal(set.GetProperty("frame").GetInt64(), saved.GetProperty("frame").GetInt64());
        Assert.Equal(1, saved.GetProperty("ints").GetProperty("Tutorial").GetInt32());
        Assert.Empty(Kind(trace, "save-failed"));

        // The replacement cannot be made (a folder where its temporary file goes): set, not saved.
        Directory.Delete(DataDir, recursive: true);
        // A file cannot be created where a folder of that name stands, whatever the user's rights.
        // Emptying the data folder first also forgets the Tutorial flag, so the release sets it
        // again and there is something to save.
        Directory.CreateDirectory(Path.Combine(DataDir, "settings.json.tmp"));
        (code, trace, err) = Play(Release, seconds: 1);
        // The failed save does not stop the game: the trace still holds the setting, and the
        // failure shows in the exit code.
        Assert.Equal(1, code);
        Assert.NotEmpty(Kind(trace, "setting"));
        Assert.Empty(Kind(trace, "saved"));
        Assert.Contains("could not be written", Kind(trace, "save-failed").First().GetProperty("reason").GetString(), StringComparison.Ordinal);
    }

    [Fact]
    public void Progress_that_cannot_be_read_is_said_once_in_a_notice_and_the_game_plays_from_the_start()
    {
        Directory.CreateDirectory(DataDir);
        // The byte 0xFF never occurs in UTF-8, and what stands around it is not JSON either, so
        // the file cannot be read as settings.
        File.WriteAllBytes(Path.Combine(DataDir, "settings.json"), [0xEF, 0xBB, 0xBF, (byte)'\u0001', 0xff, (byte)'{']);
        (int code, List<JsonElement> trace, string err) = Play("", seconds: 0.3);
        Assert.True(code == 0, err);
        JsonElement notice = Assert.Single(Kind(trace, "notice"));
        Assert.Equal("Progress could not be read", notice.GetProperty("title").GetString());
        Assert.True(Has(trace, "text", "element", "level", "value", "Level 1"));
        // The unreadable file is kept under a new name instead of being overwritten, and there is
        // just one such copy.
        Assert.Single(Directory.GetFiles(DataDir, "settings.json.bad-*"));

        (code, trace, err) = Play("", seconds: 0.3);
        Assert.True(code == 0, err);
        // With the bad file moved aside by the first run, nothing unreadable is left, so the
        // notice does not come back.
        Assert.Empty(Kind(trace, "notice"));
    }

    /// <summary>
    /// Starts at the splash scene with the shipped levels. The times build on each other: pulls
    /// start at 1.5, 5, 8.5 and 12 s, NEXT is clicked at 17.5 s, the taps of level 2 come at 19.5,
    /// 22, 24.5 and 27 s, and the run ends at 39.5 s, late enough for the failure about 10 s after
    /// the last tap.
    /// </summary>
    [Fact]
    public void A_first_play_as_launched_wins_level_1_fails_level_2_and_its_trace_and_events_file_agree()
    {
        var lines = new List<string>();
        double t = 1.5;
        for (int shot = 0; shot < 4; shot++)
        {
            // A full pull: a third of the screen's height.
            lines.Add(Line(t, "press", 0.45));
            // Ten moves of 0.035 take the pointer from 0.45 down to 0.8 in 0.3 s; the release at
            // 0.4 s is at that same height, so it adds nothing to the pull.
            for (int i = 1; i <= 10; i++)
            {
                lines.Add(Line(t + (0.03 * i), "move", 0.45 + (0.035 * i)));
            }

            lines.Add(Line(t + 0.4, "release", 0.8));
            t += 3.5;
        }

        lines.Add($$"""{"at":{{(t + 2).ToString(System.Globalization.CultureInfo.InvariantCulture)}},"click":"NextButton"}""");
        // Level 2: four taps drop each marble at the hands; 10 s after the last one the level fails.
        double taps = t + 4;
        for (int shot = 0; shot < 4; shot++)
        {
            lines.Add(Line(taps + (shot * 2.5), "press", 0.55));
            lines.Add(Line(taps + (shot * 2.5) + 0.1, "release", 0.55));
        }

        (int code, List<JsonElement> trace, string err) = Play(string.Join('\n', lines), seconds: taps + 20, levelFiles: [.. Pullshot.Game.Levels.LevelFiles.Shipped()], scene: GameInfo.SplashScene);

        Assert.True(code == 0, err);
        // The gameplay scene appears twice because NEXT loads it anew for level 2.
        Assert.Equal([GameInfo.SplashScene, GameInfo.GameplayScene, GameInfo.GameplayScene], Kind(trace, "scene").Select(e => e.GetProperty("name").GetString()!));
        Assert.True(Has(trace, "shown", "element", "levelWinPanel"));
        Assert.True(Has(trace, "shown", "element", "levelFailPanel"));
        // The stored level is a zero-based number, so 1 here is the level the HUD calls "Level 2".
        Assert.Contains(Kind(trace, "setting"), e => e.GetProperty("key").GetString() == "level" && e.GetProperty("value").ValueKind == JsonValueKind.Number && e.GetProperty("value").GetInt32() == 1);
        Assert.True(Has(trace, "text", "element", "level", "value", "Level 2"));
        Assert.True(Kind(trace, "vibrate").Any());
        // The new scene's HUD is reported once its start steps have written it, never its placeholders.
        Assert.False(Has(trace, "text", "element", "targetGoalsTextBox", "value", "Target: 0"));
        Assert.Equal(1, trace[^1].GetProperty("levelIndex").GetInt32());

        // The trace and events.jsonl record the same events by separate routes, so the names must
        // agree in both content and order.
        string[] traced = [.. Kind(trace, "analytics").Select(e => e.GetProperty("name").GetString()!)];
        string[] stored = [.. File.ReadAllLines(Path.Combine(DataDir, "events.jsonl")).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("event").GetString()!)];
        Assert.Equal(["LevelStart_1", "LevelCompleted_1", "LevelStart_2", "LevelFailed_2"], traced);
        Assert.Equal(traced, stored);
    }

    /// <summary>
    /// Misses four shots, revives, misses once more and gives up. The path must leave the player's
    /// progress untouched and bring back a fresh level 1.
    /// </summary>
    [Fact]
    public void After_four_missed_shots_the_level_fails_revives_once_and_no_thanks_replays_it()
    {
        var lines = new List<string>();
        for (int shot = 0; shot < 4; shot++)
        {
            // Taps start at 1.5, 4, 6.5 and 9 s, so the fail panel is due near 20 s and the Revive
            // click at 22 s finds it open.
            double t = 1.5 + (shot * 2.5);
            lines.Add(Line(t, "press", 0.55));
            lines.Add(Line(t + 0.1, "release", 0.55)); // a tap: force 1, the marble drops at the hands
        }

        lines.Add("""{"at":22,"click":"Revive"}""");
        // After the revive a single miss is enough for the second failure, which is due before the
        // next Revive click at 36.5 s.
        lines.Add(Line(24.5, "press", 0.55));
        lines.Add(Line(24.6, "release", 0.55));
        lines.Add("""{"at":36.5,"click":"Revive"}"""); // no longer interactable: nothing happens
        lines.Add("""{"at":37.5,"click":"NoThanks"}""");
        (int code, List<JsonElement> trace, string err) = Play(string.Join('\n', lines), seconds: 37, scene: GameInfo.SplashScene);

        Assert.True(code == 0, err);
        List<JsonElement> failed = [.. Kind(trace, "shown").Where(e => e.GetProperty("element").GetString() == "levelFailPanel")];
        Assert.Equal(2, failed.Count);
        Assert.InRange(failed[0].GetProperty("t").GetDouble(), 19.5, 20.5); // 10 s after the last launch
        Assert.True(Has(trace, "hidden", "element", "levelFailPanel"));
        // The splash, the first gameplay scene and the one loaded for the replay; a revive goes on
        // in the same scene and adds none.
        Assert.Equal(3, Kind(trace, "scene").Count());
        // These keys hold progress, which failing must not change. Other settings, such as the
        // play order, may still be set.
        Assert.DoesNotContain(Kind(trace, "setting"), e => e.GetProperty("key").GetString() is "level" or "levelUi" or "UnlockedMarble");
        // Each failure decision reports; the replay after "No thanks" reports its start again.
        Assert.Equal(["LevelStart_1", "LevelFailed_1", "LevelFailed_1", "LevelStart_1"], Kind(trace, "analytics").Select(e => e.GetProperty("name").GetString()!));
        JsonElement end = trace[^1];
        // Four chances again, where the revived game had spent them, shows that the replay began
        // from the level's own start.
        Assert.Equal(4, end.GetProperty("Chances").GetInt32());
        Assert.False(end.GetProperty("gameFailed").GetBoolean());
        Assert.Equal(0, end.GetProperty("levelIndex").GetInt32());
    }

    /// <summary>
    /// Writes one script line with the pointer at mid-width, so shots go straight. The invariant
    /// culture keeps a decimal point, since a comma from the machine's locale would break the JSON.
    /// </summary>
    private static string Line(double at, string action, double y) =>
        $$"""{"at":{{at.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture)}},"{{action}}":[0.5,{{y.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture)}}]}""";

    /// <summary>
    /// The exception must not escape from Run: it is reported with the scene's name, once in the
    /// error text and once as an error event in the trace.
    /// </summary>
    [Fact]
    public void A_scene_whose_builder_throws_is_an_error_event_with_a_non_zero_exit()
    {
        string tracePath = Path.Combine(dir, "broken.jsonl");
        var err = new StringWriter();
        int code = HeadlessPlay.Run(
            new HeadlessPlayOptions
            {
                TracePath = tracePath,
                Seconds = 0.1,
                DataDir = DataDir,
                Scene = "Broken",
                RegisterScenes = e => e.Scenes.Register("Broken", _ => throw new InvalidOperationException("no level files")),
            },
            err);

        Assert.Equal(1, code);
        Assert.Contains("building scene 'Broken' threw InvalidOperationException: no level files", err.ToString(), StringComparison.Ordinal);
        Assert.Contains(File.ReadAllLines(tracePath), line => line.Contains("\"kind\":\"error\"", StringComparison.Ordinal) && line.Contains("building scene 'Broken'", StringComparison.Ordinal));
    }

    /// <summary>
    /// The error names the script line and the button, and the run still plays on to its "end"
    /// event instead of stopping at the click.
    /// </summary>
    [Fact]
    public void Clicking_a_button_that_is_not_shown_is_an_error_with_a_non_zero_exit()
    {
        (int code, List<JsonElement> trace, string err) = Play("""{"at":0.2,"click":"Retry"}""", seconds: 0.5);

        Assert.Equal(1, code);
        Assert.Contains("Retry", err);
        Assert.True(Has(trace, "error", "text", "script line 1: no shown button bound to or named 'Retry'"));
        Assert.Equal("end", trace[^1].GetProperty("kind").GetString());
    }

    [Fact]
    public void A_broken_level_file_is_named_in_the_log_and_fails_the_run()
    {
        string broken = Path.Combine(dir, "09-broken.json");
        // Relies on the fixture's default goalTarget being 2 and on its exact spacing. If either
        // changes, nothing is replaced, the file stays valid and the exit code check below fails.
        File.WriteAllText(broken, GameplayFixture.Level().Replace("\"goalTarget\": 2", "\"goalTarget\": \"two\"", StringComparison.Ordinal));

        (int code, List<JsonElement> trace, string err) = Play("", seconds: 0.2, levelFiles: [levels[0], broken]);

        Assert.Equal(1, code);
        Assert.Contains("09-broken.json", err);
        Assert.Contains(Kind(trace, "log"), e => e.GetProperty("level").GetString() == "error" && e.GetProperty("text").GetString()!.Contains("field 'goalTarget' must be a whole number", StringComparison.Ordinal));
        // The first level file is good, yet no play order is stored: one broken file keeps the
        // whole list from being used, and levelIndex stays null because no level began.
        Assert.Empty(Kind(trace, "setting"));
        JsonElement end = trace[^1];
        Assert.Equal(JsonValueKind.Null, end.GetProperty("levelIndex").ValueKind);
    }

    [Fact]
    public void The_sandbox_traces_its_score_line()
    {
        // With no scenes of its own given, headless play has the game's whole list (the sandbox too).
        string tracePath = Path.Combine(dir, "trace.jsonl");
        int code = HeadlessPlay.Run(
            new HeadlessPlayOptions { TracePath = tracePath, Seconds = 0.5, DataDir = DataDir, Scene = GameInfo.SandboxScene },
            new StringWriter());

        Assert.Equal(0, code);
        var trace = File.ReadAllLines(tracePath).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
        Assert.True(Has(trace, "text", "element", "score", "value", "Score: 0 / 5"), string.Join('\n', File.ReadAllLines(tracePath)));
    }

    /// <summary>
    /// Blocks one path at a time and expects a single line about that path, without the other one
    /// in it.
    /// </summary>
    [Theory]
    [InlineData(true, "cannot make the data folder")]
    [InlineData(false, "cannot write the trace")]
    public void A_data_folder_or_trace_that_cannot_be_made_is_named_alone(bool dataFolderBlocked, string said)
    {
        // A file where the folder should be; a folder where the trace file should be.
        string blocked = Path.Combine(dir, "blocked");
        string trace = dataFolderBlocked ? Path.Combine(dir, "t.jsonl") : blocked;
        if (dataFolderBlocked)
        {
            File.WriteAllText(blocked, "not a folder");
        }
        else
        {
            Directory.CreateDirectory(blocked);
        }

        var err = new StringWriter();
        int code = HeadlessPlay.Run(new HeadlessPlayOptions { TracePath = trace, DataDir = dataFolderBlocked ? blocked : DataDir, LevelFiles = levels, Seconds = 0.1 }, err);

        Assert.Equal(2, code);
        string line = err.ToString().Trim();
        // The data folder is named by its full path, the trace by the path as it was given.
        Assert.StartsWith($"pullshot play: {said} '{(dataFolderBlocked ? Path.GetFullPath(blocked) : blocked)}':", line, StringComparison.Ordinal);
        Assert.DoesNotContain(dataFolderBlocked ? trace : DataDir, line, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("{\"at\":1,\"tap\":[0.5,0.5]}", "line 1 has an unknown field \"tap\"")]
    [InlineData("{\"press\":[0.5,0.5]}", "line 1 needs \"at\"")]
    [InlineData("{\"at\":1e9,\"press\":[0.5,0.5]}", "line 1 needs \"at\": the game seconds (0 to 3600, an hour)")]
    [InlineData("{\"at\":1,\"press\":[1.5,0.5]}", "fractions of the screen")]
    [InlineData("{\"at\":1}\n", "line 1 has no action")]
    [InlineData("\n{\"at\":1,\"key\":\"NoSuchKey\"}", "line 2 \"key\" must name a key")]
    [InlineData("{\"at\":1,\"press\":[0.5,0.5],\"release\":[0.5,0.5]}", "has two actions")]
    [InlineData("not json", "line 1 is not valid JSON")]
    [InlineData("{\"at\":1,\"key\":\"M,Space\"}", "line 1 \"key\" must name a key")]
    [InlineData("{\"at\":1,\"key\":\"M|Space\"}", "line 1 \"key\" must name a key")]
    [InlineData("{\"at\":1,\"key\":\"\\ud800\"}", "line 1 holds a text that is not valid Unicode")]
    [InlineData("{\"at\":1,\"click\":\"Retry\\udc00\"}", "line 1 holds a text that is not valid Unicode")]
    [InlineData("{\"at\":1,\"\\ud800\":1}", "line 1 holds a text that is not valid Unicode")]
    [InlineData("{\"at\":1}\n{\"at\":2,\"click\":\"Retry\xff\"}", "is not UTF-8 text (a bad byte on line 2)")]
    [InlineData("{\"at\":1,\"pad\":{\"leftZ\":0.5}}", "line 1 \"pad\" has an unknown axis \"leftZ\"")]
    [InlineData("{\"at\":1,\"pad\":{\"rightTrigger\":-0.5}}", "axis \"rightTrigger\" must be a number from 0 to 1")]
    [InlineData("{\"at\":1,\"padDown\":\"Z\"}", "a gamepad button must be one of A, B")]
    [InlineData("{\"at\":1,\"keyDown\":\"7x\"}", "\"key\" must name a key")]
    public void A_bad_script_line_is_reported_with_its_number(string script, string message)
    {
        string path = Path.Combine(dir, "bad.jsonl");
        // Writes one byte per character, so \xff becomes the lone byte 0xFF. Written as UTF-8 text
        // it would turn into two valid bytes and that row would test nothing.
        File.WriteAllBytes(path, [.. script.Select(c => c <= '\u00ff' ? (byte)c : (byte)'?')]);
        var err = new StringWriter();
        int code = HeadlessPlay.Run(new HeadlessPlayOptions { ScriptPath = path, TracePath = Path.Combine(dir, "t.jsonl"), DataDir = DataDir, LevelFiles = levels }, err);
        Assert.Equal(2, code);
        Assert.Contains(message, err.ToString());
    }

    /// <summary>Not a script at all: one line naming it, before the first frame, without waiting or filling memory.</summary>
    [Theory]
    [InlineData("folder", "it is a folder, not a file")]
    [InlineData("fifo", "it is a named pipe (FIFO), not a regular file")]
    [InlineData("/dev/zero", "it is a device, not a regular file")]
    [InlineData("big", "it is 16777217 bytes, more than the 16777216 this game reads for it")]
    public async Task A_script_that_is_not_a_file_of_text_is_refused_by_name(string kind, string said)
    {
        // The cases lean on libc's mkfifo and on /dev/zero; on other systems they return here and
        // count as passed.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        string path = Path.Combine(dir, "script.jsonl");
        switch (kind)
        {
            case "folder":
                Directory.CreateDirectory(path);
                break;
            case "fifo":
                // mkfifo returns 0 on success. Opening a pipe to read normally waits until someone
                // writes, and here nobody does, so the game must find out what the path is before
                // it opens it.
                Assert.Equal(0, Support.Posix.MakeFifo(path));
                break;
            case "big":
                using (var f = File.Create(path))
                {
                    // One byte over the limit: 16777216 + 1 = 16777217, the number in the expected
                    // message. SetLength gives the file its size without writing any content.
                    f.SetLength(PlayScript.MaxFileBytes + 1);
                }

                break;
            default:
                // Here the kind is itself the target's path. The link keeps the script's usual
                // name, so the check has to look at what the link leads to; reading /dev/zero
                // would never come to an end.
                File.CreateSymbolicLink(path, kind);
                break;
        }

        var err = new StringWriter();
        string trace = Path.Combine(dir, "t.jsonl");
        // Run blocks, so it goes to another thread, and WaitAsync turns a hang into a
        // TimeoutException after 20 s instead of stalling the whole test run.
        int code = await Task.Run(() => HeadlessPlay.Run(new HeadlessPlayOptions { ScriptPath = path, TracePath = trace, DataDir = DataDir, LevelFiles = levels }, err)).WaitAsync(TimeSpan.FromSeconds(20));

        Assert.Equal(2, code);
        Assert.Equal($"pullshot play: script '{path}' cannot be read: {said}", err.ToString().Trim());
        // The script is checked before the trace is opened, so a refused run leaves no trace file.
        Assert.False(File.Exists(trace));
    }

    public void Dispose()
    {
        // A folder that cannot be deleted, for example because a file in it is still open, should
        // not fail a test that has passed.
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
