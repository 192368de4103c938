using System.Globalization;
using System.Text.Json;

namespace Pullshot.Game.Levels;

/// <summary>
/// What a level file may hold before its meaning is read: a size, a number of pieces and of points
/// no real level nears (the largest shipped one is 2 KB with 17 pieces), and only valid text. A file
/// beyond them is refused before anything is built, so a huge or hostile one costs neither minutes
/// nor gigabytes.
/// </summary>
public static class LevelFileLimits
{
    /// <summary>Largest level file read: over a hundred times the largest shipped level.</summary>
    public const long MaxFileBytes = 256 * 1024;

    /// <summary>Most pieces in a level, nested ones counted.</summary>
    public const int MaxPieces = 400;

    /// <summary>Most named points in a level.</summary>
    public const int MaxPoints = 200;

    /// <summary>Throws the first limit <paramref name="root"/> breaks, naming the file and the field.</summary>
    public static void Check(string file, JsonElement root)
    {
        int pieces = 0;
        Walk(file, root, "(file)", ref pieces);
        if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("points", out JsonElement points)
            && points.ValueKind == JsonValueKind.Object && Count(points) > MaxPoints)
        {
            throw new LevelDataException(file, "points", string.Create(CultureInfo.InvariantCulture, $"holds {Count(points)} points, more than the {MaxPoints} a level may have"));
        }
    }

    // Every text and name must be valid Unicode (a lone \ud800 escape is not); every object in a
    // "pieces" list is one piece.
    private static void Walk(string file, JsonElement e, string field, ref int pieces)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (JsonProperty p in e.EnumerateObject())
                {
                    string name = Text(file, field, p);
                    string at = field == "(file)" ? name : field + "." + name;
                    if (name == "pieces" && p.Value.ValueKind == JsonValueKind.Array)
                    {
                        pieces += p.Value.GetArrayLength();
                        if (pieces > MaxPieces)
                        {
                            throw new LevelDataException(file, at, string.Create(CultureInfo.InvariantCulture, $"makes more than the {MaxPieces} pieces a level may have"));
                        }
                    }

                    Walk(file, p.Value, at, ref pieces);
                }

                break;
            case JsonValueKind.Array:
                int i = 0;
                foreach (JsonElement item in e.EnumerateArray())
                {
                    Walk(file, item, string.Create(CultureInfo.InvariantCulture, $"{field}[{i}]"), ref pieces);
                    i++;
                }

                break;
            case JsonValueKind.String:
                try
                {
                    _ = e.GetString();
                }
                catch (InvalidOperationException)
                {
                    throw new LevelDataException(file, field, "holds a text that is not valid Unicode (a lone surrogate escape such as \\ud800)");
                }

                break;
            default:
                break;
        }
    }

    private static string Text(string file, string field, JsonProperty p)
    {
        try
        {
            return p.Name;
        }
        catch (InvalidOperationException)
        {
            throw new LevelDataException(file, field, "has a field name that is not valid Unicode (a lone surrogate escape such as \\ud800)");
        }
    }

    private static int Count(JsonElement obj)
    {
        int n = 0;
        foreach (JsonProperty _ in obj.EnumerateObject())
        {
            n++;
        }

        return n;
    }
}
