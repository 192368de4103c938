using System.Globalization;
using System.Numerics;
using Pullshot.Game.Course;
using Pullshot.Game.Levels;
using Pullshot.Platform.Rendering;
using Pullshot.Platform.Scenes;

namespace Pullshot.Game.Levels.Pieces;

/// <summary>
/// "gate": a multiplier gate, a coloured frame the marble flies through, with its multiplier written
/// on its field in block digits ("x3"). Fields: "val" (2, from 0 to 99), "width" (2.4), "height" (2.2, at least 1),
/// "signHeight" (where the sign's middle is, from 0.4 up to the height; 0.45 of the height): lower it to
/// keep the sign out of the line of sight to what lies behind the gate.
/// The frame stands on the origin and faces -Z, where the marble comes from.
/// </summary>
internal static class GatePiece
{
    private const float SegmentLength = 0.42f;
    private const float SegmentThickness = 0.11f;

    // Segments a to g of a seven-segment digit: top, upper right, lower right, bottom, lower left, upper left, middle.
    private static readonly int[] DigitSegments = [0b0111111, 0b0000110, 0b1011011, 0b1001111, 0b1100110, 0b1101101, 0b1111101, 0b0000111, 0b1111111, 0b1101111];

    private static readonly Material[] MarbleColours =
    [
        new("copy red", new Vector4(0.95f, 0.25f, 0.3f, 1f)) { Gloss = 0.8f },
        new("copy blue", new Vector4(0.2f, 0.55f, 1f, 1f)) { Gloss = 0.8f },
        new("copy yellow", new Vector4(1f, 0.85f, 0.2f, 1f)) { Gloss = 0.8f },
        new("copy green", new Vector4(0.3f, 0.85f, 0.4f, 1f)) { Gloss = 0.8f },
        new("copy violet", new Vector4(0.7f, 0.4f, 0.95f, 1f)) { Gloss = 0.8f },
        new("copy orange", new Vector4(1f, 0.55f, 0.15f, 1f)) { Gloss = 0.8f },
    ];

    private static readonly Material SignMaterial = new("gate sign", new Vector4(1f, 1f, 1f, 1f)) { Emission = new Vector3(0.25f, 0.25f, 0.25f) };

    public static SceneObject Build(PieceContext ctx, PieceData data)
    {
        int val = data.Int("val", 2);
        if (val < 0 || val > 99)
        {
            throw data.Error("val", "must be a whole number from 0 to 99");
        }

        float width = CourseParts.Positive(data, "width", 2.4f);
        float height = data.Float("height", 2.2f);
        if (height < 1f)
        {
            throw data.Error("height", "must be at least 1");
        }

        float signHeight = data.Float("signHeight", height * 0.45f);
        if (signHeight < 0.4f || signHeight > height)
        {
            throw data.Error("signHeight", "must be from 0.4 up to the gate's height");
        }

        (Material frame, Material glass) = ColoursFor(val);

        SceneObject root = CourseParts.Root(ctx, data);
        // Only a marble flying through counts: one rolling slowly along the ground (or stopped in the
        // gate) would be caught again each time the collider comes back on, without end.
        const float clearance = 0.45f;
        CourseParts.Trigger(root, new Vector3(width, height - clearance, 0.5f), new Vector3(0f, (height + clearance) / 2f, 0f));
        const float post = 0.26f;
        float x = (width / 2f) + (post / 2f);
        CourseParts.SolidBox(ctx, root, "PostLeft", new Vector3(-x, height / 2f, 0f), new Vector3(post, height, post), frame);
        CourseParts.SolidBox(ctx, root, "PostRight", new Vector3(x, height / 2f, 0f), new Vector3(post, height, post), frame);
        CourseParts.SolidBox(ctx, root, "Beam", new Vector3(0f, height + (post / 2f), 0f), new Vector3(width + (2f * post), post, post), frame);
        CourseParts.Shape(ctx, root, "Field", new Vector3(0f, height / 2f, 0f), Mesh.Box(new Vector3(width, height, 0.04f)), glass, shadow: false);

        // The multiplier is written on the field itself, where the player looks through the gate.
        SceneObject sign = CourseParts.Empty(ctx, root, "Sign", new Vector3(0f, signHeight, 0f));
        WriteSign(ctx, sign, "x" + val.ToString(CultureInfo.InvariantCulture));

        Multiplier gate = root.AddComponent<Multiplier>();
        gate.multiplier = true;
        gate.val = val;
        gate.marblesMats.AddRange(MarbleColours);
        return root;
    }

    private static (Material Frame, Material Glass) ColoursFor(int val)
    {
        Vector3 rgb = val switch
        {
            <= 1 => new Vector3(0.6f, 0.62f, 0.68f),
            2 => new Vector3(0.3f, 0.8f, 0.45f),
            3 => new Vector3(0.25f, 0.55f, 1f),
            4 => new Vector3(0.65f, 0.35f, 0.95f),
            _ => new Vector3(1f, 0.5f, 0.15f),
        };
        return (new Material("gate x" + val, new Vector4(rgb, 1f)) { Gloss = 0.5f }, new Material("gate field x" + val, new Vector4(rgb, 0.22f)) { Gloss = 0.9f });
    }

    /// <summary>Block letters just in front of the field: an "x" and seven-segment digits.</summary>
    private static void WriteSign(PieceContext ctx, SceneObject sign, string text)
    {
        const float advance = 0.62f;
        float start = -((text.Length - 1) * advance) / 2f;
        for (int i = 0; i < text.Length; i++)
        {
            SceneObject glyph = CourseParts.Empty(ctx, sign, "Glyph " + text[i], new Vector3(start + (i * advance), 0f, -0.08f));
            if (text[i] == 'x')
            {
                Bar(ctx, glyph, new Vector3(0f, -0.12f, 0f), 0.5f, 45f);
                Bar(ctx, glyph, new Vector3(0f, -0.12f, 0f), 0.5f, -45f);
                continue;
            }

            int mask = DigitSegments[text[i] - '0'];
            float h = SegmentLength;
            float w = SegmentLength / 2f;
            Vector3[] centres =
            [
                new(0f, h, 0f), new(w, h / 2f, 0f), new(w, -h / 2f, 0f), new(0f, -h, 0f),
                new(-w, -h / 2f, 0f), new(-w, h / 2f, 0f), new(0f, 0f, 0f),
            ];
            for (int s = 0; s < 7; s++)
            {
                if ((mask & (1 << s)) != 0)
                {
                    bool across = s is 0 or 3 or 6;
                    Bar(ctx, glyph, centres[s] * 0.9f, across ? SegmentLength : SegmentLength * 0.95f, across ? 0f : 90f);
                }
            }
        }
    }

    private static void Bar(PieceContext ctx, SceneObject parent, Vector3 centre, float length, float angle)
    {
        SceneObject bar = CourseParts.Shape(ctx, parent, "Bar", centre, Mesh.Box(new Vector3(length, SegmentThickness, 0.05f)), SignMaterial, shadow: false);
        bar.LocalEulerAngles = new Vector3(0f, 0f, angle);
    }
}
