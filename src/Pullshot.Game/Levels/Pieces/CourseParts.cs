/*
 * Assembles the scene objects of a course piece and reads its range-checked numbers. A builder
 * starts from Root and hangs children under it; Shape and Effect both build on Empty, and SolidBox
 * builds on Shape. Nothing is kept between calls: each result goes back to the caller, and a bad
 * number throws the piece's own field error.
 */
using System.Numerics;
using Pullshot.Game.Levels;
using Pullshot.Platform.Physics;
using Pullshot.Platform.Rendering;
using Pullshot.Platform.Scenes;

namespace Pullshot.Game.Levels.Pieces;

/// <summary>Small building blocks shared by the course piece builders.</summary>
internal static class CourseParts
{
    /// <summary>The piece's root, already at its pose (the loader sets it again) so builders can aim at other named objects.</summary>
    public static SceneObject Root(PieceContext ctx, PieceData data)
    {
        SceneObject root = ctx.CreateRoot(data);
        root.LocalPosition = data.Position;
        root.LocalEulerAngles = data.Rotation;
        root.LocalScale = data.Scale;
        return root;
    }

    public static SceneObject Empty(PieceContext ctx, SceneObject parent, string name, Vector3 localPosition)
    {
        SceneObject o = ctx.Scene.CreateObject(name, parent);
        o.LocalPosition = localPosition;
        return o;
    }

    public static SceneObject Shape(PieceContext ctx, SceneObject parent, string name, Vector3 localPosition, Mesh mesh, Material material, bool shadow = true)
    {
        SceneObject o = Empty(ctx, parent, name, localPosition);
        MeshRenderer r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        r.CastsShadow = shadow;
        return o;
    }

    /// <summary>A box that is drawn and also solid.</summary>
    public static SceneObject SolidBox(PieceContext ctx, SceneObject parent, string name, Vector3 localPosition, Vector3 size, Material material)
    {
        SceneObject o = Shape(ctx, parent, name, localPosition, Mesh.Box(size), material);
        // The collider gets the same size as the mesh, so the box is solid just where it is drawn.
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    /// <summary>
    /// Adds the collider to an object that already exists, centred on its origin unless a centre is
    /// given.
    /// </summary>
    public static BoxCollider Trigger(SceneObject o, Vector3 size, Vector3 center = default)
    {
        BoxCollider box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.Center = center;
        box.IsTrigger = true;
        return box;
    }

    public static ParticleEffect Effect(PieceContext ctx, SceneObject parent, string name, Vector3 localPosition, ParticleKind kind, Vector4? color = null)
    {
        SceneObject o = Empty(ctx, parent, name, localPosition);
        ParticleEffect e = o.AddComponent<ParticleEffect>();
        e.Kind = kind;
        if (color is Vector4 c)
        {
            e.Color = c;
        }

        // The effect is handed back with its object switched off, so the object must be activated
        // before the effect can show.
        o.SetActive(false);
        return e;
    }

    /// <summary>
    /// The fallback is checked as well, so passing 0 would throw for a file that omits the field.
    /// </summary>
    public static float Positive(PieceData data, string field, float fallback)
    {
        float v = data.Float(field, fallback);
        return v > 0f ? v : throw data.Error(field, "must be above 0");
    }

    /// <summary>
    /// Differs from Positive only in accepting 0.
    /// </summary>
    public static float NotNegative(PieceData data, string field, float fallback)
    {
        float v = data.Float(field, fallback);
        return v >= 0f ? v : throw data.Error(field, "must be 0 or more");
    }
}
