using System.Numerics;
using Pullshot.Game.Course;
using Pullshot.Game.Levels;
using Pullshot.Platform.Physics;
using Pullshot.Platform.Rendering;
using Pullshot.Platform.Scenes;

namespace Pullshot.Game.Levels.Pieces;

/// <summary>
/// "jar": the goal jar, a glass jar standing on the piece's origin; its lid waits above it, out of sight.
/// Fields: "diameter" (2.2), "height" (2), "moveableX"/"moveableZ" with "targetPositionX"/"targetPositionZ"
/// and "moveSpeed" for a sliding jar, "jarHeight", "lidHeight" and "targetLidheight" for the closing;
/// "lidShape" ("round" or "square"), "lidWidth" and "lidDepth" (a round lid just covers the rim) and "lidSeat"
/// (how far above the rim the lid rests: a jar sunk in a pit is closed by a lid lying on the deck).
/// </summary>
internal static class JarPiece
{
    /// <summary>The jar's resting local y in its mount: the closing sequence ends the jar at exactly this height.</summary>
    public const float RestHeight = 3.046f;

    /// <summary>Moves of a collider longer than this in one physics step jump rather than push.</summary>
    public const float ShakeTeleport = 0.2f;

    /// <summary>How much wider than the glass a round lid is: enough to cover the rim's bead.</summary>
    public const float LidOverhang = 0.16f;

    private static readonly Material LidMaterial = Material.FromRgb("jar-lid", 230, 70, 80);
    private static readonly Material BandMaterial = Material.FromRgb("jar-band", 255, 255, 255, 200);

    public static SceneObject Build(PieceContext ctx, PieceData data)
    {
        float diameter = CourseParts.Positive(data, "diameter", 2.2f);
        float height = CourseParts.Positive(data, "height", 2f);
        const float wall = 0.08f;
        const float lidThickness = 0.3f;

        SceneObject root = CourseParts.Root(ctx, data);
        float half = height / 2f;

        // The jar turns and tilts about its middle. Its mount sits so that the jar's resting local y
        // puts its bottom on the root's origin.
        SceneObject mount = CourseParts.Empty(ctx, root, "Mount", new Vector3(0f, half - RestHeight, 0f));
        SceneObject jar = CourseParts.Empty(ctx, mount, "Jar", new Vector3(0f, RestHeight, 0f));

        // The floor is solid well below the glass, so that what the bounce pushes into it comes back out
        // on the inside; the walls are as thin as drawn, so marbles fall in past the rim as they see it.
        const float floor = 0.4f;
        OpenContainerCollider walls = jar.AddComponent<OpenContainerCollider>();
        // The shake jerks the jar by up to a third of a unit per step. Caught marbles follow it by being
        // moved with it; its walls must then jump with them too, not sweep into them and push them out.
        walls.TeleportDistance = ShakeTeleport;
        walls.Center = new Vector3(0f, 0.12f - floor - half, 0f);
        walls.Radius = (diameter / 2f) - wall;
        walls.Height = height + floor - 0.12f;
        walls.WallThickness = wall;
        walls.FloorThickness = floor;
        walls.Segments = 16;

        // Child 0 the glass, child 1 the container the caught marbles ride in. A marble carried here by
        // a launcher ends at the container's origin, so that sits just above the floor.
        // Each jar its own glass, so a marble dropping in lights up only the jar it fell into.
        Material glass = ctx.Look.Glass.Copy();
        CourseParts.Shape(ctx, jar, "Glass", Vector3.Zero, Mesh.OpenCylinder(diameter, height, wall), glass);
        jar.AddComponent(new Presentation.GlassFlash { Glass = glass });
        CourseParts.Empty(ctx, jar, "Marbles", new Vector3(0f, 0.35f - half, 0f));

        // The catching volume fills the jar from the floor to just under the rim, so that marbles
        // jostled by the shake stay inside it rather than leave and arrive again. It is round like the
        // glass: a box's corners would stick out through it and catch marbles rolling past its foot.
        float depth = height - 0.12f - 0.3f;
        SceneObject catcher = CourseParts.Empty(ctx, jar, "Catch", new Vector3(0f, 0.12f - half + (depth / 2f), 0f));
        float inner = diameter - (2f * wall) - 0.1f;
        CylinderCollider catchVolume = catcher.AddComponent<CylinderCollider>();
        catchVolume.Radius = inner / 2f;
        catchVolume.Height = depth;
        catchVolume.IsTrigger = true;
        CourseParts.Shape(ctx, jar, "Band", new Vector3(0f, height * 0.12f, 0f), Mesh.Torus(diameter + 0.08f, 0.1f), BandMaterial, shadow: false);
        CourseParts.Shape(ctx, jar, "Rim", new Vector3(0f, half - 0.03f, 0f), Mesh.Torus(diameter + 0.1f, 0.12f), ctx.Look.Metal, shadow: false);

        // A badge on the front, so the jar's half turn reads on screen.
        CourseParts.Shape(ctx, jar, "Badge", new Vector3(0f, -height * 0.15f, -(diameter / 2f) - 0.02f), Mesh.Box(new Vector3(0.45f, 0.45f, 0.04f)), ctx.Look.Gold, shadow: false)
            .LocalEulerAngles = new Vector3(0f, 0f, 45f);

        // The lid rides with the jar, so it stays on it through the bounce, tilt and shake. A round lid
        // just covers the rim; a square one is given its size by the level (the opening of its pit).
        string shape = data.OptionalString("lidShape") ?? "round";
        if (shape is not ("round" or "square"))
        {
            throw data.Error("lidShape", "must be \"round\" or \"square\"");
        }

        float lidWidth = CourseParts.Positive(data, "lidWidth", diameter + LidOverhang);
        float lidDepth = CourseParts.Positive(data, "lidDepth", lidWidth);
        var lidSize = new Vector3(lidWidth, lidThickness, lidDepth);
        bool square = shape == "square";
        float seat = data.Float("lidSeat", 0f);
        Mesh lidMesh = square ? Mesh.KnobbedSlab(lidSize) : Mesh.KnobbedDisc(lidSize.X, lidThickness);
        SceneObject lid = CourseParts.Shape(ctx, jar, "Lid", new Vector3(0f, half + 1.6f, 0f), lidMesh, LidMaterial);
        LidGeometry geometry = lid.AddComponent<LidGeometry>();
        geometry.square = square;
        geometry.size = lidSize;
        geometry.seat = seat;

        // The released lid's collider (of its own shape: a box round a round lid would rest on corners it
        // does not have) and body are made now and switched on at the release, so the win makes nothing.
        Collider lidCollider;
        if (square)
        {
            BoxCollider box = lid.AddComponent<BoxCollider>();
            box.Size = lidMesh.Size;
            lidCollider = box;
        }
        else
        {
            CylinderCollider disc = lid.AddComponent<CylinderCollider>();
            disc.Radius = lidSize.X / 2f;
            disc.Height = lidSize.Y;
            lidCollider = disc;
        }

        lidCollider.Enabled = false;
        lid.AddComponent<RigidBody>().Enabled = false;
        lid.SetActive(false);

        // While the lid sits on the jar its underside seals the opening, so the bounce and shake keep
        // the marbles in; once the lid is a free body this seal falls away with it.
        SceneObject seal = CourseParts.Empty(ctx, lid, "Seal", new Vector3(0f, 0.2f - (lidThickness / 2f), 0f));
        BoxCollider sealBox = seal.AddComponent<BoxCollider>();
        sealBox.Size = new Vector3(MathF.Min(inner, lidSize.X - 0.1f), 0.4f, MathF.Min(inner, lidSize.Z - 0.1f));
        sealBox.TeleportDistance = ShakeTeleport;

        ParticleEffect sparkle = CourseParts.Effect(ctx, jar, "Sparkle", new Vector3(0f, half + 0.3f, 0f), ParticleKind.Sparkle, new Vector4(1f, 0.95f, 0.6f, 1f));
        float rim = RestHeight + half;
        ParticleEffect left = CourseParts.Effect(ctx, mount, "ConfettiLeft", new Vector3(-diameter * 0.6f, rim, 0f), ParticleKind.Flakes);
        ParticleEffect right = CourseParts.Effect(ctx, mount, "ConfettiRight", new Vector3(diameter * 0.6f, rim, 0f), ParticleKind.Flakes);

        Goal goal = catcher.AddComponent<Goal>();
        goal.jar = jar;
        goal.lid = lid;
        goal.sparkle = sparkle.Object;
        goal.effectsConfetti = [left.Object, right.Object];
        goal.jarHeight = data.Float("jarHeight", RestHeight);
        goal.lidHeight = CourseParts.Positive(data, "lidHeight", 0.2f);
        // The spin steps still under way when the mark is passed carry the lid on down by two steps'
        // descent: aim that much above where it should rest, so it comes to lie on the rim.
        goal.targetLidheight = data.Float("targetLidheight", half + seat + (lidThickness / 2f) + (2f * goal.lidHeight) + 0.02f);
        goal.moveableX = data.Bool("moveableX", false);
        goal.moveableZ = data.Bool("moveableZ", false);
        goal.targetPositionX = data.Float("targetPositionX", 0f);
        goal.targetPositionZ = data.Float("targetPositionZ", 0f);
        goal.moveSpeed = goal.moveableX || goal.moveableZ ? CourseParts.Positive(data, "moveSpeed", 2f) : data.Float("moveSpeed", 2f);
        return root;
    }
}
