/*
 * Writes damaged or unusual settings files to a temporary folder, opens them through
 * StoredSettings and checks what was read, logged, copied aside and saved next. The first tests
 * put one bad member into a good text and expect its neighbours to survive. The later ones cover
 * unreadable content, special files, the result reported for each save, and the lock file that
 * decides who may write. Tests that count log lines rely on the capturing log, which is new for
 * each test because xUnit builds a fresh instance per test and per data row.
 */
using System.Text;
using Pullshot.Platform.Services;
using Pullshot.Platform.Storage;

namespace Pullshot.Platform.Tests.Storage;

/// <summary>Damage a JSON parser gives up on, read key by key; special files; the copies kept aside.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class SettingsDamageTests : IDisposable
{
    /// <summary>
    /// BAD and TEXT mark where a row's member goes, one in each section, and both must be replaced
    /// before the text is JSON. Good keys stand before BAD and in the section after it, so a reader
    /// that gives up at the damage would lose the order's text and fail.
    /// </summary>
    private const string Good = "{\n  \"ints\": {\n    \"level\": 8,\n    \"levelUi\": 35,\n    BAD\n  },\n  \"strings\": {\n    \"LevelRandomisationOrder\": \"{\\\"indexOrder\\\":[1,0]}\",\n    TEXT\n  }\n}";

    private readonly string folder = Path.Combine(Path.GetTempPath(), "pullshot-damage-" + Guid.NewGuid().ToString("N"));
    private readonly Log log = new() { Capture = true };

    public SettingsDamageTests() => Directory.CreateDirectory(folder);

    private string FilePath => DataFolder.SettingsFile(folder);

    public void Dispose()
    {
        log.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>One bad member among good ones: the good ones are all kept and the bad one is named.</summary>
    [Theory]
    [InlineData("\"x\": NaN", "\"x\"")]
    [InlineData("\"x\": Infinity", "\"x\"")]
    [InlineData("\"x\": -Infinity", "\"x\"")]
    [InlineData("\"x\": 0x9", "\"x\"")]
    [InlineData("\"x\": 09", "\"x\"")]
    [InlineData("\"x\": +9", "\"x\"")]
    [InlineData("\"x\": 1e3", "\"x\"")]
    [InlineData("\"x\": [[[[[[[[[[1]]]]]]]]]]", "deeper than 8")]
    [InlineData("\"x\": {\"a\":{\"b\":{\"c\":{\"d\":{\"e\":{\"f\":{\"g\":{\"h\":{\"i\":1}}}}}}}}}", "deeper than 8")]
    [InlineData("\"\\udc00\": 1", "lone surrogate")]
    [InlineData("\"x\xfe\": 1", "not UTF-8")]
    [InlineData("TEXT\"x\": \"\\ud800\"", "lone surrogate")]
    [InlineData("TEXT\"x\": \"\\udc00\\ud800\"", "lone surrogate")]
    [InlineData("TEXT\"x\": \"\u00ff\xff\"", "not UTF-8")]
    [InlineData("TEXT\"x\": \"\\q\"", "bad escape")]
    [InlineData("TEXT\"x\": \"unterminated", "does not end")]
    [InlineData("TEXT\"x\": 5", "where a text belongs")]
    [InlineData("\"x\" 5", "\"x\"")]
    [InlineData("x: 5", "where a key belongs")]
    [InlineData("\"x\": 5 6", "after the value")]
    [InlineData("\"x\": 5}", "more members after")]
    [InlineData("\"x\": 5 \"y\": 6", "comma is missing")]
    public void One_bad_member_costs_only_itself(string bad, string named)
    {
        // A row starting with TEXT damages the texts' section, the others the numbers'.
        bool text = bad.StartsWith("TEXT", StringComparison.Ordinal);
        // The marker's four letters are cut off, so TEXT"x": 5 puts "x": 5 among the strings while
        // the numbers get a harmless "y": 1. The other rows do the reverse.
        string content = text ? Good.Replace("BAD", "\"y\": 1", StringComparison.Ordinal).Replace("TEXT", bad[4..], StringComparison.Ordinal)
            : Good.Replace("BAD", bad, StringComparison.Ordinal).Replace("TEXT", "\"z\": \"z\"", StringComparison.Ordinal);
        // Encoding the whole text as UTF-8 would turn \xfe into a valid two-byte letter. This
        // writes the single byte FE, which UTF-8 does not allow.
        byte[] bytes = Latin1Marks(content);
        File.WriteAllBytes(FilePath, bytes);
        StoredSettings s = StoredSettings.Open(FilePath, log);

        Assert.Equal((8, 35, "{\"indexOrder\":[1,0]}"), (s.GetInt("level"), s.GetInt("levelUi"), s.GetString("LevelRandomisationOrder")));
        Assert.Contains(named, Assert.Single(log.Captured).Text, StringComparison.Ordinal);
        // The copy is compared as bytes, because decoding the invalid UTF-8 rows to text could
        // hide a difference.
        Assert.Equal(bytes, File.ReadAllBytes(s.SetAsidePath!));
        // The player is told nothing here, since the progress itself was read; the damage is named
        // in the log alone.
        Assert.Null(s.ReadNotice);

        // What is saved next is whole again, and holds no trace of the bad member.
        s.SetInt("level", 9);
        // A second log starts empty, so a warning from reading the rewritten file cannot be
        // confused with the first one.
        var again = new Log { Capture = true };
        StoredSettings reread = StoredSettings.Open(FilePath, again);
        Assert.Empty(again.Captured);
        Assert.Equal((9, 35), (reread.GetInt("level"), reread.GetInt("levelUi")));
    }

    /// <summary>
    /// The three bytes EF BB BF are the UTF-8 byte-order mark. A file that starts with them but is
    /// otherwise whole must give its values with no warning and no copy aside.
    /// </summary>
    [Fact]
    public void A_byte_order_mark_is_no_damage()
    {
        File.WriteAllBytes(FilePath, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(Good.Replace("BAD", "\"x\": 1", StringComparison.Ordinal).Replace("TEXT", "\"z\": \"z\"", StringComparison.Ordinal))]);
        StoredSettings s = StoredSettings.Open(FilePath, log);

        Assert.Equal((8, 35, 1), (s.GetInt("level"), s.GetInt("levelUi"), s.GetInt("x")));
        Assert.Empty(log.Captured);
        Assert.Null(s.SetAsidePath);
    }

    [Fact]
    public void Progress_that_cannot_be_read_at_all_is_said_once_per_damaged_content_and_kept_in_one_private_copy()
    {
        File.WriteAllText(FilePath, "\u0000\u0001 garbage");
        // The damaged file starts out readable by group and others, so the check on the copy's
        // mode below proves that the copy does not inherit it.
        File.SetUnixFileMode(FilePath, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        // Runs that save nothing (quit before any change) leave it as it is: each launch finds it again.
        var found = new List<(string? Aside, string? Notice)>();
        for (int launch = 0; launch < 4; launch++)
        {
            StoredSettings s = StoredSettings.Open(FilePath, log);
            found.Add((s.SetAsidePath, s.ReadNotice));
        }

        // Four launches met the same content, so they must share one copy: each reports the same
        // path, and the notice for the player comes with the first launch alone.
        string aside = Assert.Single(Directory.GetFiles(folder, "settings.json.bad-*"));
        Assert.All(found, f => Assert.Equal(aside, f.Aside));
        Assert.Equal("The saved progress could not be read; a copy is kept beside it.", found[0].Notice);
        Assert.All(found.Skip(1), f => Assert.Null(f.Notice));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(aside));

        // Other damage is a copy of its own.
        File.WriteAllText(FilePath, "other garbage");
        // The copy belongs to the content, not to the file name, so new garbage gets a second path
        // and the first copy stays.
        Assert.NotEqual(aside, StoredSettings.Open(FilePath, log).SetAsidePath);
        Assert.Equal(2, Directory.GetFiles(folder, "settings.json.bad-*").Length);
    }

    [Fact]
    public void A_file_moved_aside_as_too_large_is_private()
    {
        // One byte over the limit is enough to have the file put aside for its size, whatever it
        // holds.
        File.WriteAllText(FilePath, new string(' ', (int)StoredSettings.MaxFileBytes + 1));
        File.SetUnixFileMode(FilePath, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead);
        StoredSettings s = StoredSettings.Open(FilePath, log);

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(s.SetAsidePath!));
    }

    /// <summary>Not a file of settings at all: read nothing, never hang or fill memory, leave it, name it.</summary>
    [Theory]
    [InlineData("fifo", "named pipe")]
    [InlineData("/dev/zero", "device")]
    [InlineData("/dev/urandom", "device")]
    public async Task A_special_file_in_the_settings_place_is_named_and_left_alone(string kind, string said)
    {
        if (kind == "fifo")
        {
            // MakeFifo gives 0 on success; without this check a failed call would leave no file
            // and the test would be about something else.
            Assert.Equal(0, Posix.MakeFifo(FilePath));
        }
        else
        {
            File.CreateSymbolicLink(FilePath, kind);
        }

        using StoredSettings s = await Task.Run(() => StoredSettings.OpenExclusive(FilePath, log)).WaitAsync(TimeSpan.FromSeconds(10));
        s.SetInt("level", 2);

        Assert.True(s.IsReadOnly);
        Assert.Equal(2, s.GetInt("level"));
        Assert.Contains(said, s.Problem, StringComparison.Ordinal);
        Assert.Contains(FilePath, s.Problem, StringComparison.Ordinal);
        // A symbolic link carries the ReparsePoint flag and a pipe does not, so the device rows
        // show that the link still stands and was not replaced by an ordinary file.
        Assert.Equal(kind == "fifo", (File.GetAttributes(FilePath) & FileAttributes.ReparsePoint) == 0);
    }

    [Fact]
    public void Every_save_says_whether_it_reached_the_disk()
    {
        using StoredSettings s = StoredSettings.OpenExclusive(FilePath, log);
        // The handler notes the level at the moment of each save. One direct write gives (true,
        // 1), the frame's two writes give a single (true, 2), and the write that fails gives
        // (false, 3).
        var saved = new List<(bool Ok, int Level)>();
        s.Saved += ok => saved.Add((ok, s.GetInt("level")));
        s.SetInt("level", 1);
        s.BeginFrame();
        s.SetInt("level", 2);
        s.SetInt("levelUi", 2);
        // Still one entry: the frame's writes wait for EndFrame.
        Assert.Single(saved);
        s.EndFrame();

        // The hook runs before the new file replaces the old one, so throwing here stands for a
        // disk that fills up during the save.
        s.BeforeReplace = _ => throw new IOException("No space left on device");
        s.SetInt("level", 3);

        Assert.Equal([(true, 1), (true, 2), (false, 3)], saved);
    }

    [Fact]
    public void A_lock_file_deleted_under_a_running_game_lets_no_second_writer_in()
    {
        using StoredSettings first = StoredSettings.OpenExclusive(FilePath, log);
        first.SetInt("level", 1);
        // Linux lets a file be deleted while a process holds it open, so the first game keeps its
        // handle although the name is gone and free for another to create.
        File.Delete(FilePath + ".lock");

        // Deleted and nobody else came: the first game takes it again and goes on saving.
        first.SetInt("level", 2);
        Assert.False(first.IsReadOnly);
        Assert.True(File.Exists(FilePath + ".lock"));
        using (StoredSettings blocked = StoredSettings.OpenExclusive(FilePath, log))
        {
            Assert.True(blocked.IsReadOnly);
        }

        // Deleted and a second game took the new lock: the first stops saving, the second saves.
        File.Delete(FilePath + ".lock");
        using StoredSettings second = StoredSettings.OpenExclusive(FilePath, log);
        Assert.False(second.IsReadOnly);
        // This save finds that the lock now belongs to the second game, so 7 stays in memory and
        // the first turns read-only.
        first.SetInt("level", 7);
        second.SetInt("levelUi", 5);

        Assert.True(first.IsReadOnly);
        Assert.Contains("was deleted", first.Problem, StringComparison.Ordinal);
        StoredSettings stored = StoredSettings.Open(FilePath, null, readOnly: true);
        // Level 2 was on disk when the second game opened the file, so its save of levelUi carries
        // both values. A 7 here would mean that the first had still written.
        Assert.Equal((2, 5), (stored.GetInt("level"), stored.GetInt("levelUi")));
    }

    // The test texts write bytes 0x80-0xFF as chars; everything else as UTF-8.
    private static byte[] Latin1Marks(string text)
    {
        var bytes = new List<byte>();
        foreach (char c in text)
        {
            // Each char is converted by itself, so a surrogate pair would be split and lost. The
            // rows avoid this by writing surrogates as JSON escapes, which are plain ASCII.
            if (c is >= '\u0080' and <= '\u00ff')
            {
                bytes.Add((byte)c);
            }
            else
            {
                bytes.AddRange(Encoding.UTF8.GetBytes(c.ToString()));
            }
        }

        return [.. bytes];
    }
}
