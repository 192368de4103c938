/*
 * Turns the JSON of a level file into an inactive object tree under one LevelController. Build
 * reads the text, BuildFromText adds line numbers to faults, BuildChecked parses and checks the
 * document, and Fill sets the controller's fields, then makes the points, then the pieces in file
 * order. That order matters, because the PieceContext shared by these steps gathers names as
 * objects are made, and a piece can refer only to names already there. Faults in the data are
 * thrown as a LevelDataException with a field path such as pieces[2], from which the line is
 * found.
 */
using System.Numerics;
using System.Text.Json;
using Pullshot.Game.Course;
using Pullshot.Game.Flow;
using Pullshot.Game.Look;
using Pullshot.Game.Presentation;
using Pullshot.Platform.Scenes;
using Pullshot.Platform.Storage;

namespace Pullshot.Game.Levels;

/// <summary>
/// Reads level files (one JSON object per level) into inactive level objects carrying their
/// <see cref="LevelController"/>. Every value is checked; a bad one is reported with the file and
/// the field (<see cref="LevelDataException"/>), and a half-built level is removed again.
/// </summary>
public static class LevelFiles
{
    /// <summary>The drag pulls the marble back from its spawn point towards z 0.55; the force bands end at 1.2.</summary>
    public const float SpawnZMin = 0.55f;
    /// <summary>
    /// Both ends are excluded when ReadPoints checks ballPos: a z of 0.55 or 1.2 is refused, 1.19
    /// is accepted.
    /// </summary>
    public const float SpawnZMax = 1.2f;

    /// <summary>
    /// Every number of a level file lies within this much of 0: far beyond any course, well inside what
    /// single precision and the physics represent (a size of 1e39 is infinity as a float).
    /// </summary>
    public const double NumberLimit = 10000;

    /// <summary>
    /// Spelled out by hand, because a double cannot be part of a constant string; it must change
    /// together with NumberLimit.
    /// </summary>
    internal const string RangeWords = "from -10000 to 10000";

    internal const string RangeProblem = "must be " + RangeWords;

    /// <summary>
    /// Both limits belong to the range, and NaN falls outside it, since comparisons with NaN are
    /// false.
    /// </summary>
    internal static bool InRange(double v) => v >= -NumberLimit && v <= NumberLimit;

    /// <summary>A level file may name the schema it follows (<c>docs/level.schema.json</c>) for editors; the game ignores it.</summary>
    public const string SchemaField = "$schema";

    /// <summary>
    /// Drawn from the LevelFormat table, so a point marked as required there is demanded by
    /// ReadPoints with no change here.
    /// </summary>
    private static readonly string[] RequiredPoints = [.. LevelFormat.Points.Where(p => p.Required).Select(p => p.Name)];

    private static bool IsLevelField(string name)
    {
        foreach (FieldSpec f in LevelFormat.LevelFields)
        {
            if (f.Name == name)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The level files shipped with the game, in catalogue order (their names sort in it).</summary>
    public static IReadOnlyList<string> Shipped() => InFolder(Path.Combine(AppContext.BaseDirectory, "Levels"));

    /// <summary>The level files (*.json) of a folder, in catalogue order: their names sorted ordinally.</summary>
    public static IReadOnlyList<string> InFolder(string dir)
    {
        // A missing folder counts as one without levels; GetFiles would throw for it.
        if (!Directory.Exists(dir))
        {
            return [];
        }

        string[] files = Directory.GetFiles(dir, "*.json");
        // GetFiles promises no order, so the sort is what fixes it. Ordinal order goes character
        // by character, which puts level10.json before level2.json: numbered names need leading
        // zeros to sort by number.
        Array.Sort(files, static (a, b) => StringComparer.Ordinal.Compare(Path.GetFileName(a), Path.GetFileName(b)));
        return files;
    }

    /// <summary>Builds one level as an inactive root of <paramref name="scene"/>.</summary>
    public static LevelController Build(Scene scene, string path, GameLook look, CoursePieces? pieces = null)
    {
        string file = Path.GetFileName(path);
        string text;
        // Only I/O and access failures become a level fault here; other exceptions pass through as
        // they are.
        try
        {
            text = InputFile.ReadText(path, LevelFileLimits.MaxFileBytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new LevelDataException(file, "(file)", $"cannot be read: {ex.Message}");
        }

        try
        {
            return BuildFromText(scene, file, text, look, pieces);
        }
        catch (LevelDataException ex)
        {
            // The message names the file by its full path, so a designer knows which copy to open.
            throw ex.At(Path.GetFullPath(path), ex.Line);
        }
    }

    /// <summary>Builds one level from its text; <paramref name="file"/> names it in messages, which give the field's line too.</summary>
    public static LevelController BuildFromText(Scene scene, string file, string text, GameLook look, CoursePieces? pieces = null)
    {
        // A fault that already has a line, such as a JSON syntax error, passes the filter
        // untouched. For the others the text is parsed a second time, on this failure path only,
        // to look up the line of the field path; when none is found the exception goes on without
        // one.
        try
        {
            return BuildChecked(scene, file, text, look, pieces);
        }
        catch (LevelDataException ex) when (ex.Line == 0 && ex.Field.Length > 0)
        {
            int line = 0;
            try
            {
                line = Tools.LevelDocument.Parse(text).LineOf(ex.Field);
            }
            catch (JsonException)
            {
                // Not JSON at all: the message already says where.
            }

            throw line > 0 ? ex.At(ex.File, line) : ex;
        }
    }

    /// <summary>
    /// Parses the document and checks its limits and top-level names before the scene is touched,
    /// so a failure up to that point leaves nothing to undo.
    /// </summary>
    private static LevelController BuildChecked(Scene scene, string file, string text, GameLook look, CoursePieces? pieces)
    {
        JsonDocument doc;
        try
        {
            // Strict JSON, as schema validators and other tools read it: comments and trailing commas
            // are refused with their line rather than accepted here and rejected elsewhere.
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Disallow, AllowTrailingCommas = false });
        }
        catch (JsonException ex)
        {
            // The hint is picked by words in the parser's message; if that wording does not match,
            // only the hint is lost.
            string hint = ex.Message.Contains("comment", StringComparison.OrdinalIgnoreCase) ? " (level files take no comments: put notes in \"name\")"
                : ex.Message.Contains("trailing comma", StringComparison.OrdinalIgnoreCase) ? " (remove the comma after the last item)" : string.Empty;
            // The parser counts lines from 0, so a fault on the first line gives 0 + 1 = 1; an
            // unknown line gives -1 + 1 = 0, which LevelDataException takes as not known.
            throw new LevelDataException(file, "(file)", $"is not valid JSON: {ex.Message}{hint}").At(file, (int)(ex.LineNumber ?? -1) + 1);
        }

        // Each JsonElement reads from this document, so it must stay open until Fill returns. A
        // piece builder that kept an element for later use would find it disposed.
        using (doc)
        {
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new LevelDataException(file, "(file)", "must hold one object");
            }

            // Has to come before the other reads: once it passes, p.Name and GetString cannot
            // throw for invalid Unicode further down, and the number of pieces is bounded.
            LevelFileLimits.Check(file, root);

            foreach (JsonProperty p in root.EnumerateObject())
            {
                // Unknown names are refused rather than skipped, because a misspelt optional
                // field, say zLimitForwrd, would otherwise quietly leave its default of 0 in
                // force.
                if (p.Name != SchemaField && !IsLevelField(p.Name))
                {
                    throw new LevelDataException(file, p.Name, "is not a field of a level" + LevelFormat.DidYouMean(p.Name, LevelFormat.LevelFields.Select(f => f.Name)));
                }
            }

            var levelRoot = new SceneObject(Path.GetFileNameWithoutExtension(file));
            // Switched off before it joins the scene, so the level is not active there while half
            // built. It is also returned inactive, and switching it on is left to the caller.
            levelRoot.SetActive(false);
            scene.Add(levelRoot);
            try
            {
                return Fill(scene, file, root, levelRoot, look, pieces ?? CoursePieces.Standard());
            }
            catch
            {
                // Catches every exception type, not only LevelDataException, since builders may
                // fail in other ways. The points and pieces hang under this root, so they go with
                // it.
                scene.Engine.DestroyImmediate(levelRoot);
                throw;
            }
        }
    }

    /// <summary>
    /// Stops at the first bad value. The points must be read before the endTargetLimit check and
    /// the pieces, which both use them, and the pieces must be built before the names in pointerObj
    /// and obstacles are looked up.
    /// </summary>
    private static LevelController Fill(Scene scene, string file, JsonElement root, SceneObject levelRoot, GameLook look, CoursePieces catalogue)
    {
        var top = new LevelFields(file, root);
        LevelController level = levelRoot.AddComponent<LevelController>();
        level.goalTarget = top.Int("goalTarget");
        if (level.goalTarget < 1)
        {
            throw top.Error("goalTarget", "must be at least 1");
        }

        level.endTargetLimit = top.Int("endTargetLimit");
        level.targetSpeed = top.Float("targetSpeed");
        level.bouncingHeight = top.Int("bouncingHeight");
        level.distance = top.Float("distance");
        level.height = top.Float("height");
        level.fov = top.Int("fov");
        if (level.fov is < 10 or > 150)
        {
            throw top.Error("fov", "must be a field of view between 10 and 150 degrees");
        }

        level.targetForceAmount = top.Float("targetForceAmount");
        // These four limits may be left out and are then 0; the numbers above are required. An
        // explicit null does not count as left out and is refused.
        level.zLimitForward = top.Float("zLimitForward", 0f);
        level.zLimitBackward = top.Float("zLimitBackward", 0f);
        level.xLimitForward = top.Float("xLimitForward", 0f);
        level.xLimitBackward = top.Float("xLimitBackward", 0f);

        var context = new PieceContext(scene, levelRoot, level, look, catalogue);
        ReadPoints(scene, file, root, levelRoot, level, context);
        // With firsTarget at z 5.5 an endTargetLimit of 5 is refused, while a z of exactly 5
        // passes.
        if (level.firsTarget.LocalPosition.Z > level.endTargetLimit)
        {
            throw new LevelDataException(file, "endTargetLimit", "lies before points.firsTarget: the aim target would have no room to move");
        }

        if (root.TryGetProperty("pieces", out JsonElement pieces))
        {
            if (pieces.ValueKind != JsonValueKind.Array)
            {
                throw new LevelDataException(file, "pieces", "must be a list of pieces");
            }

            // Gathers the names ahead of building, so that PieceContext.Named can tell a reference
            // to a later piece from a name that does not exist.
            CollectNames(pieces, context.LaterNames);
            int i = 0;
            foreach (JsonElement e in pieces.EnumerateArray())
            {
                // The index becomes part of the field path in messages, so it counts from 0 and
                // must advance with each entry.
                BuildPiece(context, new PieceData(file, $"pieces[{i}]", e));
                i++;
            }
        }

        CheckSharedLine(file, levelRoot);
        level.pointerObj = OptionalNamed(top, context, "pointerObj");
        level.obstacles = OptionalNamed(top, context, "obstacles");
        return level;
    }

    /// <summary>
    /// A reflection preview rewrites the launchers' line every frame, so a launcher's throw arc would
    /// never show on its level: the two may not share one.
    /// </summary>
    private static void CheckSharedLine(string file, SceneObject levelRoot)
    {
        var previews = new List<RaycastReflection>();
        // The level root is inactive at this point, so without includeInactive the searches would
        // miss what was just built. Searching components rather than "type" texts also covers
        // nested pieces.
        levelRoot.GetComponentsInChildren(previews, includeInactive: true);
        if (previews.Count == 0)
        {
            return;
        }

        var cannons = new List<CannonShoot>();
        levelRoot.GetComponentsInChildren(cannons, includeInactive: true);
        var relays = new List<GoalPoint>();
        levelRoot.GetComponentsInChildren(relays, includeInactive: true);
        // A GoalPoint counts as a launcher only when its cannon flag is set, so one without it may
        // share a level with a preview.
        if (cannons.Count > 0 || relays.Exists(r => r.cannon))
        {
            throw new LevelDataException(file, "pieces", "has a reflectionPreview and a relay or cannon: both draw into the launchers' line, so the launcher's throw would never show; keep one of them");
        }
    }

    /// <summary>
    /// Walks nested "pieces" lists too. Entries of the wrong shape are passed over without a fault,
    /// since this pass only collects names; duplicates merge in the set and are refused later by
    /// BuildPiece.
    /// </summary>
    private static void CollectNames(JsonElement pieces, HashSet<string> names)
    {
        foreach (JsonElement e in pieces.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Object)
            {
                continue;
            }

            if (e.TryGetProperty("name", out JsonElement n) && n.ValueKind == JsonValueKind.String)
            {
                names.Add(n.GetString()!);
            }

            if (e.TryGetProperty("pieces", out JsonElement nested) && nested.ValueKind == JsonValueKind.Array)
            {
                CollectNames(nested, names);
            }
        }
    }

    /// <summary>Builds a piece (and, through the builders, any pieces nested in it) under the context's parent.</summary>
    public static SceneObject BuildPiece(PieceContext context, PieceData data)
    {
        if (!context.Pieces.TryGet(data.Type, out PieceBuilder builder))
        {
            var known = new List<string>(context.Pieces.Types);
            known.Sort(StringComparer.Ordinal);
            string hint = LevelFormat.DidYouMean(data.Type, known);
            throw data.Error("type", hint.Length > 0 ? $"names an unknown piece type '{data.Type}'{hint}" : $"names an unknown piece type '{data.Type}' (known: {string.Join(", ", known)})");
        }

        // A builder may point Parent at its own group while it builds nested pieces, so the old
        // value is put back for the next sibling. After an exception it is not restored, which
        // does no harm because the whole level is discarded.
        SceneObject parent = context.Parent;
        SceneObject obj = builder(context, data);
        // Must follow the builder, which is what reads the fields particular to its type.
        data.CheckEveryFieldRead();
        context.Parent = parent;
        obj.LocalPosition = data.Position;
        obj.LocalEulerAngles = data.Rotation;
        obj.LocalScale = data.Scale;
        if (data.Name is { Length: > 0 } name)
        {
            // Points and pieces share one set of names, so a piece called ballPos clashes with the
            // point. The name is entered only after the piece is built and posed, so nested pieces
            // are registered before the piece that holds them.
            if (context.TryGetNamed(name, out _))
            {
                throw data.Error("name", $"'{name}' is already used by another piece or point of this level");
            }

            context.Name(name, obj);
        }

        return obj;
    }

    private static void ReadPoints(Scene scene, string file, JsonElement root, SceneObject levelRoot, LevelController level, PieceContext context)
    {
        if (!root.TryGetProperty("points", out JsonElement points) || points.ValueKind != JsonValueKind.Object)
        {
            throw new LevelDataException(file, "points", "is missing or not an object of named points");
        }

        // Tests only that the names are present, before any point object is made; the values are
        // checked in ReadPose.
        foreach (string required in RequiredPoints)
        {
            if (!points.TryGetProperty(required, out _))
            {
                // The search runs in reverse here: it looks among the file's own names for a
                // likely misspelling of the required one, hence the change of wording to "is it".
                string hint = LevelFormat.DidYouMean(required, points.EnumerateObject().Select(p => p.Name));
                throw new LevelDataException(file, "points." + required, "is missing" + (hint.Length > 0 ? hint.Replace("did you mean", "is it", StringComparison.Ordinal) : string.Empty));
            }
        }

        foreach (JsonProperty p in points.EnumerateObject())
        {
            (Vector3 position, Vector3 angles) = ReadPose(file, "points." + p.Name, p.Value);
            SceneObject point = scene.CreateObject(p.Name, levelRoot);
            point.LocalPosition = position;
            point.LocalEulerAngles = angles;
            // Entered for known and extra points alike, so a piece can refer to ballPos as well as
            // to a point of its own invention.
            context.Name(p.Name, point);
            switch (p.Name)
            {
                case "ballPos":
                    if (position.Z <= SpawnZMin || position.Z >= SpawnZMax)
                    {
                        throw new LevelDataException(file, "points.ballPos", $"must have z between {SpawnZMin} and {SpawnZMax} (just under {SpawnZMax}), where the drag can pull the marble back");
                    }

                    level.ballPos = point;
                    break;
                case "firsTarget":
                    level.firsTarget = point;
                    break;
                case "camPos":
                    level.camPos = point;
                    break;
                case "camWinPosition":
                    level.camWinPosition = point;
                    break;
                case "goalPoint":
                    level.goalPoint = point;
                    break;
                case "hitPoint":
                    level.hitPoint = point.AddComponent<DetectTarget>();
                    break;
                case "playerPos":
                    level.playerPos = point;
                    break;
                default:
                    // Extra named points are for pieces to refer to (a launcher's landing spot, say).
                    break;
            }
        }

        // Without a playerPos point both fields hold the same object, so moving one moves the
        // other.
        level.playerPos ??= level.ballPos;
    }

    /// <summary>
    /// Accepts two forms: [0, 1, 0.9] is a position with no rotation, and an object must have
    /// "position" and may add "rotation", which is zero when absent.
    /// </summary>
    private static (Vector3 Position, Vector3 Angles) ReadPose(string file, string field, JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.Array)
        {
            return (LevelFields.ReadVector3(file, field, v), Vector3.Zero);
        }

        if (v.ValueKind == JsonValueKind.Object)
        {
            foreach (JsonProperty p in v.EnumerateObject())
            {
                if (p.Name is not ("position" or "rotation"))
                {
                    throw new LevelDataException(file, field + "." + p.Name, "is not a field of a point (it takes \"position\" and \"rotation\")");
                }
            }

            // The prefix makes a fault read points.ballPos.position rather than position, the full
            // path needed to find its line.
            var pose = new LevelFields(file, v, field + ".");
            return (pose.Vector3("position"), pose.Vector3("rotation", Vector3.Zero));
        }

        throw new LevelDataException(file, field, "must be a point [x, y, z] or an object with \"position\" and \"rotation\"");
    }

    /// <summary>
    /// Leaving the field out gives null, but a name that matches nothing is a fault. It can name
    /// any piece, wherever it stands in the list, because it is called after all are built.
    /// </summary>
    private static SceneObject? OptionalNamed(LevelFields top, PieceContext context, string field)
    {
        string? name = top.OptionalString(field);
        if (name is null)
        {
            return null;
        }

        return context.TryGetNamed(name, out SceneObject obj) ? obj : throw top.Error(field, $"names '{name}', which no piece or point of this level has");
    }
}

/// <summary>Checked reads of a level file's own fields (the pieces have <see cref="PieceData"/>).</summary>
internal readonly struct LevelFields(string file, JsonElement obj, string prefix = "")
{
    public LevelDataException Error(string field, string problem) => new(file, prefix + field, problem);

    /// <summary>
    /// Required, with no fallback. TryGetInt32 fails on 2.5 and also on 3000000000, which
    /// overflows, so both are reported as not whole; 20000 parses but is out of range.
    /// </summary>
    public int Int(string field)
    {
        if (!obj.TryGetProperty(field, out JsonElement v))
        {
            throw Error(field, "is missing");
        }

        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i))
        {
            throw Error(field, "must be a whole number");
        }

        return LevelFiles.InRange(i) ? i : throw Error(field, LevelFiles.RangeProblem);
    }

    /// <summary>
    /// A null fallback makes the field required. The fallback stands in only for an absent field,
    /// never for a bad value.
    /// </summary>
    public float Float(string field, float? fallback = null)
    {
        if (!obj.TryGetProperty(field, out JsonElement v))
        {
            return fallback ?? throw Error(field, "is missing");
        }

        // A number too large for a double, such as 1e999, can be read as infinity, so it is
        // refused here.
        if (v.ValueKind != JsonValueKind.Number || !double.IsFinite(v.GetDouble()))
        {
            throw Error(field, "must be a number");
        }

        // The range is tested on the double, before the cast: 1e39 is refused rather than turned
        // into an infinite float.
        return LevelFiles.InRange(v.GetDouble()) ? (float)v.GetDouble() : throw Error(field, LevelFiles.RangeProblem);
    }

    /// <summary>
    /// Absent and null both mean no name, while an empty text is a fault, so callers get either
    /// null or a name with at least one character.
    /// </summary>
    public string? OptionalString(string field)
    {
        if (!obj.TryGetProperty(field, out JsonElement v) || v.ValueKind == JsonValueKind.Null)
        {
            return null;
        }

        return v.ValueKind == JsonValueKind.String && !string.IsNullOrEmpty(v.GetString()) ? v.GetString() : throw Error(field, "must be a name");
    }

    public Vector3 Vector3(string field, Vector3? fallback = null)
    {
        if (!obj.TryGetProperty(field, out JsonElement v))
        {
            return fallback ?? throw Error(field, "is missing");
        }

        return ReadVector3(file, prefix + field, v);
    }

    /// <summary>
    /// Takes the full field path, with no prefix added, so ReadPose can call it without a
    /// LevelFields.
    /// </summary>
    public static Vector3 ReadVector3(string file, string field, JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 3)
        {
            Span<float> xyz = stackalloc float[3];
            int i = 0;
            foreach (JsonElement n in v.EnumerateArray())
            {
                if (n.ValueKind != JsonValueKind.Number || !double.IsFinite(n.GetDouble()))
                {
                    // Leaves i below 3, so [1, "a", 3] stops with i at 1 and ends in the same
                    // fault as a list of the wrong length.
                    break;
                }

                if (!LevelFiles.InRange(n.GetDouble()))
                {
                    throw new LevelDataException(file, field, "must be a list of three numbers, each " + LevelFiles.RangeWords);
                }

                // Cannot run past the buffer, because the length was checked to be exactly 3.
                xyz[i++] = (float)n.GetDouble();
            }

            if (i == 3)
            {
                return new Vector3(xyz[0], xyz[1], xyz[2]);
            }
        }

        throw new LevelDataException(file, field, "must be a list of three numbers");
    }
}
