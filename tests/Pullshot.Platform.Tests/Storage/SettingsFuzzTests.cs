/*
 * Builds a good settings file for each case, damages it or puts a special file in its place, and
 * opens it under a time limit. WriteGood returns the keys it stored, and Damage removes from that
 * dictionary the ones its change may have cost, so what remains must be read back exactly.
 * Crashes, hangs and lost keys are counted over the run and reported together at the end, each
 * with a description of the damage. The random numbers come from one fixed seed, so a failing case
 * number can be run again.
 */
using System.Globalization;
using System.Text;
using Pullshot.Platform.Services;
using Pullshot.Platform.Storage;
using Xunit.Abstractions;

namespace Pullshot.Platform.Tests.Storage;

/// <summary>
/// Settings files damaged at random, one line at a time (bad tokens and encodings in a value, a byte
/// of any value anywhere on a line, a cut, a byte-order mark), whole files of noise, and special files
/// in the settings' place: nothing throws or hangs, and every key on an undamaged line is read with
/// its value. <c>PULLSHOT_FUZZ_CASES</c> sets how many files are tried (CI runs more).
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class SettingsFuzzTests : IDisposable
{
    /// <summary>
    /// Chars from \x80 to \xff stand for single raw bytes, which Latin1 writes out: "\xc3" becomes
    /// the lone byte C3, the start of a UTF-8 sequence that is never completed.
    /// </summary>
    private static readonly string[] BadValues =
    [
        "NaN", "Infinity", "-Infinity", "0x9", "09", "+9", "1e3", "1.5", "2147483648", "\"\\ud800\"", "\"\\udfff\\ud800\"",
        "\"\xff\xfe\"", "\"\xc3\"", "\"\xed\xa0\x80\"", "[[[[[[[[[[0]]]]]]]]]]", "{\"a\":{\"b\":{\"c\":{\"d\":{\"e\":{\"f\":{\"g\":{\"h\":{\"i\":0}}}}}}}}}",
        "true", "null", "[]", "{}", "\"unterminated", "\"\\x\"", "\"\u0001\"", "'single'", "",
    ];

    private readonly string folder = Path.Combine(Path.GetTempPath(), "pullshot-sfuzz-" + Guid.NewGuid().ToString("N"));

    private readonly ITestOutputHelper output;

    public SettingsFuzzTests(ITestOutputHelper output)
    {
        this.output = output;
        Directory.CreateDirectory(folder);
    }

    private string FilePath => DataFolder.SettingsFile(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public async Task Damaged_and_special_settings_files_keep_every_readable_key_and_never_throw_or_hang()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        // NumberStyles.None accepts digits alone, so an unset variable, "-5" or " 10" gives the
        // default of 120 files.
        int cases = int.TryParse(Environment.GetEnvironmentVariable("PULLSHOT_FUZZ_CASES"), NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : 120;
        // Nothing but the making of the files draws from this, in a fixed order, so a longer run
        // starts with the same cases as a shorter one.
        var random = new Random(23);
        int crashes = 0, hangs = 0, lost = 0, keysKept = 0, special = 0;
        var first = new List<string>();
        for (int c = 0; c < cases; c++)
        {
            // Copies put aside by the case before are cleared too. Deleting a symbolic link
            // removes the link and leaves its target, such as /dev/zero, alone.
            foreach (string f in Directory.GetFileSystemEntries(folder))
            {
                File.Delete(f);
            }

            var expected = WriteGood(random);
            string how;
            // Every fortieth case is a special file: in 120 cases, numbers 39, 79 and 119 give
            // 39/40, 79/40 and 119/40, that is kinds 0, 1 and 2, so each is tried once.
            if (c % 40 == 39)
            {
                how = Special(c / 40 % 3);
                special++;
                expected.Clear();
            }
            else
            {
                byte[] text = File.ReadAllBytes(FilePath);
                // Damage shrinks the expected keys as it works, so the comparison below must use
                // the dictionary after this call.
                byte[] damaged = Damage(text, random, expected, out how);
                File.WriteAllBytes(FilePath, damaged);
            }

            var log = new Log { Capture = true };
            Task<StoredSettings> open = Task.Run(() => StoredSettings.Open(FilePath, log));
            // The delay finishes first when the open is stuck. The test can then report the case
            // instead of hanging with it.
            if (await Task.WhenAny(open, Task.Delay(10_000)) != open)
            {
                hangs++;
                first.Add($"case {c} ({how}): hung");
                // The stuck open still occupies its thread and the file, so no further case is
                // tried.
                break;
            }

            if (open.IsFaulted)
            {
                // A faulted task wraps its exception in an AggregateException; the inner one is
                // the error worth printing.
                crashes++;
                first.Add($"case {c} ({how}): {open.Exception!.InnerException}");
                continue;
            }

            StoredSettings s = await open;
            foreach ((string key, object value) in expected)
            {
                // A missing key reads as 0 or as an empty text, which could pass for a stored
                // value, so HasKey is asked first. A number must also read as empty text, which
                // shows that it was not stored as a string. Anything else becomes null and counts
                // as lost.
                object? got = value is int ? (s.HasKey(key) && s.GetString(key).Length == 0 ? s.GetInt(key) : null) : (s.HasKey(key) ? s.GetString(key) : null);
                if (!Equals(got, value))
                {
                    lost++;
                    first.Add($"case {c} ({how}): \"{key}\" read as {got ?? "(missing)"}, not {value}; {string.Join(" | ", log.Captured.Select(l => l.Text))}");
                }
                else
                {
                    keysKept++;
                }
            }
        }

        output.WriteLine($"{cases} settings files ({special} special files): {crashes} crashes, {hangs} hangs, {lost} readable keys lost, {keysKept} kept");
        Assert.True(crashes + hangs + lost == 0, string.Join("\n", first.Take(10)));
    }

    // A file as the game writes it: the six keys and a few more, texts with non-ASCII letters.
    private Dictionary<string, object> WriteGood(Random random)
    {
        // The values cover what the writer must escape or encode: quotes, a backslash, letters of
        // several UTF-8 bytes, negative numbers and the smallest int.
        var expected = new Dictionary<string, object>(StringComparer.Ordinal)
        {
            ["level"] = random.Next(0, 27),
            ["levelUi"] = random.Next(0, 100_000),
            ["UnlockedMarble"] = random.Next(-3, 8),
            ["PlayedOnce"] = 1,
            ["Tutorial"] = random.Next(0, 2),
            ["LevelRandomisationOrder"] = "{\"indexOrder\":[" + string.Join(",", Enumerable.Range(0, 27).OrderBy(_ => random.Next())) + "]}",
            ["note"] = "é✓😀 \"quoted\" \\ back",
            ["big"] = int.MinValue,
        };
        using StoredSettings s = StoredSettings.Open(FilePath, null);
        // One frame around all the writes makes them a single save, not one for each key.
        s.BeginFrame();
        foreach ((string key, object value) in expected)
        {
            if (value is int i)
            {
                s.SetInt(key, i);
            }
            else
            {
                s.SetString(key, (string)value);
            }
        }

        s.EndFrame();
        return expected;
    }

    private static byte[] Damage(byte[] text, Random random, Dictionary<string, object> expected, out string how)
    {
        // The lines that hold one key each: damage one of them (or cut the file) and expect the rest.
        var lines = new List<(int Start, int End, string Key)>();
        // Start and End are byte positions, because the damage is cut into bytes and the note's
        // letters take more than one each. End is the newline's position, or the file's length on
        // a last line without one.
        for (int start = 0; start < text.Length;)
        {
            int end = Array.IndexOf(text, (byte)'\n', start);
            end = end < 0 ? text.Length : end;
            string line = Encoding.UTF8.GetString(text, start, end - start);
            foreach (string key in expected.Keys)
            {
                // This relies on the file's layout of four spaces, the quoted key and a colon. If
                // the layout changed, no line would match and the random pick below would fail.
                if (line.StartsWith("    \"" + key + "\":", StringComparison.Ordinal))
                {
                    lines.Add((start, end, key));
                }
            }

            start = end + 1;
        }

        // Of the six equally likely kinds, two replace a value, two change a byte, one cuts the
        // file and one is pure noise.
        int kind = random.Next(6);
        bool bom = random.Next(4) == 0;
        (int s, int e, string k) = lines[random.Next(lines.Count)];
        byte[] result;
        switch (kind)
        {
            case 0 or 1:
                {
                    // A bad value in place of the key's.
                    int colon = Array.IndexOf(text, (byte)':', s) + 2;
                    // The comma after the value is kept, so "level": 5, becomes "level": NaN, and
                    // the damage stays inside this one member.
                    int valueEnd = text[e - 1] == (byte)',' ? e - 1 : e;
                    string bad = BadValues[random.Next(BadValues.Length)];
                    how = $"\"{k}\" -> {bad}";
                    result = [.. text[..colon], .. Latin1(bad), .. text[valueEnd..]];
                    expected.Remove(k);
                    break;
                }

            case 2 or 3:
                {
                    // Any byte anywhere on the line.
                    int at = random.Next(s, e);
                    byte b = (byte)random.Next(256);
                    how = $"byte {at} on the line of \"{k}\" -> 0x{b:x2}";
                    result = (byte[])text.Clone();
                    result[at] = b;
                    // The key is given up even when the new byte happens to equal the old one or
                    // leaves the value readable.
                    expected.Remove(k);
                    break;
                }

            case 4:
                {
                    // Cut: keys whose lines ended before the cut are kept.
                    int at = random.Next(1, text.Length);
                    how = $"cut at {at}";
                    result = text[..at];
                    foreach ((int _, int end, string key) in lines)
                    {
                        // A cut at position 20 keeps bytes 0 to 19. A line whose newline stands at
                        // 20 has lost it and is not expected, while one ending at 19 is complete.
                        if (end >= at)
                        {
                            expected.Remove(key);
                        }
                    }

                    break;
                }

            default:
                {
                    // Noise: nothing is expected, only that it is survived.
                    result = new byte[random.Next(0, 400)];
                    random.NextBytes(result);
                    how = $"{result.Length} random bytes";
                    expected.Clear();
                    break;
                }
        }

        if (bom)
        {
            how += ", with a byte-order mark";
            // The mark goes in front after the damage, so the positions named in the description
            // count from the text without it.
            result = [0xEF, 0xBB, 0xBF, .. result];
        }

        return result;
    }

    private string Special(int which)
    {
        // Neither a pipe nor a link can be made under a name that exists, so the good file has to
        // go first.
        File.Delete(FilePath);
        switch (which)
        {
            case 0:
                Assert.Equal(0, Posix.MakeFifo(FilePath));
                return "a FIFO";
            case 1:
                File.CreateSymbolicLink(FilePath, "/dev/zero");
                return "a link to /dev/zero";
            default:
                File.CreateSymbolicLink(FilePath, "/dev/urandom");
                return "a link to /dev/urandom";
        }
    }

    private static byte[] Latin1(string s)
    {
        var bytes = new List<byte>();
        foreach (char ch in s)
        {
            if (ch is >= '\u0080' and <= '\u00ff')
            {
                bytes.Add((byte)ch);
            }
            else
            {
                bytes.AddRange(Encoding.UTF8.GetBytes(ch.ToString()));
            }
        }

        return [.. bytes];
    }
}
