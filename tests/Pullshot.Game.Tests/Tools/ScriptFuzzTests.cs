/*
 * Feeds PlayScript.Read one damaged or special file after another and sorts the outcomes into
 * read, refused, crashed and hung. Damaged writes a broken variant of a good script, and Special
 * puts a FIFO, a link to an endless device or a folder in its place; both return a description for
 * the failure message. The cases share one path, cleared before each. Any crash or hang fails the
 * test, and so does a run in which nothing was read or nothing refused.
 */
using System.Globalization;
using System.Text;
using Pullshot.Game.Tests.Support;
using Pullshot.Game.Tools;
using Xunit.Abstractions;

namespace Pullshot.Game.Tests.Tools;

/// <summary>
/// Play scripts damaged at random (bad tokens, bytes and surrogate escapes in values and names, any
/// byte anywhere, cuts, a byte-order mark) and special files in a script's place: each is read or
/// refused with a message naming the file and, for a bad line, its number; nothing else is thrown and
/// nothing hangs. <c>PULLSHOT_FUZZ_CASES</c> sets how many scripts are tried (CI runs more).
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class ScriptFuzzTests : IDisposable
{
    private const string Script = """
        {"at":0.5,"press":[0.5,0.8]}
        {"at":0.6,"move":[0.45,0.9]}
        {"at":1.25,"release":[0.45,0.9]}
        {"at":3,"key":"M"}
        {"at":4,"click":"Retry"}
        {"at":5,"key":"Space"}
        """;

    /// <summary>
    /// Pasted into the script unquoted, so the entries that are strings bring their own quotes.
    /// Characters from U+0080 to U+00FF stand for single raw bytes, which Latin1 writes as such.
    /// </summary>
    private static readonly string[] Bad =
    [
        "NaN", "Infinity", "0x9", "09", "+9", "1e400", "-1", "\"\\ud800\"", "\"\\udc00x\"", "\"M,Space\"", "\"M|Space\"", "\"7\"",
        "\"Digit1,Space\"", "[0.5]", "[0.5,\"x\"]", "[1e39,0]", "null", "{}", "\"\xff\"", "\"\xed\xa0\x80\"", "\"\"", "\" \"",
    ];

    private readonly string dir = Path.Combine(Path.GetTempPath(), "pullshot-sfz-" + Guid.NewGuid().ToString("N"));
    private readonly ITestOutputHelper output;

    public ScriptFuzzTests(ITestOutputHelper output)
    {
        this.output = output;
        Directory.CreateDirectory(dir);
    }

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public async Task Damaged_and_special_scripts_are_read_or_refused_by_name_and_never_throw_or_hang()
    {
        // The platform attribute informs the analyzer and doesn't skip the test, so on other
        // systems it returns here and passes.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        // NumberStyles.None takes digits alone; a sign, a space or an unset variable gives 200.
        // The four special files first come up at cases 24, 49, 74 and 99, so it takes 100 cases
        // to meet them all.
        int cases = int.TryParse(Environment.GetEnvironmentVariable("PULLSHOT_FUZZ_CASES"), NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : 200;
        // The fixed seed makes a reported case number repeatable. Adding, removing or reordering a
        // draw in Damaged changes the cases that follow.
        var random = new Random(31);
        int read = 0, refused = 0, crashes = 0, hangs = 0;
        var first = new List<string>();
        string path = Path.Combine(dir, "script.jsonl");
        for (int c = 0; c < cases; c++)
        {
            // What the last case left has to go first: a link or FIFO can't be created over it,
            // and writing through a leftover link would reach the device. File.Delete removes the
            // link and not its target.
            if (File.Exists(path) || Directory.Exists(path))
            {
                if (Directory.Exists(path))
                {
                    Directory.Delete(path);
                }
                else
                {
                    File.Delete(path);
                }
            }

            // Every 25th case is special, and the quotient picks which: 24 / 25 is 0 for the FIFO,
            // 99 / 25 is 3 for the folder, and 124 starts again at 0.
            string how = c % 25 == 24 ? Special(path, c / 25 % 4) : Damaged(path, random);
            // Read runs on another thread so that a blocked one can be given up after ten seconds.
            // WhenAny doesn't rethrow a failed parse, whose exception is looked at below.
            Task<List<PlayAction>> parse = Task.Run(() => PlayScript.Read(path));
            if (await Task.WhenAny(parse, Task.Delay(10_000)) != parse)
            {
                hangs++;
                first.Add($"case {c} ({how}): hung");
                // The stuck read may still hold the path, so no further case is tried.
                break;
            }

            if (parse.IsCompletedSuccessfully)
            {
                // A refusal counts only as a FormatException whose message opens with the script's
                // path; any other exception, or one without the path, is a crash.
                read++;
            }
            else if (parse.Exception!.InnerException is FormatException f && f.Message.StartsWith($"script '{path}' ", StringComparison.Ordinal))
            {
                refused++;
            }
            else
            {
                crashes++;
                first.Add($"case {c} ({how}): {parse.Exception.InnerException}");
            }
        }

        output.WriteLine($"{cases} scripts: {read} read, {refused} refused by name, {crashes} crashes, {hangs} hangs");
        Assert.True(crashes + hangs == 0, string.Join("\n", first.Take(5)));
        Assert.True(read > 0 && refused > 0, "the damage should produce both outcomes");
    }

    private static string Damaged(string path, Random random)
    {
        string[] lines = Script.Split('\n');
        int line = random.Next(lines.Length);
        string how;
        byte[] bytes;
        switch (random.Next(4))
        {
            case 0:
                {
                    // A bad value in place of the line's action value or its time.
                    string l = lines[line];
                    bool time = random.Next(2) == 0;
                    // The time runs from the first colon to the first comma, the action value from
                    // the last colon to the closing brace. With NaN, the first script line becomes
                    // {"at":NaN,"press":[0.5,0.8]} or {"at":0.5,"press":NaN}.
                    int start = time ? l.IndexOf(':', StringComparison.Ordinal) + 1 : l.LastIndexOf(':') + 1;
                    int end = time ? l.IndexOf(',', StringComparison.Ordinal) : l.Length - 1;
                    string bad = Bad[random.Next(Bad.Length)];
                    lines[line] = l[..start] + bad + l[end..];
                    how = $"line {line + 1} -> {lines[line]}";
                    bytes = Latin1(string.Join('\n', lines));
                    break;
                }

            case 1:
                {
                    bytes = Encoding.UTF8.GetBytes(Script);
                    int at = random.Next(bytes.Length);
                    // The new byte can equal the old one, which leaves the script whole.
                    bytes[at] = (byte)random.Next(256);
                    how = $"byte {at} -> 0x{bytes[at]:x2}";
                    break;
                }

            case 2:
                {
                    bytes = Encoding.UTF8.GetBytes(Script);
                    // The bounds keep at least one byte and drop at least one.
                    int at = random.Next(1, bytes.Length);
                    bytes = bytes[..at];
                    how = $"cut at {at}";
                    break;
                }

            default:
                {
                    // The length runs from 0 to 199, so an empty file can come up too.
                    bytes = new byte[random.Next(0, 200)];
                    random.NextBytes(bytes);
                    how = $"{bytes.Length} random bytes";
                    break;
                }
        }

        if (random.Next(5) == 0)
        {
            bytes = [0xEF, 0xBB, 0xBF, .. bytes];
            how += ", with a byte-order mark";
        }

        File.WriteAllBytes(path, bytes);
        return how;
    }

    private static string Special(string path, int which)
    {
        switch (which)
        {
            // Nothing writes to the FIFO, so a plain open for reading would block, and the two
            // devices never reach an end; these are the cases the time limit guards against.
            case 0:
                Assert.Equal(0, Posix.MakeFifo(path));
                return "a FIFO";
            case 1:
                File.CreateSymbolicLink(path, "/dev/zero");
                return "a link to /dev/zero";
            case 2:
                File.CreateSymbolicLink(path, "/dev/urandom");
                return "a link to /dev/urandom";
            default:
                Directory.CreateDirectory(path);
                return "a folder";
        }
    }

    /// <summary>
    /// Encodes like UTF-8 except that U+0080 to U+00FF become one byte each. A quoted \xff comes
    /// out as 22 FF 22, which is not valid UTF-8, whereas the normal encoder would write the valid
    /// pair C3 BF.
    /// </summary>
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
