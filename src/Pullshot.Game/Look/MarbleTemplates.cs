using System.Numerics;
using Pullshot.Game.Course;
using Pullshot.Game.Presentation;
using Pullshot.Game.Shot;
using Pullshot.Platform.Physics;
using Pullshot.Platform.Rendering;
using Pullshot.Platform.Scenes;

namespace Pullshot.Game.Look;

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
        var kinds = new List<SceneObject>
        {
            Solid(),
            Glass(),
            Striped(),
            Metallic(),
            Glowing(),
            Swirl(),
        };
        foreach (LaterKind k in MarbleFinishes.Later)
        {
            kinds.Add(Later(k));
        }

        return [.. kinds];
    }

    private static SceneObject Later(LaterKind k)
    {
        SceneObject marble = Marble("Marble " + char.ToUpperInvariant(k.Name[0]) + k.Name[1..], k.Finish.ToMaterial());
        if (k.Core is { } core)
        {
            AddPart(marble, "Core", Mesh.Sphere(Diameter * 0.6f), core.ToMaterial(), Vector3.Zero, Vector3.Zero);
        }

        // The picture names its second colour, so each kind's picture is its own too.
        string picture = k.Accent == default ? k.Picture : k.Picture + ":" + Hex(k.Accent);
        marble.AddComponent(new MarbleLook { Picture = picture, Colour = k.Colour with { W = 1f } });
        return marble;
    }

    private static string Hex(Vector4 c) =>
        ((int)MathF.Round(c.X * 255f)).ToString("x2", System.Globalization.CultureInfo.InvariantCulture)
        + ((int)MathF.Round(c.Y * 255f)).ToString("x2", System.Globalization.CultureInfo.InvariantCulture)
        + ((int)MathF.Round(c.Z * 255f)).ToString("x2", System.Globalization.CultureInfo.InvariantCulture);

    private static SceneObject Solid() =>
        Pictured(Marble("Marble Cherry", MarbleFinishes.Cherry.ToMaterial()), "marble", 220, 40, 60);

    private static SceneObject Glass()
    {
        SceneObject marble = Marble("Marble Glass", MarbleFinishes.GlassShell.ToMaterial());
        // A coloured core seen through the clear shell.
        AddPart(marble, "Core", Mesh.Sphere(Diameter * 0.6f), MarbleFinishes.GlassCore.ToMaterial(), Vector3.Zero, Vector3.Zero);
        return Pictured(marble, "marble-glass", 120, 200, 255);
    }

    private static SceneObject Striped() =>
        Pictured(Marble("Marble Striped", MarbleFinishes.Striped.ToMaterial()), "marble-striped", 250, 250, 245);

    private static SceneObject Metallic() =>
        Pictured(Marble("Marble Steel", MarbleFinishes.Steel.ToMaterial()), "marble-steel", 184, 189, 204);

    private static SceneObject Glowing() =>
        Pictured(Marble("Marble Glow", MarbleFinishes.Glow.ToMaterial()), "marble-glow", 115, 255, 128);

    private static SceneObject Swirl() =>
        Pictured(Marble("Marble Swirl", MarbleFinishes.Swirl.ToMaterial()), "marble-swirl", 120, 40, 200);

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

        // A short streak of the marble's own colour behind it in flight, and a pale puff where it lands.
        var trailObject = new SceneObject("Trail");
        trailObject.SetParent(marble, false);
        Vector4 tint = Vector4.Lerp(material.Color with { W = 1f }, Vector4.One, 0.45f) with { W = 0.75f };
        Polyline trail = trailObject.AddComponent(new Polyline { Width = Diameter * 0.75f, Color = tint, Look = PolylineLook.Trail });
        ParticleEffect puff = AddEffect(marble, "Landing Puff", ParticleKind.Burst, new Vector4(1f, 0.97f, 0.9f, 0.8f));
        marble.AddComponent(new MarbleMotion { Trail = trail, LandingPuff = puff });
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
