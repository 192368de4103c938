using System.Numerics;
using Pullshot.Game.Course;
using Pullshot.Game.Presentation;
using Pullshot.Game.Shot;
using Pullshot.Platform.Physics;
using Pullshot.Platform.Rendering;
using Pullshot.Platform.Scenes;

namespace Pullshot.Game.Content;

/// <summary>The marble kinds, each a template of a shot marble; index 0 is the first kind.</summary>
public static class MarbleTemplates
{
    /// <summary>Diameter of every marble, in world units: small enough to sit between the hands' fingers.</summary>
    public const float Diameter = 0.3f;

    /// <summary>Mass of a marble; with the launch's 41 pushes it sets how far each force band carries.</summary>
    public const float Mass = 3f;

    /// <summary>
    /// Radians per second a marble may spin. The launch adds a relative torque of 41 × force; held to
    /// this, it gives a light topspin that rolls a landed marble on instead of firing it off.
    /// </summary>
    public const float MaxSpin = 7f;

    /// <summary>Grip on the track: enough to roll a landed marble rather than slide it.</summary>
    public const float Friction = 0.5f;

    /// <summary>A little bounce off walls and the track, as glass on wood.</summary>
    public const float Bounce = 0.25f;

    /// <summary>Seconds of every needle tween a marble starts.</summary>
    public const float NeedleSeconds = 0.1f;

    public static SceneObject[] Create(GameLook look)
    {
        _ = look;
        return
        [
            Solid(),
            Glass(),
            Striped(),
            Metallic(),
            Glowing(),
            Swirl(),
        ];
    }

    private static SceneObject Solid() =>
        Pictured(Marble("Marble Cherry", Material.FromRgb("marble cherry", 220, 40, 60)), "marble", 220, 40, 60);

    private static SceneObject Glass()
    {
        var shell = new Material("marble glass", new Vector4(0.7f, 0.92f, 1f, 0.35f)) { Gloss = 0.95f };
        SceneObject marble = Marble("Marble Glass", shell);
        // A coloured core seen through the clear shell.
        AddPart(marble, "Core", Mesh.Sphere(Diameter * 0.55f), new Material("marble glass core", new Vector4(0.1f, 0.55f, 1f, 1f)) { Gloss = 0.6f }, Vector3.Zero, Vector3.Zero);
        return Pictured(marble, "marble-glass", 120, 200, 255);
    }

    private static SceneObject Striped()
    {
        SceneObject marble = Marble("Marble Striped", Material.FromRgb("marble stripe base", 250, 250, 245));
        var stripe = Material.FromRgb("marble stripe", 255, 150, 20);
        // Two thin bands a little wider than the ball, crossed, give a two-tone look that shows the spin.
        Mesh band = Mesh.Cylinder(Diameter * 1.02f, Diameter * 0.22f);
        AddPart(marble, "Band", band, stripe, Vector3.Zero, Vector3.Zero);
        AddPart(marble, "Band 2", band, stripe, Vector3.Zero, new Vector3(90f, 0f, 0f));
        return Pictured(marble, "marble-striped", 250, 250, 245);
    }

    private static SceneObject Metallic() =>
        Pictured(Marble("Marble Steel", new Material("marble steel", new Vector4(0.72f, 0.74f, 0.8f, 1f)) { Gloss = 1f }), "marble-steel", 184, 189, 204);

    private static SceneObject Glowing() =>
        Pictured(Marble("Marble Glow", new Material("marble glow", new Vector4(0.45f, 1f, 0.5f, 1f)) { Gloss = 0.4f, Emission = new Vector3(0.35f, 0.8f, 0.35f) }), "marble-glow", 115, 255, 128);

    private static SceneObject Swirl()
    {
        SceneObject marble = Marble("Marble Swirl", Material.FromRgb("marble swirl base", 120, 40, 200));
        // A half shell of another colour over the top hemisphere.
        AddPart(marble, "Cap", Mesh.Sphere(Diameter * 1.01f), Material.FromRgb("marble swirl cap", 255, 90, 200), new Vector3(0f, Diameter * 0.12f, 0f), Vector3.Zero, scale: new Vector3(0.9f, 0.75f, 0.9f));
        return Pictured(marble, "marble-swirl", 120, 40, 200);
    }

    private static SceneObject Marble(string name, Material material)
    {
        var marble = new SceneObject(name) { Tag = "Player" };
        marble.AddComponent(new MeshRenderer { Mesh = Mesh.Sphere(Diameter), Material = material });

        // Aimed by position, so it waits kinematic and weightless; the launch hands it to physics.
        RigidBody body = marble.AddComponent(new RigidBody
        {
            Mass = Mass,
            IsKinematic = true,
            UseGravity = false,
            Drag = 0f,
            AngularDrag = 0.05f,
            MaxAngularVelocity = MaxSpin,
        });

        marble.AddComponent(new SphereCollider { Radius = Diameter / 2f, Friction = Friction, Restitution = Bounce });

        ParticleEffect spark = AddEffect(marble, "Hit Spark", ParticleKind.Sparks, new Vector4(1f, 0.85f, 0.3f, 1f));
        ParticleEffect hit = AddEffect(marble, "Hit Burst", ParticleKind.Burst, material.Color with { W = 1f });

        marble.AddComponent(new PlayerController
        {
            rb = body,
            needleMovementSpeed = NeedleSeconds,
            effect_OnHitSpark = spark,
        });
        marble.AddComponent(new MarbleInfo { effect = hit });
        return marble;
    }

    private static SceneObject Pictured(SceneObject marble, string picture, byte r, byte g, byte b)
    {
        marble.AddComponent(new MarbleLook { Picture = picture, Colour = new Vector4(r / 255f, g / 255f, b / 255f, 1f) });
        return marble;
    }

    private static ParticleEffect AddEffect(SceneObject marble, string name, ParticleKind kind, Vector4 color)
    {
        var child = new SceneObject(name);
        child.SetParent(marble, false);
        child.SetActive(false);
        return child.AddComponent(new ParticleEffect { Kind = kind, Color = color, PlayOnEnable = false });
    }

    private static void AddPart(SceneObject marble, string name, Mesh mesh, Material material, Vector3 position, Vector3 euler, Vector3? scale = null)
    {
        var part = new SceneObject(name);
        part.SetParent(marble, false);
        part.LocalPosition = position;
        part.LocalEulerAngles = euler;
        part.LocalScale = scale ?? Vector3.One;
        part.AddComponent(new MeshRenderer { Mesh = mesh, Material = material, CastsShadow = false });
    }
}
