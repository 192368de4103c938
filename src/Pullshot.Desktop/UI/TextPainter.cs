using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Pullshot.Desktop.UI;

/// <summary>
/// Draws texts with the game's font, with an optional dark outline. A text's UTF-8 bytes are made
/// again only when its string changes, so a steady HUD draws without allocating.
/// </summary>
internal sealed unsafe class TextPainter
{
    private static readonly Vector2[] OutlineOffsets =
    [
        new(-1f, 0f), new(1f, 0f), new(0f, -1f), new(0f, 1f),
        new(-0.7f, -0.7f), new(0.7f, -0.7f), new(-0.7f, 0.7f), new(0.7f, 0.7f),
    ];

    // Room for a scene's texts, and for the usual texts' UTF-8 bytes, so a changed count ("Goal: 10")
    // re-encodes in place.
    private const int InitialTexts = 128;
    private const int MinBytes = 32;

    private readonly FontSet fonts;
    private readonly Dictionary<object, Entry> cache = new(InitialTexts, ReferenceEqualityComparer.Instance);

    public TextPainter(FontSet fonts)
    {
        this.fonts = fonts;
    }

    /// <summary>Forgets texts of unloaded scenes.</summary>
    public void Clear() => cache.Clear();

    /// <summary>Draws <paramref name="text"/> for <paramref name="owner"/> inside <paramref name="box"/> (screen pixels), centred vertically.</summary>
    public void Draw(object owner, string text, Rectangle box, float size, Color color, float align, bool outline)
    {
        if (string.IsNullOrEmpty(text) || size < 1f)
        {
            return;
        }

        Entry e = Get(owner, text, size);
        Font font = fonts.Font;
        float spacing = fonts.Spacing(size);
        Vector2 measured = e.Measured;
        float shrink = 1f;
        // A text wider than its box shrinks to fit rather than spill past its panel.
        if (box.Width > 1f && measured.X > box.Width)
        {
            shrink = box.Width / measured.X;
        }

        float drawSize = size * shrink;
        float drawSpacing = spacing * shrink;
        Vector2 dims = measured * shrink;
        float x = box.X + ((box.Width - dims.X) * align);
        float y = box.Y + ((box.Height - dims.Y) * 0.5f);
        var at = new Vector2(MathF.Round(x), MathF.Round(y));
        fixed (byte* p = e.Bytes)
        {
            if (outline)
            {
                float t = MathF.Max(1f, drawSize * 0.07f);
                Color dark = new((byte)(color.R * 0.18f), (byte)(color.G * 0.18f), (byte)((color.B * 0.18f) + 20), (byte)(color.A * 0.85f));
                Raylib.DrawTextEx(font, (sbyte*)p, at + new Vector2(0f, t * 1.2f), drawSize, drawSpacing, new Color(0, 0, 0, (int)(color.A * 0.35f)));
                foreach (Vector2 o in OutlineOffsets)
                {
                    Raylib.DrawTextEx(font, (sbyte*)p, at + (o * t), drawSize, drawSpacing, dark);
                }
            }

            Raylib.DrawTextEx(font, (sbyte*)p, at, drawSize, drawSpacing, color);
        }
    }

    /// <summary>Makes <paramref name="owner"/>'s entry and its bytes for <paramref name="text"/> now, before it is first drawn.</summary>
    public void Prepare(object owner, string text) => Encode(owner, text);

    private Entry Encode(object owner, string text)
    {
        if (!cache.TryGetValue(owner, out Entry? e))
        {
            e = new Entry();
            cache[owner] = e;
        }

        if (!ReferenceEquals(e.Source, text))
        {
            e.Source = text;
            int n = Encoding.UTF8.GetByteCount(text);
            if (e.Bytes.Length < n + 1)
            {
                e.Bytes = new byte[Math.Max(MinBytes, n + 1)];
            }

            Encoding.UTF8.GetBytes(text, e.Bytes);
            e.Bytes[n] = 0;
            e.MeasuredSize = -1f;
        }

        return e;
    }

    private Entry Get(object owner, string text, float size)
    {
        Entry e = Encode(owner, text);
        if (e.MeasuredSize != size)
        {
            fixed (byte* p = e.Bytes)
            {
                e.Measured = Raylib.MeasureTextEx(fonts.Font, (sbyte*)p, size, fonts.Spacing(size));
            }

            e.MeasuredSize = size;
        }

        return e;
    }

    private sealed class Entry
    {
        public string? Source;
        public byte[] Bytes = [];
        public Vector2 Measured;
        public float MeasuredSize = -1f;
    }
}
