using System.Numerics;
using Pullshot.Game.Presentation;
using Pullshot.Platform.Rendering;
using Pullshot.Platform.Scenes;

namespace Pullshot.Game.Look;

/// <summary>
/// The first-play pointer: a fat flat arrow beside the marble, turned towards the camera, pointing
/// down the way the finger drags and bobbing that way. It stands left of the hands, clear of the
/// marble, the power meter and the start screen's texts.
/// </summary>
public static class TutorialArrow
{
    /// <summary>Where the arrow's tip rests, from the marble's spawn point.</summary>
    public static readonly Vector3 Offset = new(-0.78f, -0.02f, 0.1f);

    /// <summary>How far each bob carries it down, and how long one leg takes.</summary>
    public const float Bob = 0.14f;

    public const float LegSeconds = 0.45f;

    // Leaned back so its face looks up at the camera behind and above the hands.
    private const float Lean = 38f;

    private static readonly Material Paint = new("tutorial arrow", new Vector4(1f, 0.77f, 0.16f, 1f)) { Emission = new Vector3(0.3f, 0.2f, 0f), Unlit = true };
    private static readonly Material Rim = new("tutorial arrow rim", new Vector4(0.16f, 0.17f, 0.28f, 1f)) { Unlit = true };

    public static Arrow Build(Scene scene, Vector3 spawn)
    {
        var o = new SceneObject("TutorialArrow");
        o.LocalPosition = spawn + Offset;

        // The face is a flat plate in the frame's x-y plane; the tip at the origin, the shaft above.
        var face = new SceneObject("Face");
        face.SetParent(o, false);
        face.LocalEulerAngles = new Vector3(Lean, 0f, 0f);
        Part(face, "HeadRim", new Vector3(0f, 0.11f, 0.012f), Mesh.Cone(0.36f, 0.26f), Rim, turned: true);
        Part(face, "ShaftRim", new Vector3(0f, 0.37f, 0.012f), Mesh.Box(new Vector3(0.17f, 0.34f, 0.02f)), Rim, turned: false);
        Part(face, "Head", new Vector3(0f, 0.12f, 0f), Mesh.Cone(0.28f, 0.2f), Paint, turned: true);
        Part(face, "Shaft", new Vector3(0f, 0.37f, 0f), Mesh.Box(new Vector3(0.11f, 0.3f, 0.02f)), Paint, turned: false);

        o.AddComponent<SpawnAnchor>().offset = Offset;
        Arrow arrow = o.AddComponent<Arrow>();
        arrow.targetVal = o.LocalPosition.Y - Bob;
        arrow.speed = LegSeconds;
        scene.Add(o);
        return arrow;
    }

    private static void Part(SceneObject parent, string name, Vector3 at, Mesh mesh, Material material, bool turned)
    {
        var p = new SceneObject(name);
        p.SetParent(parent, false);
        p.LocalPosition = at;
        if (turned)
        {
            // Point down, and flatten the cone into a triangle on the face.
            p.LocalEulerAngles = new Vector3(0f, 0f, 180f);
            p.LocalScale = new Vector3(1f, 1f, 0.08f);
        }

        MeshRenderer r = p.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        r.CastsShadow = false;
    }
}
