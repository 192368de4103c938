using System.Numerics;
using Pullshot.Game.Presentation;
using Pullshot.Platform.Physics;
using Pullshot.Platform.Rendering;
using Pullshot.Platform.Scenes;

namespace Pullshot.Game.Levels;

/// <summary>
/// The static pieces every course is made of: ground, lanes with rails, walls, ramps, blocks and
/// groups of pieces. Surfaces have their top at the piece's local y 0 unless said otherwise.
/// </summary>
public static class BasicPieces
{
    public const string WallTag = "wall";

    public static void AddTo(CoursePieces pieces)
    {
        pieces.Register("floor", Floor);
        pieces.Register("lane", Lane);
        pieces.Register("wall", Wall);
        pieces.Register("ramp", Ramp);
        pieces.Register("block", Block);
        pieces.Register("group", Group);
        pieces.Register("cameraSwitch", CameraSwitch);
        pieces.Register("aimHint", AimHint);
    }

    /// <summary>A wide ground plate: "size" [x, y, z], centred on the root, its top at y 0.</summary>
    private static SceneObject Floor(PieceContext c, PieceData s)
    {
        SceneObject root = c.CreateRoot(s);
        Vector3 size = s.Vector3("size", new Vector3(60f, 0.4f, 80f));
        CheckSize(s, "size", size);
        AddBox(c, root, "Ground", new Vector3(0f, -size.Y / 2f, 0f), size, MaterialOf(c, s, c.Look.Ground), null);
        return root;
    }

    /// <summary>
    /// A track running from the root along +Z: "length", "width", and low side rails tagged "wall"
    /// unless "rails" is false ("railHeight" sets their height).
    /// </summary>
    private static SceneObject Lane(PieceContext c, PieceData s)
    {
        SceneObject root = c.CreateRoot(s);
        float length = PositiveFloat(s, "length", null);
        float width = PositiveFloat(s, "width", 3f);
        const float thickness = 0.3f;
        AddBox(c, root, "Track", new Vector3(0f, -thickness / 2f, length / 2f), new Vector3(width, thickness, length), MaterialOf(c, s, c.Look.Track), null);
        if (s.Bool("rails", true))
        {
            float h = PositiveFloat(s, "railHeight", 0.5f);
            const float rail = 0.25f;
            float x = (width / 2f) + (rail / 2f);
            AddBox(c, root, "RailLeft", new Vector3(-x, (h / 2f) - thickness, length / 2f), new Vector3(rail, h + thickness, length), c.Look.Wall, WallTag);
            AddBox(c, root, "RailRight", new Vector3(x, (h / 2f) - thickness, length / 2f), new Vector3(rail, h + thickness, length), c.Look.Wall, WallTag);
        }

        return root;
    }

    /// <summary>
    /// A wall tagged "wall" standing on the root: "size" [x, y, z]; "bounce" (0 to 1, default 0: the
    /// marble's own) makes it springy, for walls a level wants marbles banked off.
    /// </summary>
    private static SceneObject Wall(PieceContext c, PieceData s)
    {
        SceneObject root = c.CreateRoot(s);
        root.Tag = WallTag;
        Vector3 size = s.Vector3("size");
        CheckSize(s, "size", size);
        float bounce = s.Float("bounce", 0f);
        if (bounce is < 0f or > 1f)
        {
            throw s.Error("bounce", "must be from 0 to 1");
        }

        SceneObject box = AddBox(c, root, "Wall", new Vector3(0f, size.Y / 2f, 0f), size, MaterialOf(c, s, bounce > 0f ? c.Look.Accent : c.Look.Wall), WallTag);
        box.GetComponent<BoxCollider>()!.Restitution = bounce;
        return root;
    }

    /// <summary>A slope from the root along +Z: "length" (along the ground), "width" and "rise" (negative goes down).</summary>
    private static SceneObject Ramp(PieceContext c, PieceData s)
    {
        SceneObject root = c.CreateRoot(s);
        float length = PositiveFloat(s, "length", null);
        float width = PositiveFloat(s, "width", 3f);
        float rise = s.Float("rise");
        const float thickness = 0.3f;
        float slope = MathF.Sqrt((length * length) + (rise * rise));
        float angle = MathF.Atan2(rise, length) * (180f / MathF.PI);
        SceneObject plate = c.Scene.CreateObject("Slope", root);
        plate.LocalPosition = new Vector3(0f, rise / 2f, length / 2f);
        plate.LocalEulerAngles = new Vector3(-angle, 0f, 0f);
        AddBox(c, plate, "Surface", new Vector3(0f, -thickness / 2f, 0f), new Vector3(width, thickness, slope), MaterialOf(c, s, c.Look.Track), null);
        return root;
    }

    /// <summary>A box centred on the root: "size", optional "material" (ground, track, wall, accent, metal, gold) and "tag".</summary>
    private static SceneObject Block(PieceContext c, PieceData s)
    {
        SceneObject root = c.CreateRoot(s);
        Vector3 size = s.Vector3("size");
        CheckSize(s, "size", size);
        string? tag = s.OptionalString("tag");
        if (tag is not null)
        {
            root.Tag = tag;
        }

        AddBox(c, root, "Block", Vector3.Zero, size, MaterialOf(c, s, c.Look.Accent), tag);
        return root;
    }

    /// <summary>Pieces that move together: "pieces", each placed relative to the group.</summary>
    private static SceneObject Group(PieceContext c, PieceData s)
    {
        SceneObject root = c.CreateRoot(s);
        foreach (PieceData child in s.Children("pieces"))
        {
            c.Parent = root;
            LevelFiles.BuildPiece(c, child);
        }

        return root;
    }

    /// <summary>
    /// A trigger volume that glides the camera to the level's final view when the shot marble
    /// enters it: "size" [x, y, z] standing on the root, "speed" the glide's duration in seconds.
    /// </summary>
    private static SceneObject CameraSwitch(PieceContext c, PieceData s)
    {
        SceneObject root = c.CreateRoot(s);
        Vector3 size = s.Vector3("size");
        CheckSize(s, "size", size);
        BoxCollider volume = root.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        volume.Size = size;
        volume.Center = new Vector3(0f, size.Y / 2f, 0f);
        root.AddComponent(new SetCamera { Speed = PositiveFloat(s, "speed", 1.2f) });
        return root;
    }

    /// <summary>"aimHint": no body; the level it stands in shows the sideways aiming cue on the HUD.</summary>
    private static SceneObject AimHint(PieceContext c, PieceData s)
    {
        SceneObject root = c.CreateRoot(s);
        root.AddComponent<AimHintMarker>();
        return root;
    }

    public static SceneObject AddBox(PieceContext c, SceneObject parent, string name, Vector3 center, Vector3 size, Material material, string? tag)
    {
        SceneObject box = c.Scene.CreateObject(name, parent);
        box.LocalPosition = center;
        if (tag is not null)
        {
            box.Tag = tag;
        }

        MeshRenderer r = box.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Box(size);
        r.Material = material;
        BoxCollider solid = box.AddComponent<BoxCollider>();
        solid.Size = size;
        return box;
    }

    private static Material MaterialOf(PieceContext c, PieceData s, Material fallback) => s.OptionalString("material") switch
    {
        null => fallback,
        "ground" => c.Look.Ground,
        "track" => c.Look.Track,
        "wall" => c.Look.Wall,
        "accent" => c.Look.Accent,
        "metal" => c.Look.Metal,
        "gold" => c.Look.Gold,
        "glass" => c.Look.Glass,
        string other => throw s.Error("material", $"names an unknown material '{other}' (known: ground, track, wall, accent, metal, gold, glass)"),
    };

    private static float PositiveFloat(PieceData s, string field, float? fallback)
    {
        float v = s.Float(field, fallback);
        return v > 0f ? v : throw s.Error(field, "must be above 0");
    }

    private static void CheckSize(PieceData s, string field, Vector3 size)
    {
        if (size.X <= 0f || size.Y <= 0f || size.Z <= 0f)
        {
            throw s.Error(field, "must be three sizes above 0");
        }
    }
}
