using System.Globalization;
using System.Numerics;
using Pullshot.Game.Levels;
using Pullshot.Game.Look;
using Pullshot.Platform.Hosting;

namespace Pullshot.Game.Tools;

/// <summary>
/// The level editor's model and commands, apart from any window: a level document, the selection
/// (pieces by their path, "pieces[3]" or "pieces[2].pieces[0]", and named points as "points.NAME"),
/// edits checked against the level format as they are typed, grid and angle snap, undo and redo of
/// every change, and saving in the stable form. The desktop editor draws it and turns mouse and
/// keys into these commands; tests drive it directly.
/// </summary>
public sealed class LevelEditor
{
    private readonly List<LevelDocument> undo = [];
    private readonly List<LevelDocument> redo = [];

    public LevelEditor(LevelDocument doc, string? path)
    {
        Doc = doc;
        Path = path;
    }

    public LevelDocument Doc { get; private set; }

    /// <summary>Where the level is saved; null for a new level not yet saved.</summary>
    public string? Path { get; set; }

    /// <summary>Selected pieces and points, in the order they were picked.</summary>
    public List<string> Selection { get; } = [];

    /// <summary>Grid step for moves, world units; 0 turns the grid off.</summary>
    public float Grid { get; set; } = 0.5f;

    /// <summary>Angle step for turns, degrees; 0 turns the snap off.</summary>
    public float AngleStep { get; set; } = 15f;

    /// <summary>Edits since the last save or load.</summary>
    public bool Dirty { get; private set; }

    /// <summary>Bumped by every change, so a view knows to rebuild.</summary>
    public int Version { get; private set; }

    public bool CanUndo => undo.Count > 0;

    public bool CanRedo => redo.Count > 0;

    public static LevelEditor Open(string path) => new(LevelDocument.Parse(Platform.Storage.InputFile.ReadText(path, Pullshot.Game.Levels.LevelFileLimits.MaxFileBytes)), path);

    /// <summary>
    /// A new level with what every level needs, copied from the first shipped level (the record, the
    /// points, a deck, rails, a camera switch and a jar): a course that is won, to change from there.
    /// </summary>
    /// <param name="fromShipped">False starts from the editor's own copy of that level, as it stood when the editor was written.</param>
    public static LevelEditor New(string name, string? path, bool fromShipped = true)
    {
        IReadOnlyList<string> shipped = fromShipped ? LevelFiles.Shipped() : [];
        LevelDocument doc = shipped.Count > 0 ? LevelDocument.Parse(File.ReadAllText(shipped[0])) : LevelDocument.Parse(Template.Replace("\r\n", "\n", StringComparison.Ordinal));
        doc.Root.Set("name", LevelNode.Of(name));
        return new LevelEditor(doc, path) { Dirty = true };
    }

    private const string Template = """
        {
          "name": "New level",
          "goalTarget": 1,
          "endTargetLimit": 12,
          "targetSpeed": 30,
          "bouncingHeight": 4,
          "distance": 6.4,
          "height": 3.6,
          "fov": 60,
          "targetForceAmount": 4,
          "points": {
            "ballPos": [0, 1, 1.19],
            "firsTarget": [0, 0, 6],
            "camPos": [0, 0.6, 4.2],
            "goalPoint": [0, 0, 1],
            "camWinPosition": {"position": [0, 8, 13.5], "rotation": [48, 0, 0]},
            "hitPoint": [0, 0, 20.4]
          },
          "pieces": [
            {"type": "floor", "position": [0, -2, 12], "size": [40, 0.4, 50]},
            {"type": "block", "name": "deckFront", "position": [0, -1, 8.89], "size": [3.4, 2, 19.78], "material": "track"},
            {"type": "wall", "name": "railLeft", "position": [-1.85, 0, 8.9], "size": [0.3, 2, 19.8]},
            {"type": "wall", "name": "railRight", "position": [1.85, 0, 8.9], "size": [0.3, 2, 19.8]},
            {"type": "wall", "name": "backstop", "position": [0, -2, 23], "size": [5.2, 4, 0.4]},
            {"type": "cameraSwitch", "name": "finalView", "position": [0, 0, 16.5], "size": [3.4, 7, 1], "speed": 1.3},
            {"type": "jar", "name": "jar", "position": [0, -1.95, 20.4], "diameter": 4.4, "height": 1.85}
          ]
        }

        """;

    /// <summary>The level's text as it would be saved.</summary>
    public string Text => Doc.Write();

    public void Save(string? path = null)
    {
        string target = path ?? Path ?? throw new InvalidOperationException("the level has no file yet: save it with a path");
        string full = System.IO.Path.GetFullPath(target);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);

        // Written beside the file and moved over it, so a watcher never reads half a level.
        string temp = full + ".saving";
        File.WriteAllText(temp, Text);
        File.Move(temp, full, overwrite: true);
        Path = full;
        Dirty = false;
    }

    /// <summary>Why the loader would refuse the level as it stands (file, field, line), or null.</summary>
    public LevelDataException? LoadProblem()
    {
        using var scratch = new HeadlessHost(new EngineOptions { CaptureLog = false });
        scratch.Engine.Scenes.Register("edit", _ => { });
        scratch.Engine.Scenes.LoadNow("edit");
        try
        {
            LevelFiles.BuildFromText(scratch.Engine.ActiveScene!, System.IO.Path.GetFileName(Path ?? "new.json"), Text, new GameLook());
            return null;
        }
        catch (LevelDataException ex)
        {
            return ex;
        }
    }

    // ---- changes: each one undoable ----

    private void Change(Action edit)
    {
        LevelDocument before = Doc.Clone();
        edit();
        undo.Add(before);
        redo.Clear();
        Dirty = true;
        Version++;
    }

    public bool Undo() => Swap(undo, redo);

    public bool Redo() => Swap(redo, undo);

    private bool Swap(List<LevelDocument> from, List<LevelDocument> to)
    {
        if (from.Count == 0)
        {
            return false;
        }

        to.Add(Doc);
        Doc = from[^1];
        from.RemoveAt(from.Count - 1);
        Selection.RemoveAll(s => Doc.Find(s, out bool complete) is null || !complete);
        Dirty = true;
        Version++;
        return true;
    }

    /// <summary>The list of the level's top-level pieces (made when missing).</summary>
    private LevelNode PieceList()
    {
        if (Doc.Root["pieces"] is { Kind: LevelNodeKind.Array } list)
        {
            return list;
        }

        var made = LevelNode.NewArray();
        Doc.Root.Set("pieces", made);
        return made;
    }

    /// <summary>
    /// Places a new piece of <paramref name="type"/> at <paramref name="at"/> (snapped), with the fields
    /// its kind requires set to a small start value, and selects it. Returns its path.
    /// </summary>
    public string Place(string type, Vector3 at)
    {
        PieceKind kind = LevelFormat.Kind(type) ?? throw new ArgumentException($"'{type}' is not a piece kind{LevelFormat.DidYouMean(type, LevelFormat.Pieces.Select(k => k.Type))}", nameof(type));
        string path = string.Empty;
        Change(() =>
        {
            LevelNode piece = LevelNode.NewObject();
            piece.Set("type", LevelNode.Of(type));
            piece.Set("position", Vector(Snap(at)));
            foreach (FieldSpec f in kind.Fields)
            {
                if (f.Required)
                {
                    piece.Set(f.Name, StartValue(f));
                }
            }

            LevelNode list = PieceList();
            list.Add(piece);
            path = $"pieces[{(list.Items.Count - 1).ToString(CultureInfo.InvariantCulture)}]";
        });
        Selection.Clear();
        Selection.Add(path);
        return path;
    }

    private LevelNode StartValue(FieldSpec f) => f.Kind switch
    {
        FieldKind.Size => LevelNode.Vector(1, 1, 1),
        FieldKind.Vector => LevelNode.Vector(0, 0, 0),
        FieldKind.Reference => LevelNode.Of(Doc.Root["points"]?.Fields.Count > 0 ? Doc.Root["points"]!.Fields[^1].Key : "ballPos"),
        FieldKind.Bool => LevelNode.Of(false),
        FieldKind.Text => LevelNode.Of(f.Name),
        _ => LevelNode.Of(f.Min is double m && m > 0 ? m : 1),
    };

    /// <summary>The selected pieces' (and points') positions moved by <paramref name="delta"/>, each snapped to the grid.</summary>
    public void Move(Vector3 delta)
    {
        if (Selection.Count == 0)
        {
            return;
        }

        Change(() =>
        {
            foreach (string s in Selection)
            {
                SetPositionRaw(s, Snap(PositionOf(s) + delta));
            }
        });
    }

    /// <summary>Puts the first selected item at <paramref name="at"/> (snapped) and moves the rest of the selection with it.</summary>
    public void MoveTo(Vector3 at)
    {
        if (Selection.Count == 0)
        {
            return;
        }

        Move(Snap(at) - PositionOf(Selection[0]));
    }

    /// <summary>Turns the selected pieces about the vertical by <paramref name="degrees"/>, the result snapped to the angle step.</summary>
    public void Rotate(float degrees)
    {
        Change(() =>
        {
            foreach (string s in Selection.Where(IsPiece))
            {
                LevelNode piece = Node(s);
                Vector3 r = Vector(piece["rotation"]) ?? Vector3.Zero;
                float y = r.Y + degrees;
                if (AngleStep > 0f)
                {
                    y = MathF.Round(y / AngleStep) * AngleStep;
                }

                y = ((y % 360f) + 360f) % 360f;
                piece.SetAfter("rotation", "position", Vector(r with { Y = y }));
            }
        });
    }

    /// <summary>Scales the selected pieces' "scale" by <paramref name="factor"/>, in steps of a tenth.</summary>
    public void Scale(float factor)
    {
        Change(() =>
        {
            foreach (string s in Selection.Where(IsPiece))
            {
                LevelNode piece = Node(s);
                Vector3 v = (Vector(piece["scale"]) ?? Vector3.One) * factor;
                v = new Vector3(Tenth(v.X), Tenth(v.Y), Tenth(v.Z));
                piece.SetAfter("scale", piece["rotation"] is null ? "position" : "rotation", Vector(v));
            }
        });

        static float Tenth(float x) => MathF.Max(0.1f, MathF.Round(x * 10f) / 10f);
    }

    /// <summary>Copies the selected pieces one grid step to the right (names made unique) and selects the copies.</summary>
    public void Duplicate()
    {
        var copies = new List<string>();
        Change(() =>
        {
            LevelNode list = PieceList();
            foreach (string s in Selection.Where(IsPiece).ToList())
            {
                LevelNode copy = Node(s).Clone();
                if (copy["name"] is { Kind: LevelNodeKind.String } n)
                {
                    copy.Set("name", LevelNode.Of(UniqueName(n.Text)));
                }

                Vector3 p = Vector(copy["position"]) ?? Vector3.Zero;
                copy.Set("position", Vector(Snap(p + new Vector3(MathF.Max(Grid, 1f), 0f, 0f))));
                list.Add(copy);
                copies.Add($"pieces[{(list.Items.Count - 1).ToString(CultureInfo.InvariantCulture)}]");
            }
        });
        Selection.Clear();
        Selection.AddRange(copies);
    }

    /// <summary>Removes the selected pieces (points stay: the level needs them).</summary>
    public void Delete()
    {
        List<string> pieces = [.. Selection.Where(IsPiece)];
        if (pieces.Count == 0)
        {
            return;
        }

        Change(() =>
        {
            // Later ones first, so the earlier paths still hold.
            foreach (string s in pieces.OrderByDescending(p => p, StringComparer.Ordinal).OrderByDescending(Depth))
            {
                (LevelNode holder, int index) = Holder(s);
                holder.RemoveAt(index);
            }
        });
        Selection.Clear();
    }

    /// <summary>Moves a named point to <paramref name="at"/> (snapped), keeping its rotation.</summary>
    public void SetPoint(string name, Vector3 at)
    {
        Change(() => SetPositionRaw("points." + name, Snap(at)));
    }

    /// <summary>
    /// Sets a field of a piece (<paramref name="item"/> a piece path) or of the level record
    /// (<paramref name="item"/> empty) from typed text, checked against the level format: null when
    /// taken, else what is wrong with the text (nothing changes then). An empty text removes an
    /// optional field (its default applies).
    /// </summary>
    public string? SetField(string item, string field, string text)
    {
        FieldSpec? entry = item.Length == 0 ? LevelFormat.LevelFields.FirstOrDefault(f => f.Name == field) : PieceSpec(item, field);
        if (entry is null)
        {
            return $"'{field}' is not a field here{LevelFormat.DidYouMean(field, Fields(item).Select(f => f.Name))}";
        }

        LevelNode holder = item.Length == 0 ? Doc.Root : Node(item);
        if (text.Trim().Length == 0)
        {
            if (entry.Required)
            {
                return $"'{field}' is required";
            }

            Change(() => holder.Remove(field));
            return null;
        }

        if (Parse(entry, text.Trim(), out LevelNode? value) is { } problem)
        {
            return problem;
        }

        Change(() => holder.Set(field, value!));
        return null;
    }

    /// <summary>Reads typed text as a value of <paramref name="entry"/>: its kind, its range, names of this level for references.</summary>
    public string? Parse(FieldSpec entry, string text, out LevelNode? value)
    {
        value = null;
        switch (entry.Kind)
        {
            case FieldKind.Number:
            case FieldKind.Whole:
                if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) || !double.IsFinite(d))
                {
                    return $"'{text}' is not a number";
                }

                if (entry.Kind == FieldKind.Whole && d != Math.Floor(d))
                {
                    return $"{entry.Name} takes a whole number";
                }

                if (Range(entry, d) is { } outside)
                {
                    return outside;
                }

                value = LevelNode.Of(d);
                return null;
            case FieldKind.Bool:
                if (text is not ("true" or "false"))
                {
                    return $"{entry.Name} is true or false";
                }

                value = LevelNode.Of(text == "true");
                return null;
            case FieldKind.Vector:
            case FieldKind.Size:
            case FieldKind.Pose:
                string[] parts = text.Trim('[', ']').Split([',', ' '], StringSplitOptions.RemoveEmptyEntries);
                var xyz = new double[3];
                if (parts.Length != 3 || !parts.Select((p, i) => double.TryParse(p, NumberStyles.Float, CultureInfo.InvariantCulture, out xyz[i]) && double.IsFinite(xyz[i])).All(ok => ok))
                {
                    return $"{entry.Name} takes three numbers, x y z";
                }

                foreach (double c in xyz)
                {
                    if (Range(entry, c) is { } bad)
                    {
                        return bad;
                    }
                }

                value = LevelNode.Vector(xyz[0], xyz[1], xyz[2]);
                return null;
            case FieldKind.Material:
                if (!LevelFormat.Materials.Contains(text))
                {
                    return $"'{text}' is not a material (one of {string.Join(", ", LevelFormat.Materials)}){LevelFormat.DidYouMean(text, LevelFormat.Materials)}";
                }

                value = LevelNode.Of(text);
                return null;
            case FieldKind.Reference:
                if (!Names().Contains(text))
                {
                    return $"'{text}' names no point or piece of this level{LevelFormat.DidYouMean(text, Names())}";
                }

                value = LevelNode.Of(text);
                return null;
            case FieldKind.Text:
                value = LevelNode.Of(text);
                return null;
            default:
                return $"{entry.Name} is edited in the level itself";
        }
    }

    private static string? Range(FieldSpec entry, double v)
    {
        if (!LevelFiles.InRange(v))
        {
            return $"{entry.Name} {LevelFiles.RangeProblem}";
        }

        if (entry.Min is double lo && (entry.MinExclusive ? v <= lo : v < lo))
        {
            return string.Create(CultureInfo.InvariantCulture, $"{entry.Name} must be {(entry.MinExclusive ? "above" : "at least")} {lo}{(entry.Unit is null ? "" : " " + entry.Unit)}");
        }

        if (entry.Max is double hi && v > hi)
        {
            return string.Create(CultureInfo.InvariantCulture, $"{entry.Name} must be at most {hi}{(entry.Unit is null ? "" : " " + entry.Unit)}");
        }

        return null;
    }

    // ---- reading ----

    /// <summary>The names a reference may take: the points, then the named pieces.</summary>
    public List<string> Names()
    {
        var names = new List<string>();
        if (Doc.Root["points"] is { Kind: LevelNodeKind.Object } points)
        {
            names.AddRange(points.Fields.Select(f => f.Key));
        }

        foreach ((string _, LevelNode piece) in AllPieces())
        {
            if (piece["name"] is { Kind: LevelNodeKind.String } n)
            {
                names.Add(n.Text);
            }
        }

        return names;
    }

    /// <summary>Every piece with its path, groups' pieces after their group.</summary>
    public List<(string Path, LevelNode Piece)> AllPieces()
    {
        var all = new List<(string, LevelNode)>();
        if (Doc.Root["pieces"] is { Kind: LevelNodeKind.Array } list)
        {
            Walk(list, "pieces", all);
        }

        return all;

        static void Walk(LevelNode list, string at, List<(string, LevelNode)> into)
        {
            for (int i = 0; i < list.Items.Count; i++)
            {
                string p = $"{at}[{i.ToString(CultureInfo.InvariantCulture)}]";
                into.Add((p, list.Items[i]));
                if (list.Items[i]["pieces"] is { Kind: LevelNodeKind.Array } nested)
                {
                    Walk(nested, p + ".pieces", into);
                }
            }
        }
    }

    /// <summary>The fields an item's panel shows: the record's, or the piece kind's (common ones first).</summary>
    public IReadOnlyList<FieldSpec> Fields(string item)
    {
        if (item.Length == 0)
        {
            return LevelFormat.LevelFields;
        }

        if (item.StartsWith("points.", StringComparison.Ordinal))
        {
            return [new FieldSpec("position", FieldKind.Vector, "Where the point is.", "world units", Required: true)];
        }

        return TypeOf(item) is { } t && LevelFormat.Kind(t) is { } kind ? [.. LevelFormat.CommonPieceFields, .. kind.Fields] : LevelFormat.CommonPieceFields;
    }

    /// <summary>A field's text as the panel shows it: its value as written, or its default in brackets.</summary>
    public string FieldText(string item, FieldSpec entry)
    {
        LevelNode? holder = item.Length == 0 ? Doc.Root : Doc.Find(item, out bool complete) is { } n && complete ? n : null;
        if (holder is not null && item.StartsWith("points.", StringComparison.Ordinal) && entry.Name == "position")
        {
            return Inline(holder.Kind == LevelNodeKind.Object ? holder["position"] : holder);
        }

        if (holder?[entry.Name] is LevelNode v)
        {
            return Inline(v);
        }

        return entry.Default is not null ? $"({entry.Default})" : entry.DefaultWords is not null ? $"({entry.DefaultWords})" : string.Empty;
    }

    private static string Inline(LevelNode? v) => v switch
    {
        null => string.Empty,
        { Kind: LevelNodeKind.Array } a when a.Items.Any(i => i.Kind == LevelNodeKind.Object) => a.Items.Count + " pieces",
        { Kind: LevelNodeKind.Array } a => string.Join(" ", a.Items.Select(Inline)),
        { Kind: LevelNodeKind.String } s => s.Text,
        { Kind: LevelNodeKind.True } => "true",
        { Kind: LevelNodeKind.False } => "false",
        { Kind: LevelNodeKind.Object } o => o.Fields.Count + " fields",
        _ => v.Raw,
    };

    public string? TypeOf(string item) => Doc.Find(item, out bool complete) is { } n && complete && n["type"] is { Kind: LevelNodeKind.String } t ? t.Text : null;

    /// <summary>An item's position in its parent's frame (a point's, or a piece's "position").</summary>
    public Vector3 PositionOf(string item)
    {
        LevelNode n = Node(item);
        return item.StartsWith("points.", StringComparison.Ordinal)
            ? Vector(n.Kind == LevelNodeKind.Object ? n["position"] : n) ?? Vector3.Zero
            : Vector(n["position"]) ?? Vector3.Zero;
    }

    private LevelNode Node(string item) => Doc.Find(item, out bool complete) is { } n && complete ? n : throw new ArgumentException($"'{item}' is not in the level", nameof(item));

    private static bool IsPiece(string item) => item.StartsWith("pieces[", StringComparison.Ordinal);

    private static int Depth(string item) => item.Count(c => c == '[');

    private (LevelNode Holder, int Index) Holder(string item)
    {
        int open = item.LastIndexOf('[');
        string listPath = item[..open];
        int index = int.Parse(item.AsSpan(open + 1, item.Length - open - 2), CultureInfo.InvariantCulture);
        return (Node(listPath), index);
    }

    private FieldSpec? PieceSpec(string item, string field) => TypeOf(item) is { } t ? LevelFormat.PieceField(t, field) : null;

    private void SetPositionRaw(string item, Vector3 p)
    {
        if (item.StartsWith("points.", StringComparison.Ordinal))
        {
            string name = item["points.".Length..];
            LevelNode points = Doc.Root["points"]!;
            LevelNode current = points[name]!;
            if (current.Kind == LevelNodeKind.Object)
            {
                current.Set("position", Vector(p));
            }
            else
            {
                points.Set(name, Vector(p));
            }

            return;
        }

        Node(item).SetAfter("position", "name", Vector(p));
    }

    private string UniqueName(string name)
    {
        List<string> taken = Names();
        string stem = name.TrimEnd("0123456789".ToCharArray());
        for (int i = 2; ; i++)
        {
            string candidate = stem + i.ToString(CultureInfo.InvariantCulture);
            if (!taken.Contains(candidate))
            {
                return candidate;
            }
        }
    }

    public Vector3 Snap(Vector3 v) => Grid > 0f ? new Vector3(SnapTo(v.X), SnapTo(v.Y), SnapTo(v.Z)) : Round(v);

    private float SnapTo(float x) => MathF.Round(MathF.Round(x / Grid) * Grid, 3);

    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));

    /// <summary>A vector node written with the shortest decimals of its floats (0.1f as 0.1, not 0.10000000149).</summary>
    public static LevelNode Vector(Vector3 v) => LevelNode.Vector(Short(v.X), Short(v.Y), Short(v.Z));

    private static double Short(float f) => double.Parse(f.ToString("R", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);

    public static Vector3? Vector(LevelNode? v) =>
        v is { Kind: LevelNodeKind.Array, Items.Count: 3 } && v.Items.All(n => n.Kind == LevelNodeKind.Number)
            ? new Vector3((float)v.Items[0].Number, (float)v.Items[1].Number, (float)v.Items[2].Number)
            : null;

    /// <summary>Verifies the level as saved to a scratch folder (the verifier reads files); for tests and tools without a window.</summary>
    public LevelReport VerifyHere(bool grid = true)
    {
        string dir = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "pullshot-edit-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string file = System.IO.Path.Combine(dir, "01-" + System.IO.Path.GetFileName(Path ?? "new.json"));
            File.WriteAllText(file, Text);
            return LevelVerifier.Verify(file, 1, grid);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
