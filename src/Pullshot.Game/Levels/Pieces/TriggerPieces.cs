using System.Numerics;
using Pullshot.Game.Course;
using Pullshot.Game.Levels;
using Pullshot.Game.Presentation;
using Pullshot.Platform.Physics;
using Pullshot.Platform.Rendering;
using Pullshot.Platform.Scenes;

namespace Pullshot.Game.Levels.Pieces;

/// <summary>The small course pieces: coins, counting pads, a catching basket, a release tube and obstacles.</summary>
internal static class TriggerPieces
{
    private static readonly Material PadMaterial = new("goal pad", new Vector4(0.3f, 0.9f, 0.6f, 0.45f)) { Emission = new Vector3(0.05f, 0.2f, 0.1f) };
    private static readonly Material PadFrame = Material.FromRgb("goal pad frame", 40, 150, 100);
    private static readonly Material Basket = Material.FromRgb("basket", 190, 120, 60);
    private static readonly Material Tube = new("connector tube", new Vector4(0.8f, 0.85f, 1f, 0.3f)) { Gloss = 0.9f };
    private const float PadRise = 0.025f;

    // A solid bright ring round the coin: a see-through disc behind it read as a blurred double.
    private static readonly Material Halo = new("coin halo", new Vector4(1f, 0.88f, 0.42f, 1f)) { Gloss = 1f, Reflect = 0.4f, Emission = new Vector3(0.25f, 0.18f, 0.02f) };

    /// <summary>
    /// "coin": an accuracy coin that swings about the vertical, "rotateVal" degrees each way (50) in
    /// "speed" seconds per swing (0.7); "firstTrigger" marks the course's first coin. It joins the
    /// level's accuracy points.
    /// </summary>
    public static SceneObject Coin(PieceContext ctx, PieceData data)
    {
        float rotateVal = data.Float("rotateVal", 50f);
        if (rotateVal < 0f || rotateVal > 85f)
        {
            // Beyond this a swing leg is no longer the short way round.
            throw data.Error("rotateVal", "must be from 0 to 85 degrees");
        }

        SceneObject root = CourseParts.Root(ctx, data);
        CourseParts.Trigger(root, new Vector3(1.1f, 1.1f, 0.8f));

        // Child 0 a faint halo, child 1 the coin; the coin's child 0 carries the pickup burst.
        SceneObject halo = CourseParts.Shape(ctx, root, "Halo", Vector3.Zero, Mesh.Torus(0.94f, 0.07f), Halo, shadow: false);
        halo.LocalEulerAngles = new Vector3(90f, 0f, 0f);
        SceneObject coin = CourseParts.Shape(ctx, root, "Coin", Vector3.Zero, Mesh.Disc(0.8f, 0.12f), ctx.Look.Gold);
        // Taking a coin switches off the coin's own look only; its halo goes with it instead of staying as a ghost ring.
        ShownWith follow = halo.AddComponent<ShownWith>();
        follow.source = coin.GetComponent<MeshRenderer>()!;
        follow.target = halo.GetComponent<MeshRenderer>()!;
        CourseParts.Effect(ctx, coin, "Pickup", Vector3.Zero, ParticleKind.Burst, new Vector4(1f, 0.85f, 0.25f, 1f));

        AimPoint point = root.AddComponent<AimPoint>();
        point.firstTrigger = data.Bool("firstTrigger", false);
        point.rotateVal = rotateVal;
        point.speed = CourseParts.Positive(data, "speed", 0.7f);
        ctx.Level.pointsPerfectAim.Add(root);
        return root;
    }

    /// <summary>"marbleGoal": a glowing pad that stops and counts marbles; "onlyMarbleCount" limits it to copies. "size" [x, y, z] (3, 1, 3).</summary>
    public static SceneObject MarbleGoal(PieceContext ctx, PieceData data)
    {
        Vector3 size = Size(data, new Vector3(3f, 1f, 3f));
        SceneObject root = CourseParts.Root(ctx, data);
        CourseParts.Trigger(root, size, new Vector3(0f, size.Y / 2f, 0f));
        // Its top stands a little proud of the track it lies on: two faces in one plane flicker in stripes.
        CourseParts.SolidBox(ctx, root, "Floor", new Vector3(0f, PadRise - 0.1f, 0f), new Vector3(size.X + 0.4f, 0.2f, size.Z + 0.4f), PadFrame);
        CourseParts.Shape(ctx, root, "Glow", new Vector3(0f, size.Y / 2f, 0f), Mesh.Box(size), PadMaterial, shadow: false);
        root.AddComponent<MarbleGoalPoint>().onlyMarbleCount = data.Bool("onlyMarbleCount", false);
        return root;
    }

    /// <summary>"basket": a catching basket; a shot marble falling in rides with it and counts once. "diameter" (1.6).</summary>
    public static SceneObject BasketPiece(PieceContext ctx, PieceData data)
    {
        float d = CourseParts.Positive(data, "diameter", 1.6f);
        SceneObject root = CourseParts.Root(ctx, data);
        const float h = 0.7f;
        OpenContainerCollider walls = root.AddComponent<OpenContainerCollider>();
        walls.Radius = (d / 2f) - 0.06f;
        walls.Height = h;
        walls.WallThickness = 0.06f;
        walls.Segments = 12;
        CourseParts.Shape(ctx, root, "Weave", new Vector3(0f, h / 2f, 0f), Mesh.OpenCylinder(d, h, 0.06f), Basket);
        SceneObject catcher = CourseParts.Empty(ctx, root, "Catch", new Vector3(0f, h * 0.45f, 0f));
        CourseParts.Trigger(catcher, new Vector3(d - 0.2f, h * 0.6f, d - 0.2f));
        catcher.AddComponent<EnableBall>();
        return root;
    }

    /// <summary>"connector": a clear tube section; marble copies leaving it drop under gravity. "size" [x, y, z] (1.2, 1.2, 3).</summary>
    public static SceneObject Connector(PieceContext ctx, PieceData data)
    {
        Vector3 size = Size(data, new Vector3(1.2f, 1.2f, 3f));
        SceneObject root = CourseParts.Root(ctx, data);
        CourseParts.Trigger(root, size);
        CourseParts.Shape(ctx, root, "Tube", Vector3.Zero, Mesh.Box(size), Tube, shadow: false);
        root.AddComponent<ConnectorInfo>();
        return root;
    }

    /// <summary>"obstacle": a solid block tagged "wall" that marbles bounce off. "size" [x, y, z] (1, 1, 1), standing on the origin.</summary>
    public static SceneObject ObstaclePiece(PieceContext ctx, PieceData data)
    {
        Vector3 size = Size(data, Vector3.One);
        SceneObject root = CourseParts.Root(ctx, data);
        SceneObject block = CourseParts.SolidBox(ctx, root, "Block", new Vector3(0f, size.Y / 2f, 0f), size, ctx.Look.Wall);
        block.Tag = "wall";
        root.AddComponent<Obstacle>();
        return root;
    }

    private static Vector3 Size(PieceData data, Vector3 fallback)
    {
        Vector3 size = data.Vector3("size", fallback);
        return size.X > 0f && size.Y > 0f && size.Z > 0f ? size : throw data.Error("size", "must be three sizes above 0");
    }
}
