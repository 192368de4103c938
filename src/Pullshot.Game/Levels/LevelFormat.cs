/*
 * Describes which fields a level, its named points and each kind of piece may have, and answers
 * lookups in those tables. The lists are filled once, when the class is initialised, and the
 * lookups only read them. PieceData drives the lookups: each field a builder reads goes through
 * Kind and PieceField, and one that a listed kind lacks throws. For a missing or unknown field it
 * calls DidYouMean, which ranks candidate names by Distance. PieceData's accessors take fallbacks
 * from their caller, so changing a default here does not by itself change what they return.
 */
using Pullshot.Game.Look;

namespace Pullshot.Game.Levels;

/// <summary>What a field of a level file holds.</summary>
public enum FieldKind
{
    /// <summary>Any number.</summary>
    Number,

    /// <summary>A whole number.</summary>
    Whole,
    /// <summary>
    /// JSON true or false. PieceData.Bool refuses anything else, so 1 or a quoted "true" in a piece
    /// is an error.
    /// </summary>
    Bool,
    /// <summary>
    /// A JSON string. For a required one PieceData.String also refuses the empty text, while
    /// OptionalString lets it through and reads JSON null as absent.
    /// </summary>
    Text,

    /// <summary>The name of a point or a piece of the same level.</summary>
    Reference,

    /// <summary>[x, y, z].</summary>
    Vector,

    /// <summary>[x, y, z], each above 0.</summary>
    Size,

    /// <summary>[x, y, z] or {"position": [x, y, z], "rotation": [x, y, z]}.</summary>
    Pose,

    /// <summary>One of <see cref="LevelFormat.Materials"/>.</summary>
    Material,

    /// <summary>A list of pieces.</summary>
    Pieces,

    /// <summary>The named points.</summary>
    Points,
}

/// <summary>One field of the level record or of a piece, as the loader reads it.</summary>
/// <param name="Default">The value a missing field takes, as JSON text, or null (required, or no value).</param>
/// <param name="DefaultWords">A default that is worked out from other fields, in words.</param>
/// <param name="Min">Smallest value (numbers; each part of a vector).</param>
/// <param name="MinExclusive">The value must lie above <paramref name="Min"/>.</param>
public sealed record FieldSpec(
    string Name,
    FieldKind Kind,
    string Description,
    string? Unit = null,
    string? Default = null,
    double? Min = null,
    double? Max = null,
    bool MinExclusive = false,
    bool Required = false,
    string? DefaultWords = null);

/// <summary>A kind of course piece: its "type" text, what it is, and its own fields (the common ones come first).</summary>
public sealed record PieceKind(string Type, string Description, IReadOnlyList<FieldSpec> Fields);

/// <summary>
/// The level format as one table: the level record's fields, the named points and every piece kind's
/// fields, with units, defaults and ranges. The loader takes its field names from here (a builder that
/// reads a field missing from the table is a bug it reports), the schema (<c>pullshot level-schema</c>),
/// the editor's panels and the "did you mean" hints are made from it.
/// </summary>
public static class LevelFormat
{
    /// <summary>
    /// Unit labels are text for readers and take no part in reading a value. A row with a unit of
    /// its own, such as goalTarget's "marbles", writes it in place, and a row without one leaves it
    /// null.
    /// </summary>
    private const string Units = "world units";
    private const string Degrees = "degrees";
    private const string Seconds = "seconds";

    /// <summary>
    /// The material defaults worded in the Pieces table (ground, track, wall, accent) use these
    /// names, so renaming an entry here means rewording those rows too.
    /// </summary>
    public static readonly IReadOnlyList<string> Materials = ["ground", "track", "wall", "accent", "metal", "gold", "glass"];

    /// <summary>
    /// Rows marked Required have no default. A row with neither, such as pointerObj or obstacles,
    /// may be left out and then has no value. Inside this class the bare name LevelFields means
    /// this list, not the type of the same name whose ReadVector3 PieceData calls.
    /// </summary>
    public static readonly IReadOnlyList<FieldSpec> LevelFields =
    [
        new("name", FieldKind.Text, "A title for people; the game does not show it."),
        new("goalTarget", FieldKind.Whole, "Marbles the jar must catch: the HUD's \"Target: N\" and the jar's capacity.", "marbles", Min: 1, Required: true),
        new("endTargetLimit", FieldKind.Whole, "Far limit of the aim target's local z while dragging; at least points.firsTarget's z. 12 or less makes every pull within a band aim at the same point.", Units, Required: true),
        new("targetSpeed", FieldKind.Number, "How far the aim target moves along z per unit of drag.", Units, Required: true),
        new("bouncingHeight", FieldKind.Whole, "Height of the throw arc.", Units, Required: true),
        new("distance", FieldKind.Number, "The follow camera's distance behind camPos.", Units, Required: true),
        new("height", FieldKind.Number, "The follow camera's height above camPos.", Units, Required: true),
        new("fov", FieldKind.Whole, "The camera's vertical field of view.", Degrees, Min: 10, Max: 150, Required: true),
        new("targetForceAmount", FieldKind.Number, "The force band the level asks for, numbered as the force text numbers it (\"Force: 4\" is the strongest pull); 1 and 2 also move the power meter's marker.", Required: true),
        new("zLimitForward", FieldKind.Number, "Carried, unused.", Units, "0"),
        new("zLimitBackward", FieldKind.Number, "Carried, unused.", Units, "0"),
        new("xLimitForward", FieldKind.Number, "Carried, unused.", Units, "0"),
        new("xLimitBackward", FieldKind.Number, "Carried, unused.", Units, "0"),
        new("points", FieldKind.Points, "Named poses of the level: the required ones below, and any other name pieces refer to.", Required: true),
        new("pointerObj", FieldKind.Reference, "A piece or point that the jar hides when the shot marble enters it."),
        new("obstacles", FieldKind.Reference, "The root of the level's obstacles, copied by the prediction scene."),
        new("pieces", FieldKind.Pieces, "The course, each piece placed relative to the level."),
    ];

    /// <summary>The named points every level has.</summary>
    public static readonly IReadOnlyList<FieldSpec> Points =
    [
        new("ballPos", FieldKind.Pose, "Where every marble is spawned; its z lies between 0.55 and 1.2, just under 1.2 (the drag pulls the marble back towards z 0.55).", Units, Required: true),
        new("firsTarget", FieldKind.Pose, "Where the aim target starts each shot.", Units, Required: true),
        new("camPos", FieldKind.Pose, "What the follow camera looks at.", Units, Required: true),
        new("camWinPosition", FieldKind.Pose, "The final view the camera switch glides to: frame the jar with it, facing down the course.", Units, Required: true),
        new("goalPoint", FieldKind.Pose, "Its position, normalised, is the direction gate copies are pushed in.", Units, Required: true),
        new("hitPoint", FieldKind.Pose, "The hit-point marker.", Units, Required: true),
        new("playerPos", FieldKind.Pose, "Carried, unused (defaults to ballPos).", Units),
    ];

    /// <summary>Fields every piece has, before its own.</summary>
    public static readonly IReadOnlyList<FieldSpec> CommonPieceFields =
    [
        new("type", FieldKind.Text, "The kind of piece.", Required: true),
        new("name", FieldKind.Text, "A name unique among the level's pieces and points, so others can refer to it."),
        new("position", FieldKind.Vector, "Position relative to the parent (the level, or a group).", Units, "[0, 0, 0]"),
        new("rotation", FieldKind.Vector, "Euler angles relative to the parent.", Degrees, "[0, 0, 0]"),
        new("scale", FieldKind.Size, "Scale relative to the parent, each above 0.", Default: "[1, 1, 1]", Min: 0, MinExclusive: true),
    ];

    /// <summary>
    /// The fallback goes into DefaultWords and not Default, because it need not be a single JSON
    /// value: a wall's look depends on its bounce, so its row says "wall, or accent with a bounce".
    /// With Required left false, a piece may omit its material.
    /// </summary>
    private static FieldSpec Material(string fallback) => new("material", FieldKind.Material, "The surface's look.", DefaultWords: fallback);

    /// <summary>
    /// The fallback decides whether the field is required. Positive("length", ..., null) gives a
    /// required field, while Positive("width", ..., "3") gives an optional one that defaults to 3.
    /// Both carry Min 0 with MinExclusive, so 0 itself is out of range. The fallback is JSON text,
    /// not a number; CourseParts.Positive is the matching check on a value read from a file.
    /// </summary>
    private static FieldSpec Positive(string name, string description, string? unit, string? fallback) =>
        new(name, FieldKind.Number, description, unit, fallback, Min: 0, MinExclusive: true, Required: fallback is null);

    /// <summary>
    /// Works like Positive for three parts at once, with the limit applying to each part. A floor
    /// passes "[60, 0.4, 80]" and may omit its size; a wall passes null and must give one.
    /// </summary>
    private static FieldSpec Size(string description, string? fallback) =>
        new("size", FieldKind.Size, description, Units, fallback, Min: 0, MinExclusive: true, Required: fallback is null);

    /// <summary>
    /// A builder of a listed kind can read a field only after it has a row here or in
    /// CommonPieceFields, otherwise PieceData.Ask throws InvalidOperationException. Keep each Type
    /// unique, since Kind returns the first match, and give no kind a field named like a common
    /// one, since PieceField would return the common row instead. Different kinds may share a field
    /// name with different limits: a gate's height starts at 1, a jar's only has to be above 0.
    /// </summary>
    public static readonly IReadOnlyList<PieceKind> Pieces =
    [
        new("floor", "A wide ground plate, its top at the piece's y.", [Size("Width, thickness and depth.", "[60, 0.4, 80]"), Material("ground")]),
        new("lane", "A track from the piece along +z, top at y 0; its rails are tagged \"wall\".",
        [
            Positive("length", "Length along +z.", Units, null),
            Positive("width", "Width of the track.", Units, "3"),
            new("rails", FieldKind.Bool, "Low side rails.", Default: "true"),
            Positive("railHeight", "Height of the rails.", Units, "0.5"),
            Material("track"),
        ]),
        new("wall", "A wall standing on the piece, tagged \"wall\".",
        [
            Size("Width, height and depth.", null),
            Material("wall, or accent with a bounce"),
            new("bounce", FieldKind.Number, "Springiness for bank shots; 0 is the marble's own. Above 0 draws the wall in the accent colour.", Default: "0", Min: 0, Max: 1),
        ]),
        new("ramp", "A slope from the piece along +z.",
        [
            Positive("length", "Length along the ground.", Units, null),
            Positive("width", "Width.", Units, "3"),
            new("rise", FieldKind.Number, "Height gained over the length; negative goes down.", Units, Required: true),
            Material("track"),
        ]),
        new("block", "A box centred on the piece.",
        [
            Size("Width, height and depth.", null),
            Material("accent"),
            new("tag", FieldKind.Text, "A tag for the box (\"wall\" makes marbles and previews treat it as a wall)."),
        ]),
        new("obstacle", "A solid block tagged \"wall\", standing on the piece.", [Size("Width, height and depth.", "[1, 1, 1]")]),
        new("group", "Pieces placed relative to the group, moving with it.", [new("pieces", FieldKind.Pieces, "The pieces of the group.")]),
        new("cameraSwitch", "A trigger standing on the piece: when the shot marble enters it the camera glides to camWinPosition. Put one on every level's closing stretch.",
        [
            Size("Width, height and depth of the trigger.", null),
            Positive("speed", "Duration of the glide.", Seconds, "1.2"),
        ]),
        new("aimHint", "No body: the level shows the sideways aiming cue (a hand swinging left and right) until the player first steers the aim or launches. For an early level that needs a sideways aim.", []),
        new("jar", "The goal jar, standing on the piece; it counts each shot marble once and closes its lid when full: the win.",
        [
            Positive("diameter", "Diameter of the jar.", Units, "2.2"),
            Positive("height", "Height of the glass.", Units, "2"),
            new("moveableX", FieldKind.Bool, "Slides along x from its position by -targetPositionX and back.", Default: "false"),
            new("moveableZ", FieldKind.Bool, "Slides along z from its position by -targetPositionZ and back.", Default: "false"),
            new("targetPositionX", FieldKind.Number, "How far the jar slides along x: it goes from its position to position - targetPositionX and back.", Units, "0"),
            new("targetPositionZ", FieldKind.Number, "How far the jar slides along z: it goes from its position to position - targetPositionZ and back.", Units, "0"),
            new("moveSpeed", FieldKind.Number, "Duration of one leg of the slide; above 0 when moving.", Seconds, "2"),
            new("jarHeight", FieldKind.Number, "Rest height of the jar on its mount.", Units, "3.046"),
            Positive("lidHeight", "Lift of the lid.", Units, "0.2"),
            new("targetLidheight", FieldKind.Number, "Height the lid's spin-down aims for.", Units, DefaultWords: "half the height plus lidSeat, half the lid's thickness, twice lidHeight and 0.02: the lid comes to rest on the rim"),
            new("lidShape", FieldKind.Text, "\"round\" or \"square\" (a jar sunk in a square pit).", Default: "\"round\""),
            new("lidWidth", FieldKind.Number, "Width of the lid along x.", Units, DefaultWords: "the diameter plus 0.16", Min: 0, MinExclusive: true),
            new("lidDepth", FieldKind.Number, "Depth of the lid along z.", Units, DefaultWords: "lidWidth", Min: 0, MinExclusive: true),
            new("lidSeat", FieldKind.Number, "How far above the rim the lid rests (a pit's deck above a sunk jar).", Units, "0"),
        ]),
        new("basket", "A catching basket: a marble falling in rides with it and counts once, but does not fill the jar.", [Positive("diameter", "Diameter.", Units, "1.6")]),
        new("marbleGoal", "A glowing counting pad that stops and counts marbles; it adds to the goal count but does not fill the jar.",
        [
            Size("Width, height and depth.", "[3, 1, 3]"),
            new("onlyMarbleCount", FieldKind.Bool, "Counts only gate copies.", Default: "false"),
        ]),
        new("gate", "A multiplier gate facing -z: a marble flying through makes val - 1 copies, pushed towards goalPoint.",
        [
            new("val", FieldKind.Whole, "The multiplier shown on the sign.", Default: "2", Min: 0, Max: 99),
            Positive("width", "Width of the opening.", Units, "2.4"),
            new("height", FieldKind.Number, "Height of the opening.", Units, "2.2", Min: 1),
            new("signHeight", FieldKind.Number, "Height of the sign, from 0.4 up to the gate's height; lower it to keep what lies behind in sight.", Units, Min: 0.4, DefaultWords: "0.45 of the height"),
        ]),
        new("connector", "A clear tube section; gate copies leaving it drop under gravity.", [Size("Width, height and length.", "[1.2, 1.2, 3]")]),
        new("coin", "An accuracy coin swinging about the vertical; passing all of a level's coins is a perfect shot.",
        [
            new("rotateVal", FieldKind.Number, "Swing each way.", Degrees, "50", Min: 0, Max: 85),
            Positive("speed", "Duration of one swing.", Seconds, "0.7"),
            new("firstTrigger", FieldKind.Bool, "Marks the course's first coin.", Default: "false"),
        ]),
        new("cannon", "A turret that catches the marble once, swings its barrel round to the target and fires it along an arc; its origin is where the marble is loaded, the base stands 1.2 below.",
        [
            new("target", FieldKind.Reference, "A point or an earlier piece to fire at, inside something that catches marbles (a jar).", Required: true),
            new("bouncingHeight", FieldKind.Number, "Height of the throw arc.", Units, "5"),
        ]),
        new("relay", "A two-stage launcher: a cradle catches the marble once, the wheel turns, the flipper kicks it to the target.",
        [
            new("target", FieldKind.Reference, "A point or an earlier piece to throw at, inside something that catches marbles (a jar).", Required: true),
            new("bouncingHeight", FieldKind.Number, "Height of the throw arc.", Units, "5"),
            Positive("standHeight", "Height of the post under the cradle.", Units, "1.5"),
            new("cannon", FieldKind.Bool, "False makes it inert.", Default: "true"),
        ]),
        new("reflectionPreview", "Draws the path a straight shot from the piece along its forward direction would take, bouncing off anything tagged \"wall\". A level with one has no relay or cannon.",
        [
            new("reflections", FieldKind.Whole, "Bounces drawn.", Default: "3", Min: 0, Max: 32),
            Positive("maxLength", "Length of the whole path.", Units, "25"),
        ]),
    ];

    /// <summary>
    /// Finds a kind by exact, case-sensitive text, so "Jar" does not find "jar". Null is an
    /// ordinary answer for an unknown type: PieceData.Ask then skips its table check, and
    /// CheckEveryFieldRead reports the stray field without a hint.
    /// </summary>
    public static PieceKind? Kind(string type)
    {
        foreach (PieceKind k in Pieces)
        {
            if (k.Type == type)
            {
                return k;
            }
        }

        return null;
    }

    /// <summary>A piece kind's fields, the common ones first; null for an unknown kind.</summary>
    public static FieldSpec? PieceField(string type, string field)
    {
        // The common fields are searched before the type is looked at, so they are found even for
        // an unknown type: asking for "scale" on a type that is not listed still returns its row,
        // while "width" on that type returns null.
        foreach (FieldSpec f in CommonPieceFields)
        {
            if (f.Name == field)
            {
                return f;
            }
        }

        // The pattern is also the null check: an unknown type skips the search and falls through
        // to null.
        if (Kind(type) is PieceKind k)
        {
            foreach (FieldSpec f in k.Fields)
            {
                if (f.Name == field)
                {
                    return f;
                }
            }
        }

        // Null means either an unknown type or a field the type does not list. A caller that must
        // tell them apart calls Kind first, as PieceData.Ask does.
        return null;
    }

    /// <summary>
    /// The nearest of <paramref name="known"/> to a misspelt <paramref name="word"/> (case aside, within
    /// a third of its length in edits), as " (did you mean 'x'?)", or an empty text.
    /// </summary>
    public static string DidYouMean(string word, IEnumerable<string> known)
    {
        string? best = null;
        // Starting at the largest int lets the first candidate win whatever its distance. With no
        // candidates, best stays null and the result is the empty text.
        int bestDistance = int.MaxValue;
        foreach (string k in known)
        {
            // Both sides are lowered without regard to culture, so "railheight" is at distance 0
            // from "railHeight" and the hint shows the proper casing.
            int d = Distance(word.ToLowerInvariant(), k.ToLowerInvariant());
            // The strict comparison keeps the earlier of two equally near names, so the order of
            // the list settles ties.
            if (d < bestDistance)
            {
                best = k;
                bestDistance = d;
            }
        }

        // The limit is a third of the word's length rounded up, and at least 1: three letters
        // allow 1 edit, four to six allow 2. "lenght" is 2 edits from "length" and (6 + 2) / 3 =
        // 2, so the name is offered. PieceData.Missing replaces the words "did you mean" in this
        // text with "is it", so rewording them here would stop that replacement.
        return best is not null && bestDistance <= Math.Max(1, (word.Length + 2) / 3) ? $" (did you mean '{best}'?)" : string.Empty;
    }

    /// <summary>
    /// Counts the fewest single-character insertions, removals and substitutions that turn a into b
    /// (Levenshtein distance). Two swapped neighbours therefore cost 2. One row of the usual table
    /// is kept and overwritten for each character of a.
    /// </summary>
    private static int Distance(string a, string b)
    {
        var row = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++)
        {
            // Before any character of a is used, reaching the first j characters of b takes j
            // insertions.
            row[j] = j;
        }

        for (int i = 1; i <= a.Length; i++)
        {
            // The diagonal is the previous row's value one column to the left. It must be saved
            // before row[0] is overwritten with i, the cost of removing i characters.
            int diagonal = row[0];
            row[0] = i;
            for (int j = 1; j <= b.Length; j++)
            {
                int above = row[j];
                // At this point row[j] still belongs to the previous row (remove a character of a)
                // and row[j - 1] already to this one (insert a character of b); the diagonal keeps
                // or substitutes. For "ab" to "b" the row goes from [0, 1] to [1, 1] and then [2,
                // 1], so the distance is 1.
                row[j] = Math.Min(Math.Min(row[j] + 1, row[j - 1] + 1), diagonal + (a[i - 1] == b[j - 1] ? 0 : 1));
                // The old row[j], saved before the overwrite, becomes the diagonal of the next
                // column.
                diagonal = above;
            }
        }

        // The last cell covers both whole texts. If a is empty the outer loop never runs and this
        // is b's length; if b is empty it is row[0], a's length.
        return row[b.Length];
    }
}
