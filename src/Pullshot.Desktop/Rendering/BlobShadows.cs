using System.Numerics;
using Pullshot.Platform.Rendering;
using Pullshot.Platform.Scenes;
using Raylib_cs;

namespace Pullshot.Desktop.Rendering;

/// <summary>
/// Soft round shadows under objects, on the top faces of level boxes and planes below them. Cheap
/// (a fan of triangles each) and enough to tell how high a marble flies. Receivers are filed in a
/// coarse grid over the ground, so a caster tests only the few surfaces around it: the cost grows
/// with casters plus receivers, not their product.
/// </summary>
internal sealed class BlobShadows : IDisposable
{
    private const float MaxCasterRadius = 2.5f;
    private const float MaxHeight = 4.5f;

    // Only surfaces at least this wide (world units) take shadows: floors and platforms, not fingers.
    private const float MinReceiverWidth = 0.8f;
    private readonly List<Receiver> receivers = [];
    private readonly List<Vector4> footprints = [];
    private readonly ReceiverGrid grid = new();
    private readonly FanBuffer fans = new();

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
        footprints.Clear();
        AddReceivers(opaque);
        if (receivers.Count == 0)
        {
            return;
        }

        grid.Build(footprints);
        Vector3 l = Vector3.Normalize(lightDirection);
        var drift = new Vector2(l.X, l.Z) / MathF.Max(0.3f, -l.Y);
        DrawCasters(opaque, drift);
        DrawCasters(transparent, drift);
        fans.Flush();
    }

    public void Dispose() => fans.Dispose();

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
            footprints.Add(Footprint(it.World, mesh.Size, (halfHeight * MathF.Abs(it.Scale.Y)) + MaxHeight + MaxCasterRadius + 0.1f));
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
            fans.Add(new Vector3(centre.X, top + 0.012f, centre.Y), spread, ColorConvert.ToByte(alpha));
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
        ReadOnlySpan<int> near = grid.At(position.X, position.Z);
        for (int n = 0; n < near.Length; n++)
        {
            Receiver rc = receivers[near[n]];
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

    /// <summary>
    /// The ground rectangle (min x, min z, max x, max z) over which a receiver can take a shadow: its
    /// face, widened where the surface tilts by how far its sides lean over the heights that matter.
    /// </summary>
    private static Vector4 Footprint(in Matrix4x4 world, Vector3 size, float reach)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? -0.5f : 0.5f, 0f, (i & 2) == 0 ? -0.5f : 0.5f) * new Vector3(size.X, 0f, size.Z);
            Vector3 w = Vector3.Transform(corner, world);
            min = Vector2.Min(min, new Vector2(w.X, w.Z));
            max = Vector2.Max(max, new Vector2(w.X, w.Z));
        }

        Vector3 up = Vector3.Normalize(new Vector3(world.M21, world.M22, world.M23));
        float lean = reach * MathF.Sqrt((up.X * up.X) + (up.Z * up.Z)) / MathF.Max(up.Y, 0.1f);
        return new Vector4(min.X - lean, min.Y - lean, max.X + lean, max.Y + lean);
    }
}
