using System.Numerics;
using System.Text.Json;

namespace Pullshot.Game.Levels;

/// <summary>
/// One course piece of a level file: its type, pose and parameters. The accessors check each value
/// and report a bad one with the file and the field path (e.g. <c>pieces[3].size</c>).
/// </summary>
public sealed class PieceData
{
    private readonly JsonElement element;

    // The fields the piece's builder looked at; any other field in the file would be silently ignored.
    private readonly HashSet<string> asked = new(StringComparer.Ordinal);

    public PieceData(string file, string path, JsonElement element)
    {
        File = file;
        Path = path;
        this.element = element;
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw new LevelDataException(file, path, "must be an object");
        }

        Type = String("type");
        Name = OptionalString("name");
        Position = Vector3("position", System.Numerics.Vector3.Zero);
        Rotation = Vector3("rotation", System.Numerics.Vector3.Zero);
        Scale = Vector3("scale", System.Numerics.Vector3.One);
        if (Scale.X <= 0f || Scale.Y <= 0f || Scale.Z <= 0f)
        {
            throw Error("scale", "must be three scales above 0");
        }
    }

    public string File { get; }

    /// <summary>Where the piece is in the file, e.g. "pieces[3]".</summary>
    public string Path { get; }

    public string Type { get; }

    /// <summary>An optional name other pieces can refer to (a launcher's target, say).</summary>
    public string? Name { get; }

    public Vector3 Position { get; }

    /// <summary>Euler angles in degrees.</summary>
    public Vector3 Rotation { get; }

    public Vector3 Scale { get; }

    public bool Has(string field)
    {
        Ask(field);
        return element.TryGetProperty(field, out _);
    }

    /// <summary>Notes a field the builder reads; a builder of a shipped kind may read only the fields of the format's table.</summary>
    private void Ask(string field)
    {
        asked.Add(field);
        if (Type is { } type && LevelFormat.Kind(type) is not null && LevelFormat.PieceField(type, field) is null)
        {
            throw new InvalidOperationException($"the '{type}' builder reads '{field}', which LevelFormat does not list for it");
        }
    }

    public LevelDataException Error(string field, string problem) => new(File, $"{Path}.{field}", problem);

    /// <summary>A required field that is not there; a misspelt one beside it is named.</summary>
    private LevelDataException Missing(string field)
    {
        var strangers = new List<string>();
        foreach (JsonProperty p in element.EnumerateObject())
        {
            if (Type is { } type && LevelFormat.PieceField(type, p.Name) is null)
            {
                strangers.Add(p.Name);
            }
        }

        string hint = LevelFormat.DidYouMean(field, strangers);
        return Error(field, "is missing" + hint.Replace("did you mean", "is it", StringComparison.Ordinal));
    }

    /// <summary>Once the piece is built: a field its builder never looked at is a typo or a field of another type, so it is named.</summary>
    public void CheckEveryFieldRead()
    {
        foreach (JsonProperty p in element.EnumerateObject())
        {
            if (!asked.Contains(p.Name))
            {
                PieceKind? kind = LevelFormat.Kind(Type);
                string hint = kind is null ? string.Empty : LevelFormat.DidYouMean(p.Name, LevelFormat.CommonPieceFields.Concat(kind.Fields).Select(f => f.Name));
                throw Error(p.Name, $"is not a field of a '{Type}' piece{hint}");
            }
        }
    }

    public string String(string field)
    {
        Ask(field);
        if (!element.TryGetProperty(field, out JsonElement v) || v.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(v.GetString()))
        {
            throw element.TryGetProperty(field, out _) ? Error(field, "must be a text") : Missing(field);
        }

        return v.GetString()!;
    }

    public string? OptionalString(string field)
    {
        Ask(field);
        if (!element.TryGetProperty(field, out JsonElement v) || v.ValueKind == JsonValueKind.Null)
        {
            return null;
        }

        return v.ValueKind == JsonValueKind.String ? v.GetString() : throw Error(field, "must be a text");
    }

    public float Float(string field, float? fallback = null)
    {
        Ask(field);
        if (!element.TryGetProperty(field, out JsonElement v))
        {
            return fallback ?? throw Missing(field);
        }

        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || !double.IsFinite(d))
        {
            throw Error(field, "must be a number");
        }

        return LevelFiles.InRange(d) ? (float)d : throw Error(field, LevelFiles.RangeProblem);
    }

    public int Int(string field, int? fallback = null)
    {
        Ask(field);
        if (!element.TryGetProperty(field, out JsonElement v))
        {
            return fallback ?? throw Missing(field);
        }

        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i))
        {
            throw Error(field, "must be a whole number");
        }

        return LevelFiles.InRange(i) ? i : throw Error(field, LevelFiles.RangeProblem);
    }

    public bool Bool(string field, bool? fallback = null)
    {
        Ask(field);
        if (!element.TryGetProperty(field, out JsonElement v))
        {
            return fallback ?? throw Missing(field);
        }

        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Error(field, "must be true or false"),
        };
    }

    public Vector3 Vector3(string field, Vector3? fallback = null)
    {
        Ask(field);
        if (!element.TryGetProperty(field, out JsonElement v))
        {
            return fallback ?? throw Missing(field);
        }

        return ReadVector3(v, field);
    }

    public IReadOnlyList<Vector3> Vector3List(string field)
    {
        Ask(field);
        if (!element.TryGetProperty(field, out JsonElement v) || v.ValueKind != JsonValueKind.Array)
        {
            throw Error(field, "is missing or not a list of points");
        }

        var list = new List<Vector3>();
        int i = 0;
        foreach (JsonElement e in v.EnumerateArray())
        {
            list.Add(ReadVector3(e, $"{field}[{i}]"));
            i++;
        }

        return list;
    }

    /// <summary>A nested list of pieces (the children of a group), each checked like a top-level piece.</summary>
    public IReadOnlyList<PieceData> Children(string field)
    {
        Ask(field);
        if (!element.TryGetProperty(field, out JsonElement v))
        {
            return [];
        }

        if (v.ValueKind != JsonValueKind.Array)
        {
            throw Error(field, "must be a list of pieces");
        }

        var list = new List<PieceData>();
        int i = 0;
        foreach (JsonElement e in v.EnumerateArray())
        {
            list.Add(new PieceData(File, $"{Path}.{field}[{i}]", e));
            i++;
        }

        return list;
    }

    private Vector3 ReadVector3(JsonElement v, string field) => LevelFields.ReadVector3(File, $"{Path}.{field}", v);
}
