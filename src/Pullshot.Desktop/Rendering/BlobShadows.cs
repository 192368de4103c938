using System.Numerics;
using Pullshot.Platform.Rendering;
using Pullshot.Platform.Scenes;
using Raylib_cs;

namespace Pullshot.Desktop.Rendering;

/// <summary>
/// Soft round shadows under objects, on the top faces of level boxes and planes below them. Cheap
/// (a fan of triangles each) and enough to tell how high a marble flies.
/// </summary>
internal sealed class BlobShadows
{
    private const int Segments = 20;
    private const float MaxCasterRadius = 2.5f;
    private const float MaxHeight = 4.5f;

    // Only surfaces at least this wide (world units) take shadows: floors and platforms, not fingers.
    private const float MinReceiverWidth = 0.8f;
    private readonly List<Receiver> receivers = [];

    private struct Receiver
    {
        public MeshRenderer Renderer;
        public Matrix4x4 Inverse;
        public Vector2 HalfExtent;
        public float Top;
    }

    /// <summary>Draws the shadows of <paramref name="items"/>, in engine world space, inside a 3D pass.</summary>
    public void Draw(List<MeshItem> opaque, List<MeshItem> transparent, Vector3 lightDirection)
    {
        receivers.Clear();
        AddReceivers(opaque);
        if (receivers.Count == 0)
        {
            return;
        }

        Vector3 l = Vector3.Normalize(lightDirection);
        var drift = new Vector2(l.X, l.Z) / MathF.Max(0.3f, -l.Y);
        Rlgl.Begin(DrawMode.Triangles);
        DrawCasters(opaque, drift);
        DrawCasters(transparent, drift);
        Rlgl.End();
    }

    private void AddReceivers(List<MeshItem> items)
    {
        for (int i = 0; i < items.Count; i++)
        {
            MeshItem it = items[i];
            Pullshot.Platform.Rendering.Mesh mesh = it.Renderer.Mesh!;
            if (mesh.Shape is not (MeshShape.Box or MeshShape.Plane))
            {
                continue;
            }

            // Only level surfaces take shadows.
            if (Vector3.Transform(Vector3.UnitY, it.Rotation).Y < 0.97f || !Matrix4x4.Invert(it.World, out Matrix4x4 inverse))
            {
                continue;
            }

            if (MathF.Abs(mesh.Size.X * it.Scale.X) < MinReceiverWidth || MathF.Abs(mesh.Size.Z * it.Scale.Z) < MinReceiverWidth)
            {
                continue;
            }

            float halfHeight = mesh.Shape == MeshShape.Box ? mesh.Size.Y * 0.5f : 0f;
            receivers.Add(new Receiver
            {
                Renderer = it.Renderer,
                Inverse = inverse,
                HalfExtent = new Vector2(mesh.Size.X * 0.5f, mesh.Size.Z * 0.5f),
                Top = it.Position.Y + (halfHeight * it.Scale.Y),
            });
        }
    }

    private void DrawCasters(List<MeshItem> items, Vector2 drift)
    {
        for (int i = 0; i < items.Count; i++)
        {
            MeshItem it = items[i];
            MeshRenderer r = it.Renderer;
            if (!r.CastsShadow || r.Mesh!.Shape == MeshShape.Plane || IsPartOfLarger(r.Object))
            {
                continue;
            }

            Vector3 size = r.Mesh.Size * Vector3.Abs(it.Scale);
            float radius = 0.5f * MathF.Max(size.X, size.Z);
            if (radius > MaxCasterRadius || radius < 1e-3f)
            {
                continue;
            }

            float bottom = it.Position.Y - (0.5f * size.Y);
            if (!TryFindSurface(it.Position, bottom, r, out float top))
            {
                continue;
            }

            float height = MathF.Max(0f, bottom - top);
            if (height > MaxHeight)
            {
                continue;
            }

            float fade = 1f - (height / MaxHeight);
            float alpha = 0.42f * fade * fade;
            float spread = radius * (1.05f + (height * 0.12f));
            Vector2 centre = new Vector2(it.Position.X, it.Position.Z) + (drift * (height * 0.25f));
            Fan(new Vector3(centre.X, top + 0.012f, centre.Y), spread, alpha);
        }
    }

    /// <summary>
    /// A part of a drawn object (a finger of a hand, a knob on a lid) casts no blob of its own: a
    /// dozen overlapping blobs read as a smudge. Its topmost drawn ancestor casts for it.
    /// </summary>
    private static bool IsPartOfLarger(SceneObject o)
    {
        for (SceneObject? p = o.Parent; p is not null; p = p.Parent)
        {
            MeshRenderer? r = p.GetComponent<MeshRenderer>();
            if (r is not null && r.IsVisible)
            {
                return true;
            }
        }

        return false;
    }

    private bool TryFindSurface(Vector3 position, float bottom, MeshRenderer self, out float top)
    {
        top = float.MinValue;
        bool found = false;
        for (int i = 0; i < receivers.Count; i++)
        {
            Receiver rc = receivers[i];
            if (rc.Renderer == self || rc.Top > bottom + 0.05f || rc.Top <= top)
            {
                continue;
            }

            Vector3 local = Vector3.Transform(position, rc.Inverse);
            if (MathF.Abs(local.X) <= rc.HalfExtent.X && MathF.Abs(local.Z) <= rc.HalfExtent.Y)
            {
                top = rc.Top;
                found = true;
            }
        }

        return found;
    }

    private static void Fan(Vector3 centre, float radius, float alpha)
    {
        byte a = ColorConvert.ToByte(alpha);
        for (int i = 0; i < Segments; i++)
        {
            float a0 = 2f * MathF.PI * i / Segments;
            float a1 = 2f * MathF.PI * (i + 1) / Segments;
            Rlgl.Color4ub(10, 14, 30, a);
            Rlgl.Vertex3f(centre.X, centre.Y, centre.Z);
            Rlgl.Color4ub(10, 14, 30, 0);
            Rlgl.Vertex3f(centre.X + (radius * MathF.Cos(a0)), centre.Y, centre.Z + (radius * MathF.Sin(a0)));
            Rlgl.Vertex3f(centre.X + (radius * MathF.Cos(a1)), centre.Y, centre.Z + (radius * MathF.Sin(a1)));
        }
    }
}
