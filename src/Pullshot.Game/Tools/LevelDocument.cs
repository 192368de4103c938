using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Pullshot.Game.Tools;

/// <summary>What a <see cref="LevelNode"/> holds.</summary>
public enum LevelNodeKind
{
    Object,
    Array,
    Number,
    String,
    True,
    False,
    Null,
}

/// <summary>
/// One value of a level file as written: objects keep their fields in file order and numbers and texts
/// keep their text, so a file saved without edits comes back byte for byte. Each node knows the
/// 1-based line it starts on (0 for a node made in memory).
/// </summary>
public sealed class LevelNode
{
    private readonly List<KeyValuePair<string, LevelNode>>? fields;
    private readonly List<LevelNode>? items;

    private LevelNode(LevelNodeKind kind, string raw = "")
    {
        Kind = kind;
        Raw = raw;
        if (kind == LevelNodeKind.Object)
        {
            fields = [];
        }
        else if (kind == LevelNodeKind.Array)
        {
            items = [];
        }
    }

    public LevelNodeKind Kind { get; }

    /// <summary>A number's or a text's JSON text as written (a text with its quotes and escapes).</summary>
    public string Raw { get; private set; }

    public int Line { get; internal set; }

    /// <summary>The line of each field's name, by field (objects only).</summary>
    internal Dictionary<string, int> FieldLines { get; } = new(StringComparer.Ordinal);

    public IReadOnlyList<KeyValuePair<string, LevelNode>> Fields => fields ?? [];

    public IReadOnlyList<LevelNode> Items => items ?? [];

    public double Number => Kind == LevelNodeKind.Number ? double.Parse(Raw, NumberStyles.Float, CultureInfo.InvariantCulture) : throw new InvalidOperationException("not a number");

    public string Text => Kind == LevelNodeKind.String ? JsonDocument.Parse(Raw).RootElement.GetString()! : throw new InvalidOperationException("not a text");

    public bool IsBool => Kind is LevelNodeKind.True or LevelNodeKind.False;

    public static LevelNode NewObject() => new(LevelNodeKind.Object);

    public static LevelNode NewArray(params LevelNode[] values)
    {
        var a = new LevelNode(LevelNodeKind.Array);
        a.items!.AddRange(values);
        return a;
    }

    /// <summary>A number written the shortest way that reads back as the same double ("1.5", "12", "-0.35").</summary>
    public static LevelNode Of(double value)
    {
        if (!double.IsFinite(value))
        {
            throw new ArgumentOutOfRangeException(nameof(value), "a level file holds finite numbers only");
        }

        string text = value == 0 ? "0" : value.ToString("R", CultureInfo.InvariantCulture);
        return new LevelNode(LevelNodeKind.Number, text.Replace("E", "e", StringComparison.Ordinal));
    }

    public static LevelNode Of(string value) => new(LevelNodeKind.String, Quote(value));

    public static LevelNode Of(bool value) => new(value ? LevelNodeKind.True : LevelNodeKind.False);

    public static LevelNode Vector(double x, double y, double z) => NewArray(Of(x), Of(y), Of(z));

    public LevelNode? this[string field]
    {
        get
        {
            if (fields is null)
            {
                return null;
            }

            foreach (KeyValuePair<string, LevelNode> f in fields)
            {
                if (f.Key == field)
                {
                    return f.Value;
                }
            }

            return null;
        }
    }

    /// <summary>Sets a field: in place when it is there (keeping the file's order), at the end otherwise.</summary>
    public void Set(string field, LevelNode value)
    {
        List<KeyValuePair<string, LevelNode>> f = fields ?? throw new InvalidOperationException("not an object");
        for (int i = 0; i < f.Count; i++)
        {
            if (f[i].Key == field)
            {
                f[i] = new(field, value);
                return;
            }
        }

        f.Add(new(field, value));
    }

    /// <summary>Sets a field right after <paramref name="after"/> when it is new (the writer's usual place for it).</summary>
    public void SetAfter(string field, string after, LevelNode value)
    {
        List<KeyValuePair<string, LevelNode>> f = fields ?? throw new InvalidOperationException("not an object");
        if (this[field] is not null)
        {
            Set(field, value);
            return;
        }

        int at = f.FindIndex(p => p.Key == after);
        f.Insert(at < 0 ? f.Count : at + 1, new(field, value));
    }

    public bool Remove(string field) => (fields ?? throw new InvalidOperationException("not an object")).RemoveAll(p => p.Key == field) > 0;

    public void Add(LevelNode item) => (items ?? throw new InvalidOperationException("not a list")).Add(item);

    public void Insert(int index, LevelNode item) => (items ?? throw new InvalidOperationException("not a list")).Insert(index, item);

    public void RemoveAt(int index) => (items ?? throw new InvalidOperationException("not a list")).RemoveAt(index);

    /// <summary>A copy that shares nothing with this node (its lines are kept).</summary>
    public LevelNode Clone()
    {
        var c = new LevelNode(Kind, Raw) { Line = Line };
        foreach (KeyValuePair<string, int> l in FieldLines)
        {
            c.FieldLines[l.Key] = l.Value;
        }

        if (fields is not null)
        {
            foreach (KeyValuePair<string, LevelNode> f in fields)
            {
                c.fields!.Add(new(f.Key, f.Value.Clone()));
            }
        }

        if (items is not null)
        {
            foreach (LevelNode i in items)
            {
                c.items!.Add(i.Clone());
            }
        }

        return c;
    }

    internal void AddParsed(string key, LevelNode value, int line)
    {
        fields!.Add(new(key, value));
        FieldLines.TryAdd(key, line);
    }

    internal static LevelNode Parsed(LevelNodeKind kind, string raw, int line) => new(kind, raw) { Line = line };

    /// <summary>A text as JSON: quotes, backslashes and control characters escaped, everything else as it is.</summary>
    public static string Quote(string value)
    {
        var sb = new StringBuilder(value.Length + 2).Append('"');
        foreach (char c in value)
        {
            switch (c)
            {
                case '"':
                    sb.Append("\\\"");
                    break;
                case '\\':
                    sb.Append("\\\\");
                    break;
                case '\n':
                    sb.Append("\\n");
                    break;
                case '\t':
                    sb.Append("\\t");
                    break;
                case '\r':
                    sb.Append("\\r");
                    break;
                default:
                    if (c < ' ')
                    {
                        sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    }
                    else
                    {
                        sb.Append(c);
                    }

                    break;
            }
        }

        return sb.Append('"').ToString();
    }
}

/// <summary>
/// A level file read for tools: the value tree (<see cref="LevelNode"/>) and the stable form it is saved
/// in, the one the shipped files are written in: the level's fields one a line, indented two spaces;
/// the named points one a line; the pieces one a line, a group's nested pieces one a line indented
/// four more; everything else on one line as <c>{"a": 1, "b": [0, 1, 2]}</c>; a newline at the end.
/// Loading and saving a shipped file without edits gives the same bytes.
/// </summary>
public sealed class LevelDocument
{
    private LevelDocument(LevelNode root) => Root = root;

    public LevelNode Root { get; }

    /// <summary>Reads a level file's text strictly (no comments, no trailing commas, one value).</summary>
    /// <exception cref="JsonException">The text is not JSON; the message gives the 1-based line.</exception>
    public static LevelDocument Parse(string text)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        var lines = new LineIndex(bytes);
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Disallow, AllowTrailingCommas = false });
        if (!reader.Read())
        {
            throw new JsonException("the file is empty");
        }

        LevelNode root = ReadValue(ref reader, lines);
        if (reader.Read())
        {
            throw new JsonException($"line {lines.LineOf(reader.TokenStartIndex)}: more follows the level's closing brace");
        }

        return new LevelDocument(root);
    }

    public static LevelDocument New() => new(LevelNode.NewObject());

    public LevelDocument Clone() => new(Root.Clone());

    /// <summary>
    /// The node at a field path as the loader names fields ("pieces[4].diameter", "points.camWinPosition.rotation"),
    /// or the deepest node on the way when the rest is missing.
    /// </summary>
    public LevelNode? Find(string path, out bool complete)
    {
        LevelNode node = Root;
        complete = true;
        foreach (string part in Segments(path))
        {
            LevelNode? next = part[0] == '[' && int.TryParse(part.AsSpan(1, part.Length - 2), NumberStyles.None, CultureInfo.InvariantCulture, out int i)
                ? (node.Kind == LevelNodeKind.Array && i < node.Items.Count ? node.Items[i] : null)
                : node.Kind == LevelNodeKind.Object ? node[part] : null;
            if (next is null)
            {
                complete = false;
                return node;
            }

            node = next;
        }

        return node;
    }

    /// <summary>The 1-based line a field path is on: its name's line when it is there, its holder's when it is missing; 0 if unknown.</summary>
    public int LineOf(string path)
    {
        string[] parts = [.. Segments(path)];
        LevelNode node = Root;
        int line = Root.Line;
        foreach (string part in parts)
        {
            if (part[0] == '[')
            {
                if (node.Kind != LevelNodeKind.Array || !int.TryParse(part.AsSpan(1, part.Length - 2), NumberStyles.None, CultureInfo.InvariantCulture, out int i) || i >= node.Items.Count)
                {
                    return line;
                }

                node = node.Items[i];
                line = node.Line;
            }
            else
            {
                if (node.Kind != LevelNodeKind.Object || node[part] is not LevelNode next)
                {
                    return line;
                }

                line = node.FieldLines.TryGetValue(part, out int l) && l > 0 ? l : next.Line;
                node = next;
            }
        }

        return line;
    }

    private static IEnumerable<string> Segments(string path)
    {
        int start = 0;
        for (int i = 0; i <= path.Length; i++)
        {
            if (i == path.Length || path[i] == '.' || path[i] == '[')
            {
                if (i > start)
                {
                    yield return path[start..i];
                }

                if (i < path.Length && path[i] == '[')
                {
                    int end = path.IndexOf(']', i);
                    if (end < 0)
                    {
                        yield break;
                    }

                    yield return path[i..(end + 1)];
                    i = end;
                }

                start = i + 1;
            }
        }
    }

    /// <summary>The stable form (see the type's summary).</summary>
    public string Write()
    {
        var sb = new StringBuilder();
        if (Root.Kind != LevelNodeKind.Object)
        {
            WriteInline(sb, Root, 0);
            return sb.Append('\n').ToString();
        }

        sb.Append('{');
        bool first = true;
        foreach (KeyValuePair<string, LevelNode> f in Root.Fields)
        {
            sb.Append(first ? "\n" : ",\n").Append("  ").Append(LevelNode.Quote(f.Key)).Append(": ");
            first = false;
            if (f.Key == "points" && f.Value.Kind == LevelNodeKind.Object && f.Value.Fields.Count > 0)
            {
                sb.Append('{');
                bool firstPoint = true;
                foreach (KeyValuePair<string, LevelNode> p in f.Value.Fields)
                {
                    sb.Append(firstPoint ? "\n" : ",\n").Append("    ").Append(LevelNode.Quote(p.Key)).Append(": ");
                    firstPoint = false;
                    WriteInline(sb, p.Value, 4);
                }

                sb.Append("\n  }");
            }
            else if (f.Key == "pieces")
            {
                WritePieces(sb, f.Value, 4, 2);
            }
            else
            {
                WriteInline(sb, f.Value, 2);
            }
        }

        sb.Append(first ? "}" : "\n}");
        return sb.Append('\n').ToString();
    }

    /// <summary>A list of pieces: one a line, indented <paramref name="itemIndent"/>, the closing bracket at <paramref name="closeIndent"/>.</summary>
    private static void WritePieces(StringBuilder sb, LevelNode list, int itemIndent, int closeIndent)
    {
        if (list.Kind != LevelNodeKind.Array || list.Items.Count == 0)
        {
            WriteInline(sb, list, closeIndent);
            return;
        }

        sb.Append('[');
        bool first = true;
        foreach (LevelNode piece in list.Items)
        {
            sb.Append(first ? "\n" : ",\n").Append(' ', itemIndent);
            first = false;
            WriteInline(sb, piece, itemIndent);
        }

        sb.Append('\n').Append(' ', closeIndent).Append(']');
    }

    /// <summary>One value on one line; a group's "pieces" inside it go one a line, four deeper than the piece.</summary>
    private static void WriteInline(StringBuilder sb, LevelNode node, int indent)
    {
        switch (node.Kind)
        {
            case LevelNodeKind.Object:
                sb.Append('{');
                bool first = true;
                foreach (KeyValuePair<string, LevelNode> f in node.Fields)
                {
                    sb.Append(first ? "" : ", ").Append(LevelNode.Quote(f.Key)).Append(": ");
                    first = false;
                    if (f.Key == "pieces" && f.Value.Kind == LevelNodeKind.Array && f.Value.Items.Count > 0)
                    {
                        WritePieces(sb, f.Value, indent + 4, indent);
                    }
                    else
                    {
                        WriteInline(sb, f.Value, indent);
                    }
                }

                sb.Append('}');
                break;
            case LevelNodeKind.Array:
                sb.Append('[');
                for (int i = 0; i < node.Items.Count; i++)
                {
                    if (i > 0)
                    {
                        sb.Append(", ");
                    }

                    WriteInline(sb, node.Items[i], indent);
                }

                sb.Append(']');
                break;
            case LevelNodeKind.True:
                sb.Append("true");
                break;
            case LevelNodeKind.False:
                sb.Append("false");
                break;
            case LevelNodeKind.Null:
                sb.Append("null");
                break;
            default:
                sb.Append(node.Raw);
                break;
        }
    }

    /// <summary>A field's name; an escape that stands for half a character (a lone surrogate) is bad text, not a crash.</summary>
    private static string Name(ref Utf8JsonReader reader, int line)
    {
        try
        {
            return reader.GetString()!;
        }
        catch (InvalidOperationException)
        {
            throw new JsonException($"line {line}: a field name holds an escape that is not a whole character (a lone \\uD800-\\uDFFF)");
        }
    }

    private static LevelNode ReadValue(ref Utf8JsonReader reader, LineIndex lines)
    {
        int line = lines.LineOf(reader.TokenStartIndex);
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
                LevelNode obj = LevelNode.Parsed(LevelNodeKind.Object, "", line);
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    int keyLine = lines.LineOf(reader.TokenStartIndex);
                    string key = Name(ref reader, keyLine);
                    reader.Read();
                    obj.AddParsed(key, ReadValue(ref reader, lines), keyLine);
                }

                return obj;
            case JsonTokenType.StartArray:
                LevelNode list = LevelNode.Parsed(LevelNodeKind.Array, "", line);
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    list.Add(ReadValue(ref reader, lines));
                }

                return list;
            case JsonTokenType.Number:
                return LevelNode.Parsed(LevelNodeKind.Number, Encoding.UTF8.GetString(reader.ValueSpan), line);
            case JsonTokenType.String:
                return LevelNode.Parsed(LevelNodeKind.String, "\"" + Encoding.UTF8.GetString(reader.ValueSpan) + "\"", line);
            case JsonTokenType.True:
                return LevelNode.Parsed(LevelNodeKind.True, "", line);
            case JsonTokenType.False:
                return LevelNode.Parsed(LevelNodeKind.False, "", line);
            default:
                return LevelNode.Parsed(LevelNodeKind.Null, "", line);
        }
    }

    /// <summary>Byte offsets of line starts, for the 1-based line of a token.</summary>
    private readonly struct LineIndex
    {
        private readonly List<long> starts;

        public LineIndex(byte[] bytes)
        {
            starts = [0];
            for (int i = 0; i < bytes.Length; i++)
            {
                if (bytes[i] == (byte)'\n')
                {
                    starts.Add(i + 1);
                }
            }
        }

        public int LineOf(long offset)
        {
            int i = starts.BinarySearch(offset);
            return (i >= 0 ? i : ~i - 1) + 1;
        }
    }
}
