using System.Numerics;
using Pullshot.Game.Course;
using Pullshot.Game.Flow;
using Pullshot.Game.Levels;
using Pullshot.Game.Presentation;
using Pullshot.Platform.Rendering;
using Pullshot.Platform.Scenes;

namespace Pullshot.Game.Look;

/// <summary>
/// The world round a course, made in code and drawn only (nothing in it collides): a meadow to the
/// horizon at the level's floor height, rolling hills far off, round trees either side and behind,
/// a few clouds high up, and a stand under every jar that has nothing beneath it. Placed from a
/// fixed seed of its own, so every run looks the same and the game's random numbers are untouched.
/// </summary>
public static class Scenery
{
    /// <summary>Jars whose bottom is at least this far above the floor get a stand.</summary>
    public const float StandGap = 0.2f;

    private static readonly Material Cloud = new("cloud", new Vector4(0.96f, 0.97f, 1f, 1f)) { Gloss = 0f, Wrap = 1f, Emission = new Vector3(0.32f, 0.33f, 0.36f) };
    private static readonly Material Stand = new("stand", new Vector4(0.93f, 0.88f, 0.80f, 1f)) { Gloss = 0.35f };
    private static readonly Material StandFoot = new("stand foot", new Vector4(0.98f, 0.52f, 0.38f, 1f)) { Gloss = 0.4f };

    /// <summary>Adds the world to a built level: under its root, so it comes and goes with the level.</summary>
    public static void AddTo(LevelController level, GameLook look) => AddTo(level, look, WorldTheme.Meadow);

    /// <summary>Adds the world in <paramref name="theme"/>'s colours, and its sky for when the level starts.</summary>
    public static void AddTo(LevelController level, GameLook look, WorldTheme theme)
    {
        SceneObject root = level.Object;
        (float floorTop, Vector3 centre, Vector2 half) = Floor(root);
        var world = new SceneObject("Scenery");
        world.SetParent(root, false);
        Build(world, look, new Vector3(centre.X, floorTop, centre.Z), half, theme);
        world.AddComponent<WorldSky>().sky = theme.Sky;
        AddStands(root, floorTop);
    }

    /// <summary>
    /// The same world round a ground plate whose top centre is at <paramref name="groundTop"/> and whose
    /// half size across is <paramref name="half"/>, in <paramref name="world"/> (placed there).
    /// </summary>
    public static void Build(SceneObject world, GameLook look, Vector3 groundTop, Vector2 half) => Build(world, look, groundTop, half, WorldTheme.Meadow);

    public static void Build(SceneObject world, GameLook look, Vector3 groundTop, Vector2 half, WorldTheme theme)
    {
        world.LocalPosition = groundTop;
        uint seed = 0x5EED1234u;

        // The meadow reaches past the far plane's fog, so its edge never shows, and sits a hair under
        // the floor so the two never fight over a pixel.
        Shape(world, "Meadow", new Vector3(0f, -0.06f, 0f), Mesh.Cylinder(900f, 0.1f), theme == WorldTheme.Meadow ? look.Ground : theme.Ground, Vector3.One);

        // Hills in a ring well outside the course: soft domes half sunk into the meadow.
        for (int i = 0; i < 14; i++)
        {
            float angle = (i / 14f * MathF.Tau) + (Next(ref seed) * 0.3f);
            float distance = 110f + (Next(ref seed) * 90f);
            float width = 60f + (Next(ref seed) * 70f);
            float height = 14f + (Next(ref seed) * 22f);
            var at = new Vector3(MathF.Sin(angle) * distance, -height * 0.35f, MathF.Cos(angle) * distance);
            Shape(world, "Hill", at, Mesh.Sphere(1f), distance > 160f ? theme.FarHill : theme.Hill, new Vector3(width, height, width * 0.8f));
        }

        // Round trees either side of the course and beyond its far end, clear of the floor plate.
        for (int i = 0; i < 22; i++)
        {
            float side = (i & 1) == 0 ? -1f : 1f;
            float x = side * (half.X + 4f + (Next(ref seed) * 28f));
            float z = (-half.Y * 0.6f) + (Next(ref seed) * (half.Y * 2.4f));
            if (i >= 16)
            {
                // A row beyond the far end, across the whole view.
                x = (Next(ref seed) - 0.5f) * (half.X * 3f);
                z = half.Y + 6f + (Next(ref seed) * 20f);
            }

            Tree(world, new Vector3(x, 0f, z), 1.4f + (Next(ref seed) * 1.6f), (i % 3) == 0 ? theme.LightLeaves : theme.Leaves, theme.Bark);
        }

        // A few clouds, each a cluster of flattened balls, low over the far hills where the view
        // meets the sky (the course's cameras look down, so higher ones would never show).
        for (int i = 0; i < 7; i++)
        {
            var at = new Vector3((Next(ref seed) - 0.5f) * 320f, 16f + (Next(ref seed) * 16f), 200f + (Next(ref seed) * 90f));
            float size = 14f + (Next(ref seed) * 14f);
            var cloud = new SceneObject("Cloud");
            cloud.SetParent(world, false);
            cloud.LocalPosition = at;
            for (int b = 0; b < 4; b++)
            {
                float dx = (b - 1.5f) * size * 0.45f;
                float s = size * (b is 1 or 2 ? 1f : 0.7f);
                Shape(cloud, "Puff", new Vector3(dx, (b is 1 or 2 ? 0.15f : 0f) * size, 0f), Mesh.Sphere(1f), Cloud, new Vector3(s, s * 0.5f, s * 0.7f)).GetComponent<MeshRenderer>()!.CastsShadow = false;
            }
        }
    }

    private static void Tree(SceneObject parent, Vector3 at, float size, Material leaves, Material bark)
    {
        var tree = new SceneObject("Tree");
        tree.SetParent(parent, false);
        tree.LocalPosition = at;
        Shape(tree, "Trunk", new Vector3(0f, size * 0.45f, 0f), Mesh.Cylinder(1f, 1f), bark, new Vector3(size * 0.22f, size * 0.9f, size * 0.22f));
        Shape(tree, "Crown", new Vector3(0f, size * 1.35f, 0f), Mesh.Sphere(1f), leaves, new Vector3(size * 1.5f, size * 1.35f, size * 1.5f));
    }

    /// <summary>A stand from the floor up to the bottom of every jar that would otherwise float.</summary>
    private static void AddStands(SceneObject root, float floorTop)
    {
        var goals = new List<Goal>();
        root.GetComponentsInChildren(goals, includeInactive: true);
        foreach (Goal goal in goals)
        {
            if (goal.jar?.Parent is not { } mount || mount.Parent is not { } jarRoot)
            {
                continue;
            }

            float bottom = jarRoot.Position.Y;
            float gap = bottom - floorTop;
            if (gap < StandGap || !(goal.jar.GetComponentInChildren<MeshRenderer>(true)?.Mesh is { } glass) || RestsOnSomething(root, jarRoot))
            {
                continue;
            }

            float radius = glass.Size.X / 2f;
            float restY = goal.jar.LocalPosition.Y - (glass.Size.Y / 2f);
            var stand = new SceneObject("Stand");
            stand.SetParent(mount, false);
            stand.LocalPosition = new Vector3(goal.jar.LocalPosition.X, restY, goal.jar.LocalPosition.Z);
            stand.AddComponent(new FollowAcross { Target = goal.jar });

            // A column, a plate under the jar and a foot on the floor, in the course's own colours.
            float column = MathF.Min(radius * 0.55f, 1.2f);
            Shape(stand, "Column", new Vector3(0f, -gap / 2f, 0f), Mesh.Cylinder(column * 2f, gap), Stand, Vector3.One);
            Shape(stand, "Plate", new Vector3(0f, -0.075f, 0f), Mesh.Cylinder(radius * 1.9f, 0.12f), StandFoot, Vector3.One);
            Shape(stand, "Foot", new Vector3(0f, 0.06f - gap, 0f), Mesh.Cylinder(column * 3.2f, 0.12f), StandFoot, Vector3.One);
        }
    }

    /// <summary>Whether a course box of the level holds the jar up already: a deck or block whose top meets its bottom.</summary>
    private static bool RestsOnSomething(SceneObject root, SceneObject jarRoot)
    {
        var renderers = new List<MeshRenderer>();
        root.GetComponentsInChildren(renderers, includeInactive: true);
        Vector3 at = jarRoot.Position;
        foreach (MeshRenderer r in renderers)
        {
            if (r.Mesh is not { Shape: MeshShape.Box } box || r.Object.Name == "Ground" || r.Object.IsChildOf(jarRoot))
            {
                continue;
            }

            Vector3 half = box.Size * Vector3.Abs(r.Object.LossyScale) / 2f;
            Vector3 c = r.Object.Position;
            if (MathF.Abs(at.X - c.X) <= half.X && MathF.Abs(at.Z - c.Z) <= half.Z && c.Y + half.Y >= at.Y - 0.15f && c.Y - half.Y < at.Y)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The top, centre and half size of the level's floor plate (the widest ground piece), or a default.</summary>
    private static (float Top, Vector3 Centre, Vector2 Half) Floor(SceneObject root)
    {
        var renderers = new List<MeshRenderer>();
        root.GetComponentsInChildren(renderers, includeInactive: true);
        float best = 0f;
        (float, Vector3, Vector2) found = (-2f, new Vector3(0f, 0f, 12f), new Vector2(20f, 25f));
        foreach (MeshRenderer r in renderers)
        {
            if (r.Object.Name != "Ground" || r.Mesh is null)
            {
                continue;
            }

            Vector3 size = r.Mesh.Size * r.Object.LossyScale;
            if (size.X * size.Z > best)
            {
                best = size.X * size.Z;
                found = (r.Object.Position.Y + (size.Y / 2f), r.Object.Position, new Vector2(size.X / 2f, size.Z / 2f));
            }
        }

        return found;
    }

    private static SceneObject Shape(SceneObject parent, string name, Vector3 position, Mesh mesh, Material material, Vector3 scale)
    {
        var o = new SceneObject(name);
        o.SetParent(parent, false);
        o.LocalPosition = position;
        o.LocalScale = scale;
        o.AddComponent(new MeshRenderer { Mesh = mesh, Material = material, CastsShadow = false });
        return o;
    }

    /// <summary>A small generator of its own (xorshift), 0 to 1.</summary>
    private static float Next(ref uint state)
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (state & 0xFFFFFF) / (float)0x1000000;
    }
}
