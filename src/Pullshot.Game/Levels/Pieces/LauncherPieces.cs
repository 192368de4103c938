using System.Numerics;
using Pullshot.Game.Course;
using Pullshot.Game.Levels;
using Pullshot.Platform.Mathematics;
using Pullshot.Platform.Physics;
using Pullshot.Platform.Rendering;
using Pullshot.Platform.Scenes;

namespace Pullshot.Game.Levels.Pieces;

/// <summary>
/// The relay launchers. Both throw the caught marble to the named "target" (a point or piece; it should
/// lie in something that catches marbles, a jar or a basket) along an arc "bouncingHeight" high (5).
/// </summary>
internal static class LauncherPieces
{
    /// <summary>Heading (degrees from +Z, towards +X) of the barrel at the end of the cannon's turn.</summary>
    private const float FiringHeading = 77.542f;

    private static readonly Material Body = Material.FromRgb("launcher body", 60, 70, 95);
    private static readonly Material Paint = Material.FromRgb("launcher paint", 240, 90, 60);
    private static readonly Material Wheel = Material.FromRgb("launcher wheel", 255, 200, 60);
    private static readonly Material Lit = new("launcher lamp", new Vector4(0.45f, 1f, 0.55f, 1f)) { Emission = new Vector3(0.35f, 0.9f, 0.4f), Unlit = true };
    private static readonly Material Dark = new("launcher lamp spent", new Vector4(0.18f, 0.19f, 0.22f, 1f)) { Gloss = 0.2f };
    private static readonly Material Faded = Material.FromRgb("launcher paint spent", 120, 110, 115);

    /// <summary>Lamps that go dark, and the paint that fades, once the launcher has thrown.</summary>
    private static void Lamps(PieceContext ctx, SceneObject root, Collider catcher, Vector3[] at, params SceneObject[] painted)
    {
        var lamps = new MeshRenderer[at.Length];
        for (int i = 0; i < at.Length; i++)
        {
            lamps[i] = CourseParts.Shape(ctx, root, "Lamp " + i, at[i], Mesh.Sphere(0.36f), Lit, shadow: false).GetComponent<MeshRenderer>()!;
        }

        var all = new List<MeshRenderer>();
        foreach (SceneObject o in painted)
        {
            o.GetComponentsInChildren(all, includeInactive: true);
        }

        List<MeshRenderer> paint = all.FindAll(r => r.Material == Paint);

        root.AddComponent(new LauncherLamp { watched = catcher, lamps = lamps, spent = Dark, paint = [.. paint], spentPaint = Faded });
    }

    /// <summary>
    /// "cannon": a turret whose barrel swings round to face the target before it fires. The origin is
    /// the turret's centre, where a caught marble is loaded; the base stands 1.2 below it.
    /// </summary>
    public static SceneObject Cannon(PieceContext ctx, PieceData data)
    {
        SceneObject target = ctx.Named(data, "target");
        SceneObject root = CourseParts.Root(ctx, data);
        CourseParts.SolidBox(ctx, root, "Base", new Vector3(0f, -0.95f, 0f), new Vector3(1.6f, 0.5f, 1.6f), Body);
        CourseParts.Shape(ctx, root, "Column", new Vector3(0f, -0.45f, 0f), Mesh.Cylinder(0.7f, 0.6f), Body);

        // The turret turns about the vertical; its yaw frame is set so the turn ends facing the target.
        Vector3 toTarget = root.InverseTransformPoint(target.Position);
        float heading = MathF.Atan2(toTarget.X, toTarget.Z) * Rotations.RadToDeg;
        SceneObject yaw = CourseParts.Empty(ctx, root, "Heading", Vector3.Zero);
        yaw.LocalEulerAngles = new Vector3(0f, heading - FiringHeading, 0f);
        SceneObject turret = CourseParts.Empty(ctx, yaw, "Turret", Vector3.Zero);
        turret.LocalEulerAngles = new Vector3(-90f, 0f, 0f);
        CourseParts.Shape(ctx, turret, "Dome", Vector3.Zero, Mesh.Sphere(1.1f), Paint);

        // In the turret's frame the barrel runs along +Y and up is +Z; tilt it up a little.
        SceneObject pivot = CourseParts.Empty(ctx, turret, "Barrel", Vector3.Zero);
        pivot.LocalEulerAngles = new Vector3(30f, 0f, 0f);
        CourseParts.Shape(ctx, pivot, "Tube", new Vector3(0f, 0.75f, 0f), Mesh.Cylinder(0.45f, 1.3f), Body);
        CourseParts.Shape(ctx, pivot, "Muzzle", new Vector3(0f, 1.4f, 0f), Mesh.Cylinder(0.58f, 0.14f), Wheel, shadow: false);

        // Trigger object, its parent and grandparent: the marble is loaded at the grandparent, the
        // throw starts from the great-grandparent, the piece's origin.
        SceneObject seat = CourseParts.Empty(ctx, root, "Seat", Vector3.Zero);
        SceneObject mouth = CourseParts.Empty(ctx, seat, "Mouth", Vector3.Zero);
        SceneObject catcher = CourseParts.Empty(ctx, mouth, "Catch", Vector3.Zero);
        BoxCollider volume = CourseParts.Trigger(catcher, new Vector3(1.5f, 1.5f, 1.5f));
        Lamps(ctx, root, volume, [new Vector3(-0.62f, -0.85f, -0.81f), new Vector3(0.62f, -0.85f, -0.81f)], turret);
        CannonShoot shoot = catcher.AddComponent<CannonShoot>();
        shoot.target = target;
        shoot.cannon = turret;
        shoot.bouncingHeight = data.Float("bouncingHeight", 5f);
        return root;
    }

    /// <summary>
    /// "relay": a two-stage launcher: a cradle catches the marble, the big wheel behind it turns,
    /// then the flipper beneath it kicks, and the marble flies. The origin is the cradle; "standHeight"
    /// (1.5) is the post below it. "cannon": false makes it inert.
    /// </summary>
    public static SceneObject Relay(PieceContext ctx, PieceData data)
    {
        SceneObject target = ctx.Named(data, "target");
        float stand = CourseParts.Positive(data, "standHeight", 1.5f);
        SceneObject root = CourseParts.Root(ctx, data);
        CourseParts.SolidBox(ctx, root, "Post", new Vector3(0f, -0.35f - (stand / 2f), 0.9f), new Vector3(0.3f, stand, 0.3f), Body);

        // Trigger object, parent (where the throw starts) and grandparent (where the marble sits).
        SceneObject cradle = CourseParts.Empty(ctx, root, "Cradle", Vector3.Zero);
        CourseParts.Shape(ctx, cradle, "Cup", new Vector3(0f, -0.1f, 0f), Mesh.OpenCylinder(0.6f, 0.3f, 0.05f), Body);
        SceneObject launch = CourseParts.Empty(ctx, cradle, "Launch", new Vector3(0f, 0.4f, 0f));
        SceneObject catcher = CourseParts.Empty(ctx, launch, "Catch", new Vector3(0f, -0.3f, 0f));
        BoxCollider volume = CourseParts.Trigger(catcher, new Vector3(1.4f, 1.2f, 1.4f));

        // Stage one: a wheel with spokes behind the cradle, turning in the plane that faces the camera.
        SceneObject wheel = CourseParts.Empty(ctx, root, "Wheel", new Vector3(0f, 0f, 0.9f));
        CourseParts.Shape(ctx, wheel, "Disc", Vector3.Zero, Mesh.Cylinder(1.6f, 0.12f), Wheel).LocalEulerAngles = new Vector3(90f, 0f, 0f);
        for (int i = 0; i < 3; i++)
        {
            CourseParts.Shape(ctx, wheel, "Spoke " + i, new Vector3(0f, 0f, -0.1f), Mesh.Box(new Vector3(1.5f, 0.14f, 0.08f)), Paint, shadow: false)
                .LocalEulerAngles = new Vector3(0f, 0f, i * 60f);
        }

        // Stage two: a flipper hinged at its right end under the cradle; its turn lifts the free end.
        SceneObject flipper = CourseParts.Empty(ctx, root, "Flipper", new Vector3(0.6f, -0.3f, 0f));
        CourseParts.Shape(ctx, flipper, "Arm", new Vector3(-0.6f, 0f, 0f), Mesh.Box(new Vector3(1.3f, 0.12f, 0.5f)), Paint);
        CourseParts.Shape(ctx, flipper, "Hinge", Vector3.Zero, Mesh.Sphere(0.22f), Body, shadow: false);

        Lamps(ctx, root, volume, [new Vector3(-0.95f, 0.75f, 0.9f), new Vector3(0.95f, 0.75f, 0.9f)], wheel, flipper);
        GoalPoint relay = catcher.AddComponent<GoalPoint>();
        relay.cannon = data.Bool("cannon", true);
        relay.cannonPos = wheel;
        relay.cannonPos2 = flipper;
        relay.target = target;
        relay.bouncingHeight = data.Float("bouncingHeight", 5f);
        return root;
    }
}
