/*
 * Turns the settings file's bytes into two caller-owned dictionaries and writes such dictionaries
 * back as JSON. Read hands the bytes to a Scanner, whose single position moves forward through the
 * top object, then each section, then each value, adding good values to the dictionaries and a
 * message to Problems for damage it meets. Every helper starts at that position and leaves it
 * where the next one carries on, so the order of the calls is part of the parsing. Once the scan
 * is over, Read removes keys found in both sections and judges whether anything was left. Write
 * puts each key on its own line, which the scanner relies on to confine damage to one value.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Pullshot.Platform.Storage;

/// <summary>
/// The settings file's form, <c>{"ints":{KEY:N,…},"strings":{KEY:"TEXT",…}}</c>, read key by key so
/// one bad value costs only its own key: the reader finds where each value ends by itself (strings,
/// brackets, the next comma or line) rather than giving up at the first byte a JSON parser refuses,
/// so a bad number (NaN, 0x9, 09), a bad byte, a lone surrogate or deep nesting in one value leaves
/// every other key readable. A byte-order mark is accepted.
/// </summary>
internal static class SettingsFileReader
{
    /// <summary>Values nested deeper than this are not this game's.</summary>
    public const int MaxDepth = 8;

    /// <summary>
    /// Throwing on bad bytes is what lets Flush report them; the default decoder would quietly put
    /// U+FFFD in their place and a changed text would be kept.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>What was wrong, one entry per dropped key or member; <see cref="Whole"/> when nothing could be read.</summary>
    public readonly record struct Result(List<string> Problems, bool Whole);

    /// <summary>
    /// Neither dictionary is cleared first, so pass them empty: an entry already there would be
    /// reported as stored twice when its key is read, and would keep Whole false.
    /// </summary>
    public static Result Read(byte[] bytes, Dictionary<string, int> ints, Dictionary<string, string> strings)
    {
        var scan = new Scanner(bytes);
        scan.Read(ints, strings);

        // Each key has one type; a key under both sections is one we cannot trust either way.
        foreach (string key in new List<string>(strings.Keys))
        {
            // Runs after the whole scan because the sections may come in either order. With "a":1
            // under ints and "a":"x" under strings, neither survives.
            if (ints.Remove(key))
            {
                strings.Remove(key);
                scan.Problems.Add($"dropped \"{key}\" (stored both as a number and as a text)");
            }
        }

        // The file {} gives no problems and no keys, so it does not count as whole. One bad value
        // as the only content does, since a problem was noted and nothing was kept.
        bool whole = scan.Problems.Count > 0 && ints.Count == 0 && strings.Count == 0;
        return new Result(scan.Problems, whole);
    }

    /// <summary>
    /// A key present in both dictionaries would be written under both sections, and the next Read
    /// would then drop it from each, so keep the two sets of keys apart. The stream stays open for
    /// the caller to close.
    /// </summary>
    public static void Write(Stream stream, Dictionary<string, int> ints, Dictionary<string, string> strings)
    {
        // Indenting gives each key its own line, and the writer escapes newlines inside texts, so
        // a value never spans lines. SkipValue's stopAtLine depends on that. The relaxed encoder
        // leaves most non-ASCII characters readable and still escapes quotes, backslashes and
        // control characters.
        using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        w.WriteStartObject();
        w.WriteStartObject("ints");
        foreach (KeyValuePair<string, int> kv in ints)
        {
            w.WriteNumber(kv.Key, kv.Value);
        }

        w.WriteEndObject();
        w.WriteStartObject("strings");
        foreach (KeyValuePair<string, string> kv in strings)
        {
            w.WriteString(kv.Key, kv.Value);
        }

        w.WriteEndObject();
        w.WriteEndObject();
        w.Flush();
    }

    /// <summary>
    /// Recursion stays two levels deep, top members and section members, whatever the input holds:
    /// nesting inside a value is counted by SkipValue in a loop, so a deeply nested file cannot
    /// exhaust the stack.
    /// </summary>
    private sealed class Scanner(byte[] bytes)
    {
        /// <summary>
        /// Index of the next unread byte, shared by all the reading methods. It only moves forward,
        /// and reaches at most bytes.Length.
        /// </summary>
        private int pos;
        /// <summary>
        /// The section opened most recently. It is kept after that section closes, so that keys
        /// left outside by a stray brace can still be given a type.
        /// </summary>
        private string? lastSection;

        public List<string> Problems { get; } = [];

        private bool AtEnd => pos >= bytes.Length;

        public void Read(Dictionary<string, int> ints, Dictionary<string, string> strings)
        {
            if (bytes.AsSpan().StartsWith("\uFEFF"u8))
            {
                // The mark takes three bytes in UTF-8 and is not white space to SkipSpace, so
                // without this step it would be taken for a wrong top level.
                pos = 3;
            }

            SkipSpace();
            if (AtEnd)
            {
                Problems.Add("it is empty, not JSON");
                return;
            }

            if (bytes[pos] != (byte)'{')
            {
                int start = pos;
                SkipValue(stopAtLine: false);
                Problems.Add($"its top level is {Describe(start, pos)}, not an object (it is not JSON of this game's form)");
                return;
            }

            pos++;
            ReadMembers(section: null, ints, strings);
            SkipSpace();

            // A '}' too many (a damaged line) ends the object early: members after it are still read.
            while (!AtEnd && bytes[pos] is (byte)',' or (byte)'"')
            {
                // Take {"ints":{"a":1},"b":2},"strings":{"c":"x"}}. The brace after 1 closes ints,
                // the one after 2 closes the top object, and the comma then leads here, so "c" is
                // still read.
                Problems.Add($"found more members after the object's end on line {Line(pos)}");
                ReadMembers(section: null, ints, strings);
                SkipSpace();
            }

            if (!AtEnd)
            {
                Problems.Add($"ignored what follows the end of the object on line {Line(pos)}");
            }
        }

        // Members of the top object (section null) or of "ints"/"strings", up to and past the closing brace.
        private void ReadMembers(string? section, Dictionary<string, int> ints, Dictionary<string, string> strings)
        {
            // Each turn either returns or moves pos by at least one byte, which is what makes the
            // loop end on any input. Keep that true for any branch added here.
            while (true)
            {
                SkipSpace();
                if (AtEnd)
                {
                    Problems.Add($"it ends early, on line {Line(pos)}; what came before is kept");
                    return;
                }

                byte b = bytes[pos];
                if (b == (byte)'}')
                {
                    pos++;
                    return;
                }

                // Commas are stepped over without being counted, so leading, doubled and trailing
                // ones pass without a report: {"ints":{"a":1,,"b":2,}} yields both keys.
                if (b == (byte)',')
                {
                    pos++;
                    continue;
                }

                int keyAt = pos;
                string? key = null;
                if (b == (byte)'"')
                {
                    key = ReadString(out string? keyProblem);
                    // Reading goes on with a null key so that its value is passed over too;
                    // otherwise that value would be taken for the next key. The methods below stay
                    // silent for a null key, as it is reported here.
                    if (key is null)
                    {
                        Problems.Add($"dropped a key on line {Line(keyAt)} ({keyProblem})");
                    }
                }
                else
                {
                    SkipJunk(section is not null);
                    Problems.Add($"ignored {Describe(keyAt, pos)} on line {Line(keyAt)}, where a key belongs");
                    continue;
                }

                SkipSpace();
                if (AtEnd || bytes[pos] != (byte)':')
                {
                    // The byte found instead of the colon is left for the next turn to judge. In
                    // "a" 5,"b":1 the key "a" is dropped, 5 is ignored as junk and "b" is read.
                    if (key is not null)
                    {
                        Problems.Add($"dropped \"{key}\" (no ':' and value after it)");
                    }

                    continue;
                }

                pos++;
                SkipSpace();
                if (AtEnd)
                {
                    // The next turn sees the end again and reports it, so a key cut off before its
                    // value gets no message of its own.
                    continue;
                }

                if (section is null)
                {
                    ReadSection(key, ints, strings);
                }
                else
                {
                    ReadValue(section, key, ints, strings);
                }

                SkipSpace();
                if (!AtEnd && bytes[pos] == (byte)'"')
                {
                    // Nothing is skipped, because the quote most likely opens the next key: "a":1
                    // "b":2 keeps both values.
                    Problems.Add($"a comma is missing after the value of \"{key}\" on line {Line(pos)}");
                }
                else if (!AtEnd && bytes[pos] is not ((byte)',' or (byte)'}'))
                {
                    int junk = pos;
                    SkipJunk(section is not null);
                    Problems.Add($"ignored {Describe(junk, pos)} after the value of \"{key}\" on line {Line(junk)}");
                }
            }
        }

        private void ReadSection(string? name, Dictionary<string, int> ints, Dictionary<string, string> strings)
        {
            int start = pos;
            if (name is not ("ints" or "strings"))
            {
                // A plain value among the sections is a key whose section was closed too early by damage.
                if (name is not null && lastSection is not null && bytes[pos] is not ((byte)'{' or (byte)'['))
                {
                    // In {"ints":{"a":1},"b":2} the key "b" lands here and is stored under ints,
                    // with the same checks as any value in that section.
                    ReadValue(lastSection, name, ints, strings);
                    return;
                }

                // An unknown member may hold an object spread over many lines, so the skip follows
                // the brackets and not the line end.
                SkipValue(stopAtLine: false);
                if (name is not null)
                {
                    Problems.Add($"dropped the unknown member \"{name}\"");
                }

                return;
            }

            if (bytes[pos] != (byte)'{')
            {
                SkipValue(stopAtLine: false);
                Problems.Add($"dropped \"{name}\" ({Describe(start, pos)}, not an object)");
                return;
            }

            pos++;
            // Set before the members are read and not restored afterwards, so later stray keys go
            // to this section until another one opens.
            lastSection = name;
            ReadMembers(name, ints, strings);
        }

        private void ReadValue(string section, string? key, Dictionary<string, int> ints, Dictionary<string, string> strings)
        {
            int start = pos;
            if (section == "strings" && bytes[pos] == (byte)'"')
            {
                // A text with no closing quote stops before its newline, so the key on the next
                // line is still found.
                string? text = ReadString(out string? problem);
                if (key is null)
                {
                    return;
                }

                if (text is null)
                {
                    Problems.Add($"dropped \"{key}\" ({problem})");
                    return;
                }

                Keep(strings, key, text);
                return;
            }

            // The value's extent is settled before its content is judged, so pos is already past
            // it whichever message follows. The depth only picks that message, since a bracketed
            // value is dropped at any depth.
            int depth = SkipValue(stopAtLine: true);
            if (key is null)
            {
                return;
            }

            if (section == "ints" && TryInt(start, pos, out int v))
            {
                Keep(ints, key, v);
            }
            else if (depth > MaxDepth)
            {
                Problems.Add($"dropped \"{key}\" (nested deeper than {MaxDepth})");
            }
            else
            {
                string wants = section == "ints" ? $"a whole number from {int.MinValue} to {int.MaxValue}" : "a text";
                Problems.Add($"dropped \"{key}\" ({Describe(start, pos)} where {wants} belongs)");
            }
        }

        private void Keep<T>(Dictionary<string, T> into, string key, T value)
        {
            // Only a valid later value gets this far. With "a":1 and then "a":NaN, the second is
            // dropped by ReadValue and 1 stays.
            if (into.ContainsKey(key))
            {
                Problems.Add($"\"{key}\" is stored twice; the later value is kept");
            }

            into[key] = value;
        }

        // A JSON integer exactly: -?(0|[1-9][0-9]*), in range. No sign '+', no leading zero, no hex, no fraction.
        private bool TryInt(int start, int end, out int value)
        {
            value = 0;
            ReadOnlySpan<byte> t = bytes.AsSpan(start, end - start);
            int i = t.Length > 0 && t[0] == (byte)'-' ? 1 : 0;
            // Refuses an empty value, a lone minus and leading zeros: 09 and -01 fail, while 0 and
            // -0 pass and both give 0.
            if (i >= t.Length || (t[i] == (byte)'0' && t.Length > i + 1))
            {
                return false;
            }

            for (int k = i; k < t.Length; k++)
            {
                if (t[k] is < (byte)'0' or > (byte)'9')
                {
                    return false;
                }
            }

            // The digits are known to be good by now, so this can fail only on range: 2147483647
            // passes and 2147483648 does not.
            return int.TryParse(t, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
        }

        // A JSON string at pos (on its opening quote), decoded; null with the reason when it is not valid
        // text. It ends at its closing quote, or, unterminated, at the end of its line.
        private string? ReadString(out string? problem)
        {
            problem = null;
            pos++;
            var text = new StringBuilder();
            // Start of the plain bytes not yet decoded. They are decoded a whole run at a time, so
            // characters of several bytes stay in one piece; a\tb is the run a, the escape, then
            // the run b.
            int runStart = pos;
            while (true)
            {
                if (AtEnd || bytes[pos] == (byte)'\n')
                {
                    // pos stays on the newline, which callers use to see that the line is over.
                    // The ??= keeps the first fault found in the text as the one reported.
                    problem ??= "a text that does not end";
                    return null;
                }

                byte b = bytes[pos];
                if (b == (byte)'"')
                {
                    Flush(text, runStart, pos, ref problem);
                    pos++;
                    if (problem is null && HasLoneSurrogate(text))
                    {
                        problem = "a lone surrogate escape, which is not text";
                    }

                    return problem is null ? text.ToString() : null;
                }

                if (b < 0x20)
                {
                    // A fault does not stop the scan: the closing quote must still be found, or
                    // the rest of the text would be read as keys and values.
                    problem ??= "a control character inside a text";
                }

                if (b != (byte)'\\')
                {
                    pos++;
                    continue;
                }

                Flush(text, runStart, pos, ref problem);
                pos++;
                if (AtEnd)
                {
                    continue;
                }

                byte e = bytes[pos++];
                switch (e)
                {
                    case (byte)'"': text.Append('"'); break;
                    case (byte)'\\': text.Append('\\'); break;
                    case (byte)'/': text.Append('/'); break;
                    case (byte)'b': text.Append('\b'); break;
                    case (byte)'f': text.Append('\f'); break;
                    case (byte)'n': text.Append('\n'); break;
                    case (byte)'r': text.Append('\r'); break;
                    case (byte)'t': text.Append('\t'); break;
                    case (byte)'u':
                        if (pos + 4 <= bytes.Length && int.TryParse(bytes.AsSpan(pos, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int code))
                        {
                            text.Append((char)code);
                            pos += 4;
                        }
                        else
                        {
                            problem ??= "a bad \\u escape";
                        }

                        break;
                    default:
                        problem ??= $"a bad escape \\{(char)e}";
                        break;
                }

                runStart = pos;
            }
        }

        private static bool HasLoneSurrogate(StringBuilder text)
        {
            for (int i = 0; i < text.Length; i++)
            {
                if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                {
                    i++;
                }
                else if (char.IsSurrogate(text[i]))
                {
                    return true;
                }
            }

            return false;
        }

        private void Flush(StringBuilder text, int start, int end, ref string? problem)
        {
            if (end <= start)
            {
                return;
            }

            try
            {
                text.Append(StrictUtf8.GetString(bytes, start, end - start));
            }
            catch (DecoderFallbackException)
            {
                problem ??= "a byte that is not UTF-8 text";
            }
        }

        // Past damage that is neither a key nor a value, always by at least one byte.
        private void SkipJunk(bool stopAtLine)
        {
            int start = pos;
            SkipValue(stopAtLine);
            // SkipValue does not move when it starts on a delimiter such as ':' or ']'. Without
            // this step ReadMembers would meet the same byte forever.
            if (pos == start && !AtEnd)
            {
                pos++;
            }
        }

        // Moves past one value of any kind, however damaged; the deepest nesting seen in it. A key's
        // value sits on one line in the files this game writes, so there a damaged one ends with its line.
        private int SkipValue(bool stopAtLine)
        {
            if (AtEnd)
            {
                return 0;
            }

            if (bytes[pos] == (byte)'"')
            {
                // Called only to move past the text; whether it is valid does not matter here.
                ReadString(out _);
                return 0;
            }

            if (bytes[pos] is not ((byte)'{' or (byte)'['))
            {
                // Can stop at once: for "a":, nothing is consumed, and Describe then reports
                // "nothing" as the value.
                while (!AtEnd && bytes[pos] is not ((byte)',' or (byte)'}' or (byte)']' or (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n' or (byte)':'))
                {
                    pos++;
                }

                return 0;
            }

            // Brackets counted, not matched: a damaged value still ends where its nesting returns to zero.
            int depth = 0;
            int deepest = 0;
            while (!AtEnd)
            {
                byte b = bytes[pos];
                if (b == (byte)'\n' && stopAtLine)
                {
                    break;
                }

                if (b == (byte)'"')
                {
                    // Texts are passed as a unit so that brackets inside them are not counted.
                    ReadString(out _);
                    if (!AtEnd && bytes[pos] == (byte)'\n')
                    {
                        if (stopAtLine)
                        {
                            break;
                        }

                        pos++;
                    }

                    continue;
                }

                pos++;
                if (b is (byte)'{' or (byte)'[')
                {
                    deepest = Math.Max(deepest, ++depth);
                }
                else if (b is (byte)'}' or (byte)']' && --depth == 0)
                {
                    // Any closing bracket lowers the count, so [1} ends at the brace. For
                    // [[1],[2]] the count goes 1, 2, 1, 2, 1, 0 and the deepest is 2.
                    break;
                }
            }

            return deepest;
        }

        private void SkipSpace()
        {
            while (!AtEnd && bytes[pos] is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n')
            {
                pos++;
            }
        }

        /// <summary>
        /// Counts from 1 by scanning from the start of the file on each call, which is affordable
        /// because it is used only while building a problem message.
        /// </summary>
        private int Line(int at)
        {
            int line = 1;
            for (int i = 0; i < at && i < bytes.Length; i++)
            {
                line += bytes[i] == (byte)'\n' ? 1 : 0;
            }

            return line;
        }

        private string Describe(int start, int end)
        {
            if (end <= start)
            {
                return "nothing";
            }

            byte first = bytes[start];
            // The first byte decides for brackets and quotes, even if the rest is damaged. The
            // words must match in full, so tru falls through and is shown as it stands.
            string kind = first switch
            {
                (byte)'{' => "an object",
                (byte)'[' => "a list",
                (byte)'"' => "a text",
                (byte)'t' or (byte)'f' when Is(start, end, "true") || Is(start, end, "false") => "true or false",
                (byte)'n' when Is(start, end, "null") => "null",
                _ => string.Empty,
            };
            if (kind.Length > 0)
            {
                return kind;
            }

            // Raw bytes shown only when they are plain printable ASCII.
            var shown = new StringBuilder();
            // At most 40 bytes are examined and shown, which keeps a long damaged value from
            // flooding the message; the ellipsis marks a longer one.
            for (int i = start; i < end && shown.Length < 40; i++)
            {
                if (bytes[i] is < 0x20 or >= 0x7f)
                {
                    return "text that is not JSON";
                }

                shown.Append((char)bytes[i]);
            }

            return $"\"{shown}{(end - start > 40 ? "…" : string.Empty)}\"";
        }

        /// <summary>
        /// Exact and case-sensitive over the whole span: True and truex are not matches for true.
        /// </summary>
        private bool Is(int start, int end, string word) => bytes.AsSpan(start, end - start).SequenceEqual(Encoding.ASCII.GetBytes(word));
    }
}
