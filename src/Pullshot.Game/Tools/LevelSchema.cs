/*
 * Builds the text of a JSON Schema from the tables in LevelFormat, so a field or piece kind added
 * there reaches the schema through the loops here. Write is the only entry: it streams the
 * document front to back into one in-memory JSON writer, which it passes to the private helpers.
 * Each helper must close what it opens, since the next call carries on at that depth. The root
 * object describes a level and points by $ref into $defs, where the shared shapes and one
 * definition per piece type stand. Names in those references are plain strings, so they must match
 * the keys written under $defs.
 */
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Pullshot.Game.Levels;

namespace Pullshot.Game.Tools;

/// <summary>
/// A JSON Schema (draft 2020-12) of level files, made from the loader's field table
/// (<see cref="LevelFormat"/>): what editors complete and check as a level is typed, and what an
/// independent validator holds the shipped levels to. <c>docs/level.schema.json</c> is its output.
/// </summary>
public static class LevelSchema
{

    public static string Write()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("$schema", "https://json-schema.org/draft/2020-12/schema");
            w.WriteString("title", "Pullshot level");
            // The number range is spelled out in this prose, while the enforced bounds come from
            // LevelFiles.NumberLimit, so a change of the limit has to be made here too.
            w.WriteString("description", "One level of the game: its record, named points and course pieces. Lengths and positions in world units (a marble is about 0.7 across), angles in degrees, durations in seconds; x right, y up, the course ahead along +z. Every number lies within -10000 ... 10000.");
            w.WriteString("type", "object");
            Required(w, LevelFormat.LevelFields);
            w.WriteStartObject("properties");
            // Declared by hand beside the table's fields: additionalProperties is false below, so
            // a level that names its schema would be rejected without this entry.
            w.WriteStartObject(LevelFiles.SchemaField);
            w.WriteString("type", "string");
            w.WriteString("description", "The schema this file follows (for editors; the game ignores it).");
            w.WriteEndObject();
            foreach (FieldSpec f in LevelFormat.LevelFields)
            {
                Field(w, f);
            }

            w.WriteEndObject();
            w.WriteBoolean("additionalProperties", false);

            w.WriteStartObject("$defs");
            Vector(w, "vector", "[x, y, z]", null, false);
            Vector(w, "size", "[x, y, z], each above 0", 0, true);
            w.WriteStartObject("pose");
            w.WriteString("description", "A point [x, y, z], or a position with a rotation (Euler degrees).");
            // Exactly one alternative must match, and an array can never also be an object, so the
            // two cannot clash. Rotation may be left out, as only position is required.
            w.WriteStartArray("oneOf");
            Ref(w, "vector");
            w.WriteStartObject();
            w.WriteString("type", "object");
            w.WriteStartArray("required");
            w.WriteStringValue("position");
            w.WriteEndArray();
            w.WriteStartObject("properties");
            w.WriteStartObject("position");
            w.WriteString("$ref", "#/$defs/vector");
            w.WriteEndObject();
            w.WriteStartObject("rotation");
            w.WriteString("$ref", "#/$defs/vector");
            w.WriteString("description", "Euler angles, degrees.");
            w.WriteEndObject();
            w.WriteEndObject();
            w.WriteBoolean("additionalProperties", false);
            w.WriteEndObject();
            w.WriteEndArray();
            w.WriteEndObject();

            w.WriteStartObject("points");
            w.WriteString("type", "object");
            Required(w, LevelFormat.Points);
            w.WriteStartObject("properties");
            foreach (FieldSpec p in LevelFormat.Points)
            {
                Field(w, p);
            }

            w.WriteEndObject();
            // A schema instead of false: names outside the table are accepted here, provided their
            // value is a pose.
            w.WriteStartObject("additionalProperties");
            w.WriteString("$ref", "#/$defs/pose");
            w.WriteString("description", "A point pieces can refer to by its name, such as a launcher's target.");
            w.WriteEndObject();
            w.WriteEndObject();

            w.WriteStartObject("piece");
            w.WriteString("description", "A course piece; its \"type\" says which, and which fields it takes.");
            w.WriteString("type", "object");
            w.WriteStartArray("required");
            w.WriteStringValue("type");
            w.WriteEndArray();
            w.WriteStartObject("properties");
            w.WriteStartObject("type");
            w.WriteStartArray("enum");
            foreach (PieceKind k in LevelFormat.Pieces)
            {
                w.WriteStringValue(k.Type);
            }

            w.WriteEndArray();
            w.WriteEndObject();
            w.WriteEndObject();
            // One if/then per kind: the branch whose const equals the piece's type applies that
            // kind's definition, and the others pass because they have no else. An "if" also holds
            // when type is absent, which is why type is required above.
            w.WriteStartArray("allOf");
            foreach (PieceKind k in LevelFormat.Pieces)
            {
                w.WriteStartObject();
                w.WriteStartObject("if");
                w.WriteStartObject("properties");
                w.WriteStartObject("type");
                w.WriteString("const", k.Type);
                w.WriteEndObject();
                w.WriteEndObject();
                w.WriteEndObject();
                w.WriteStartObject("then");
                w.WriteString("$ref", "#/$defs/" + k.Type);
                w.WriteEndObject();
                w.WriteEndObject();
            }

            w.WriteEndArray();
            w.WriteEndObject();

            foreach (PieceKind k in LevelFormat.Pieces)
            {
                // The type becomes a key of $defs, so it must differ from vector, size, pose,
                // points and piece.
                w.WriteStartObject(k.Type);
                w.WriteString("description", k.Description);
                w.WriteString("type", "object");
                Required(w, [.. LevelFormat.CommonPieceFields, .. k.Fields]);
                w.WriteStartObject("properties");
                // Common fields are repeated in each definition because additionalProperties false
                // sees only the properties of its own object; fields moved to a shared definition
                // would be refused as unknown.
                foreach (FieldSpec f in LevelFormat.CommonPieceFields)
                {
                    if (f.Name == "type")
                    {
                        // Pinned to this kind's own name, where Field would only describe it in
                        // general.
                        w.WriteStartObject("type");
                        w.WriteString("const", k.Type);
                        w.WriteEndObject();
                    }
                    else
                    {
                        Field(w, f);
                    }
                }

                foreach (FieldSpec f in k.Fields)
                {
                    Field(w, f);
                }

                w.WriteEndObject();
                w.WriteBoolean("additionalProperties", false);
                w.WriteEndObject();
            }

            w.WriteEndObject();
            w.WriteEndObject();
        }

        // The indented writer may break lines with the platform's newline, so they are normalised
        // to give the same text everywhere. Breaks inside strings are escaped by then and stay
        // untouched.
        return Encoding.UTF8.GetString(buffer.ToArray()).Replace("\r\n", "\n", StringComparison.Ordinal) + "\n";
    }

    /// <summary>
    /// Writes the array even when no field is required; an empty one is valid and demands nothing.
    /// </summary>
    private static void Required(Utf8JsonWriter w, IEnumerable<FieldSpec> fields)
    {
        w.WriteStartArray("required");
        foreach (FieldSpec f in fields)
        {
            if (f.Required)
            {
                w.WriteStringValue(f.Name);
            }
        }

        w.WriteEndArray();
    }

    /// <summary>
    /// Starts an unnamed object, so it fits only as an array element; a property needs its name
    /// written first.
    /// </summary>
    private static void Ref(Utf8JsonWriter w, string def)
    {
        w.WriteStartObject();
        w.WriteString("$ref", "#/$defs/" + def);
        w.WriteEndObject();
    }

    /// <summary>
    /// The bounds apply to each of the three components: min 0 with exclusive set refuses [1, 0,
    /// 2].
    /// </summary>
    private static void Vector(Utf8JsonWriter w, string name, string description, double? min, bool exclusive)
    {
        w.WriteStartObject(name);
        w.WriteString("description", description);
        w.WriteString("type", "array");
        w.WriteStartObject("items");
        w.WriteString("type", "number");
        Bounds(w, min, null, exclusive);
        w.WriteEndObject();
        w.WriteNumber("minItems", 3);
        w.WriteNumber("maxItems", 3);
        w.WriteEndObject();
    }

    /// <summary>
    /// A missing minimum, or one at or below the negative limit, becomes that limit, inclusive
    /// whatever the flag says. So 0 with exclusive gives exclusiveMinimum 0, and null gives minimum
    /// -NumberLimit. The maximum is always inclusive.
    /// </summary>
    private static void Bounds(Utf8JsonWriter w, double? min, double? max, bool exclusive)
    {
        if (min is double lo && lo > -LevelFiles.NumberLimit)
        {
            w.WriteNumber(exclusive ? "exclusiveMinimum" : "minimum", lo);
        }
        else
        {
            w.WriteNumber("minimum", -LevelFiles.NumberLimit);
        }

        w.WriteNumber("maximum", max ?? LevelFiles.NumberLimit);
    }

    /// <summary>
    /// Writes one named property: description, then the constraint for its kind, then any default.
    /// A kind without a case gets no constraint, so a new FieldKind needs one here.
    /// </summary>
    private static void Field(Utf8JsonWriter w, FieldSpec f)
    {
        w.WriteStartObject(f.Name);
        var about = new StringBuilder(f.Description);
        if (f.Unit is not null)
        {
            about.Append(" Unit: ").Append(f.Unit).Append('.');
        }

        if (f.DefaultWords is not null)
        {
            about.Append(" Default: ").Append(f.DefaultWords).Append('.');
        }

        w.WriteString("description", about.ToString());
        switch (f.Kind)
        {
            case FieldKind.Number:
            case FieldKind.Whole:
                w.WriteString("type", f.Kind == FieldKind.Whole ? "integer" : "number");
                Bounds(w, f.Min, f.Max, f.MinExclusive);
                break;
            case FieldKind.Bool:
                w.WriteString("type", "boolean");
                break;
            // A reference is checked only as non-empty text; the schema does not test that the
            // named point exists.
            case FieldKind.Text:
            case FieldKind.Reference:
                w.WriteString("type", "string");
                w.WriteNumber("minLength", 1);
                break;
            case FieldKind.Vector:
                w.WriteString("$ref", "#/$defs/vector");
                break;
            case FieldKind.Size:
                w.WriteString("$ref", "#/$defs/size");
                break;
            case FieldKind.Pose:
                w.WriteString("$ref", "#/$defs/pose");
                break;
            case FieldKind.Material:
                w.WriteStartArray("enum");
                foreach (string m in LevelFormat.Materials)
                {
                    w.WriteStringValue(m);
                }

                w.WriteEndArray();
                break;
            case FieldKind.Pieces:
                w.WriteString("type", "array");
                w.WriteStartObject("items");
                w.WriteString("$ref", "#/$defs/piece");
                w.WriteEndObject();
                break;
            case FieldKind.Points:
                w.WriteString("$ref", "#/$defs/points");
                break;
        }

        // Default holds JSON text, so it is parsed and written back as a value: 0.5 stays a
        // number, and a string needs its own quotes. Malformed text throws and no schema is
        // returned.
        if (f.Default is not null)
        {
            w.WritePropertyName("default");
            using JsonDocument d = JsonDocument.Parse(f.Default);
            d.RootElement.WriteTo(w);
        }

        w.WriteEndObject();
    }
}
