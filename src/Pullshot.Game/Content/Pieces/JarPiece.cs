using System.Numerics;
using Pullshot.Game.Course;
using Pullshot.Platform.Physics;
using Pullshot.Platform.Rendering;
using Pullshot.Platform.Scenes;

namespace Pullshot.Game.Content.Pieces;

/// <summary>
/// "jar": the goal jar, a glass jar standing on the piece's origin with its lid waiting above it.
/// Fields: "diameter" (2.2), "height" (2), "moveableX"/"moveableZ" with "targetPositionX"/"targetPositionZ"
/// and "moveSpeed" for a sliding jar, "jarHeight", "lidHeight" and "targetLidheight" for the closing.
/// </summary>
internal static class JarPiece
{
    /// <summary>The jar's resting height in its mount: the closing sequence ends the jar at exactly this local y.</summary>
    public const float RestHeight = 3.046f;

    private static readonly Material LidMaterial = Material.FromRgb("jar-lid", 230, 70, 80);
    private static readonly Material BandMaterial = Material.FromRgb("jar-band", 255, 255, 255, 200);

    public static SceneObject Build(PieceContext ctx, PieceSpec spec)
    {
        float diameter = CourseParts.Positive(spec, "diameter", 2.2f);
        float height = CourseParts.Positive(spec, "height", 2f);
        const float wall = 0.08f;
        const float lidThickness = 0.3f;

        SceneObject root = CourseParts.Root(ctx, spec);

        // The mount sits the jar's rest height below the root, so the jar stands on the root's origin.
        SceneObject mount = CourseParts.Empty(ctx, root, "Mount", new Vector3(0f, -RestHeight, 0f));
        SceneObject jar = CourseParts.Empty(ctx, mount, "Jar", new Vector3(0f, RestHeight, 0f));
        JarCollider walls = jar.AddComponent<JarCollider>();
        walls.Radius = (diameter / 2f) - wall;
        walls.Height = height;
        walls.WallThickness = wall;
        walls.FloorThickness = 0.12f;
        walls.Segments = 16;

        // Child 0 the glass, child 1 the container the caught marbles ride in. A marble carried here by
        // a launcher ends at the container's origin, so that sits just above the floor.
        CourseParts.Shape(ctx, jar, "Glass", new Vector3(0f, height / 2f, 0f), Mesh.Jar(diameter, height, wall), ctx.Look.Glass);
        CourseParts.Empty(ctx, jar, "Marbles", new Vector3(0f, 0.35f, 0f));
        SceneObject catcher = CourseParts.Empty(ctx, jar, "Catch", new Vector3(0f, height * 0.4f, 0f));
        float inner = diameter - (2f * wall) - 0.1f;
        CourseParts.Trigger(catcher, new Vector3(inner, height * 0.6f, inner));
        CourseParts.Shape(ctx, jar, "Band", new Vector3(0f, height * 0.62f, 0f), Mesh.Cylinder(diameter * 1.03f, 0.16f), BandMaterial, shadow: false);
        CourseParts.Shape(ctx, jar, "Rim", new Vector3(0f, height - 0.04f, 0f), Mesh.Cylinder(diameter * 1.06f, 0.08f), ctx.Look.Metal, shadow: false);

        // A star on the front, so the jar's half turn reads on screen.
        CourseParts.Shape(ctx, jar, "Badge", new Vector3(0f, height * 0.35f, -(diameter / 2f) - 0.02f), Mesh.Box(new Vector3(0.45f, 0.45f, 0.04f)), ctx.Look.Gold, shadow: false)
            .LocalEulerAngles = new Vector3(0f, 0f, 45f);

        float rim = RestHeight + height;
        SceneObject lid = CourseParts.Shape(ctx, mount, "Lid", new Vector3(0f, rim + 1.6f, 0f), Mesh.Lid(diameter * 1.08f, lidThickness), LidMaterial);
        lid.SetActive(false);

        ParticleEffect sparkle = CourseParts.Effect(ctx, mount, "Sparkle", new Vector3(0f, rim + 0.3f, 0f), ParticleKind.Sparkle, new Vector4(1f, 0.95f, 0.6f, 1f));
        ParticleEffect left = CourseParts.Effect(ctx, mount, "ConfettiLeft", new Vector3(-diameter * 0.6f, rim, 0f), ParticleKind.Confetti);
        ParticleEffect right = CourseParts.Effect(ctx, mount, "ConfettiRight", new Vector3(diameter * 0.6f, rim, 0f), ParticleKind.Confetti);

        Goal goal = catcher.AddComponent<Goal>();
        goal.jar = jar;
        goal.lid = lid;
        goal.sparkle = sparkle.Object;
        goal.effectsConfetti = [left.Object, right.Object];
        goal.jarHeight = spec.Float("jarHeight", RestHeight);
        goal.lidHeight = CourseParts.Positive(spec, "lidHeight", 0.2f);
        goal.targetLidheight = spec.Float("targetLidheight", rim + (lidThickness / 2f));
        goal.moveableX = spec.Bool("moveableX", false);
        goal.moveableZ = spec.Bool("moveableZ", false);
        goal.targetPositionX = spec.Float("targetPositionX", 0f);
        goal.targetPositionZ = spec.Float("targetPositionZ", 0f);
        goal.moveSpeed = goal.moveableX || goal.moveableZ ? CourseParts.Positive(spec, "moveSpeed", 2f) : spec.Float("moveSpeed", 2f);
        return root;
    }
}
