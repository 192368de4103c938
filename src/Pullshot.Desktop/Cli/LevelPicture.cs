using System.Globalization;
using System.Numerics;
using Pullshot.Desktop.UI;
using Pullshot.Game.Flow;
using Pullshot.Game.Tools;
using Pullshot.Platform.Hosting;
using Pullshot.Platform.Rendering;
using Pullshot.Platform.Scenes;
using Raylib_cs;

namespace Pullshot.Desktop.Cli;

/// <summary>
/// Poses the gameplay scene's camera for a picture of its level (start, final, top) and draws the plan's
/// labels: each piece by its name or type, the named points, and where each force band's straight shot
/// comes down. Shared by <c>render-level</c> and the editor.
/// </summary>
internal sealed class LevelPicture(Engine engine, LevelDocument doc)
{
    private static readonly Color[] BandColors = [new(235, 80, 60, 255), new(245, 170, 40, 255), new(90, 190, 90, 255), new(70, 140, 230, 255)];

    private GameController Game => Singleton<GameController>.In(engine)!;

    private LevelController Level => Singleton<LevelManager>.In(engine)!.level[Singleton<LevelManager>.In(engine)!.levelIndex];

    /// <summary>Where each band's straight pull aims (its throw comes down there) and where the marble came to rest.</summary>
    public static List<(int Band, Vector3 Aim, float RestZ)> LandingSpots(string path)
    {
        var spots = new List<(int, Vector3, float)>();
        foreach ((int band, float pull) in LevelVerifier.Bands)
        {
            try
            {
                using LevelTrial trial = LevelTrial.Start(path, 1);
                ShotOutcome o = trial.Fire(new ShotChoice(band, pull, 0f));
                spots.Add((band, trial.LastAim, o.Rest.Z));
            }
            catch (TimeoutException)
            {
                // A shot that never settles still leaves the other bands' spots.
            }
        }

        return spots;
    }

    public void Pose(string view, List<(int Band, Vector3 Aim, float RestZ)>? zones = null)
    {
        UIManager ui = Singleton<UIManager>.In(engine)!;
        ui.startScreen.SetActive(false);
        ui.tutorialHandImage?.SetActive(false);
        if (view == "start")
        {
            return;
        }

        Game.camSmoothFollowObj.Enabled = false;
        SceneObject cam = Game.mainCam.Object;
        if (view == "final")
        {
            cam.Position = Level.camWinPosition.Position;
            cam.Rotation = Level.camWinPosition.Rotation;
            return;
        }

        // From above: straight down, +z up the picture, high enough for the course's pieces and points;
        // a narrow view from far up, so heights barely shift what lies under them.
        (Vector3 min, Vector3 max) = Bounds();
        foreach ((_, Vector3 aim, float restZ) in zones ?? [])
        {
            min = Vector3.Min(min, Vector3.Min(aim, aim with { Z = restZ }));
            max = Vector3.Max(max, Vector3.Max(aim, aim with { Z = restZ }));
        }

        Vector3 centre = (min + max) / 2f;
        Game.mainCam.FieldOfView = 15f;
        Game.mainCam.FarPlane = MathF.Max(Game.mainCam.FarPlane, 1000f);
        float fov = Game.mainCam.FieldOfView * MathF.PI / 180f;
        float aspect = engine.Screen.Size.X / MathF.Max(1f, engine.Screen.Size.Y);
        float halfZ = ((max.Z - min.Z) / 2f) + 2f;
        float halfX = ((max.X - min.X) / 2f) + 2f;
        float height = MathF.Max(halfZ, halfX / aspect) / MathF.Tan(fov / 2f);
        cam.Position = new Vector3(centre.X, max.Y + height, centre.Z);
        cam.Rotation = Quaternion.CreateFromYawPitchRoll(0f, MathF.PI / 2f, 0f);
    }

    /// <summary>The course's extent: every piece and point but the wide floors.</summary>
    private (Vector3 Min, Vector3 Max) Bounds()
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach ((_, LevelNode piece, SceneObject obj) in Pieces())
        {
            if (Type(piece) is "floor")
            {
                continue;
            }

            min = Vector3.Min(min, obj.Position);
            max = Vector3.Max(max, obj.Position);
        }

        foreach ((_, Vector3 p) in Points())
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        return min.X == float.MaxValue ? (Vector3.Zero, new Vector3(0f, 0f, 20f)) : (min, max);
    }

    /// <summary>The named points where the file puts them (the game moves some, such as the follow camera's).</summary>
    public IEnumerable<(string Name, Vector3 Position)> Points()
    {
        if (doc.Root["points"] is not { Kind: LevelNodeKind.Object } points)
        {
            yield break;
        }

        foreach (KeyValuePair<string, LevelNode> p in points.Fields)
        {
            LevelNode? at = p.Value.Kind == LevelNodeKind.Object ? p.Value["position"] : p.Value;
            if (at is { Kind: LevelNodeKind.Array, Items.Count: 3 } && at.Items.All(n => n.Kind == LevelNodeKind.Number))
            {
                yield return (p.Key, Level.Object.TransformPoint(new Vector3((float)at.Items[0].Number, (float)at.Items[1].Number, (float)at.Items[2].Number)));
            }
        }
    }

    /// <summary>Every piece of the file with its path and its built root (pieces follow the points under the level root; a group's under it).</summary>
    public List<(string Path, LevelNode Piece, SceneObject Object)> Pieces()
    {
        var list = new List<(string, LevelNode, SceneObject)>();
        int first = doc.Root["points"] is { Kind: LevelNodeKind.Object } points ? points.Fields.Count : 0;
        if (doc.Root["pieces"] is { Kind: LevelNodeKind.Array } pieces)
        {
            Walk(pieces, "pieces", Level.Object, first, list);
        }

        return list;
    }

    private static void Walk(LevelNode pieces, string path, SceneObject parent, int first, List<(string, LevelNode, SceneObject)> into)
    {
        // Each piece's root is named after its "name" or its type, in file order; objects the game adds
        // under the same parent are passed over.
        int next = first;
        for (int i = 0; i < pieces.Items.Count; i++)
        {
            LevelNode piece = pieces.Items[i];
            string want = piece["name"] is { Kind: LevelNodeKind.String } n ? n.Text : Type(piece) ?? string.Empty;
            int found = -1;
            for (int k = next; k < parent.ChildCount && found < 0; k++)
            {
                found = parent.GetChild(k).Name == want ? k : -1;
            }

            if (found < 0)
            {
                continue;
            }

            next = found + 1;
            SceneObject obj = parent.GetChild(found);
            string at = $"{path}[{i.ToString(CultureInfo.InvariantCulture)}]";
            into.Add((at, piece, obj));
            if (piece["pieces"] is { Kind: LevelNodeKind.Array } nested)
            {
                Walk(nested, at + ".pieces", obj, 0, into);
            }
        }
    }

    private static string? Type(LevelNode piece) => piece["type"] is { Kind: LevelNodeKind.String } t ? t.Text : null;

    private static string Label(LevelNode piece)
    {
        string type = Type(piece) ?? "?";
        return piece["name"] is { Kind: LevelNodeKind.String } n && n.Text != type ? $"{n.Text} ({type})" : type;
    }

    private readonly List<(Vector2 Anchor, string Text, float Size, Color Color)> labels = [];

    /// <summary>The plan's labels over the picture drawn from above.</summary>
    public void DrawPlan(TextPainter texts, List<(int Band, Vector3 Aim, float RestZ)> zones)
    {
        labels.Clear();
        Camera cam = Game.mainCam;
        float unit = PixelsPerUnit(cam);
        foreach ((_, LevelNode piece, SceneObject obj) in Pieces())
        {
            if (Type(piece) is "floor" or "group")
            {
                continue;
            }

            Vector3 s = cam.WorldToScreenPoint(obj.Position);
            bool jar = Type(piece) == "jar";
            Raylib.DrawCircleV(new Vector2(s.X, s.Y), jar ? 7f : 4f, jar ? new Color(250, 220, 60, 255) : Color.White);
            labels.Add((new Vector2(s.X, s.Y), Label(piece), jar ? 22f : 17f, jar ? new Color(255, 235, 120, 255) : Color.White));
        }

        foreach ((string name, Vector3 position) in Points())
        {
            Vector3 s = cam.WorldToScreenPoint(position);
            var at = new Vector2(s.X, s.Y);
            Raylib.DrawLineEx(at - new Vector2(6f, 6f), at + new Vector2(6f, 6f), 2f, new Color(120, 230, 255, 255));
            Raylib.DrawLineEx(at + new Vector2(-6f, 6f), at + new Vector2(6f, -6f), 2f, new Color(120, 230, 255, 255));
            labels.Add((at, name, 15f, new Color(150, 235, 255, 255)));
        }

        foreach ((int band, Vector3 aim, float restZ) in zones)
        {
            Color c = BandColors[Math.Clamp(4 - band, 0, 3)];
            Vector3 s = cam.WorldToScreenPoint(aim);
            var at = new Vector2(s.X, s.Y);
            Raylib.DrawRing(at, (0.5f * unit) - 2f, 0.5f * unit, 0f, 360f, 32, c);
            Raylib.DrawCircleV(at, 0.5f * unit, new Color(c.R, c.G, c.B, (byte)60));
            Vector3 rest = cam.WorldToScreenPoint(aim with { Z = restZ });
            Raylib.DrawLineEx(at, new Vector2(rest.X, rest.Y), 2f, new Color(c.R, c.G, c.B, (byte)160));
            labels.Add((at, $"force {band} comes down", 18f, c));
        }

        Columns(texts);
        texts.Draw(this, "from above: +z up the picture; circles: where each band's straight pull comes down, lines: to where it rests", new Rectangle(12f, engine.Screen.Size.Y - 30f, engine.Screen.Size.X - 24f, 24f), 15f, Color.White, 0f, true);
    }

    private float PixelsPerUnit(Camera cam)
    {
        Vector3 a = cam.WorldToScreenPoint(Level.ballPos.Position);
        Vector3 b = cam.WorldToScreenPoint(Level.ballPos.Position + Vector3.UnitZ);
        return MathF.Max(4f, Vector2.Distance(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y)));
    }

    /// <summary>
    /// The labels in two columns beside the course, each joined to its marker by a thin line: sorted
    /// by height on each side and pushed apart so none covers another.
    /// </summary>
    private void Columns(TextPainter texts)
    {
        if (labels.Count == 0)
        {
            return;
        }

        float minX = labels.Min(l => l.Anchor.X);
        float maxX = labels.Max(l => l.Anchor.X);
        float mid = (minX + maxX) / 2f;
        float bottom = engine.Screen.Size.Y - 40f;
        // Labels left of the middle go left, right of it right; those on the middle line alternate.
        var onLeft = new List<(Vector2 Anchor, string Text, float Size, Color Color)>();
        var onRight = new List<(Vector2 Anchor, string Text, float Size, Color Color)>();
        bool turn = true;
        foreach (var l in labels.OrderBy(l => l.Anchor.Y))
        {
            bool left = l.Anchor.X < mid - 2f || (MathF.Abs(l.Anchor.X - mid) <= 2f && (turn = !turn));
            (left ? onLeft : onRight).Add(l);
        }

        foreach (bool left in (ReadOnlySpan<bool>)[true, false])
        {
            List<(Vector2 Anchor, string Text, float Size, Color Color)> side = left ? onLeft : onRight;
            var ys = new float[side.Count];
            float next = 8f;
            for (int i = 0; i < side.Count; i++)
            {
                ys[i] = MathF.Max(side[i].Anchor.Y - (side[i].Size * 0.65f), next);
                next = ys[i] + (side[i].Size * 1.3f);
            }

            // Too many to fit below: shift the column up from the bottom.
            float over = next - bottom;
            for (int i = side.Count - 1; i >= 0 && over > 0f; i--)
            {
                float limit = i == side.Count - 1 ? bottom - (side[i].Size * 1.3f) : ys[i + 1] - (side[i].Size * 1.3f);
                ys[i] = MathF.Max(8f, MathF.Min(ys[i], limit));
            }

            float edge = left ? MathF.Max(10f, minX - 40f) : MathF.Min(engine.Screen.Size.X - 10f, maxX + 40f);
            for (int i = 0; i < side.Count; i++)
            {
                (Vector2 anchor, string text, float size, Color color) = side[i];
                float h = size * 1.3f;
                var end = new Vector2(edge + (left ? 4f : -4f), ys[i] + (h / 2f));
                Raylib.DrawLineEx(anchor, end, 1f, new Color(color.R, color.G, color.B, (byte)150));
                var box = left ? new Rectangle(edge - 300f, ys[i], 300f, h) : new Rectangle(edge, ys[i], 300f, h);
                texts.Draw(("plan", text), text, box, size, color, left ? 1f : 0f, true);
            }
        }
    }
}
