using System.Numerics;
using Raylib_cs;

namespace Pullshot.Desktop.Rendering;

/// <summary>
/// Draws opaque meshes, one draw per group of meshes that share a tessellation and a surface (a
/// pile of marbles copied from one marble is a handful of groups). Small groups are drawn one by one
/// in the order given, as they always were; only groups of at least <see cref="MinInstances"/> are
/// drawn instanced, after the rest. Opaque meshes are depth tested, so the order does not change the
/// picture; an instanced mesh differs from a single draw only by rounding on a few edge pixels (its
/// model matrix is applied per vertex on the GPU). Nothing is allocated once the buffers have grown.
/// </summary>
internal sealed unsafe class MeshBatcher
{
    /// <summary>Below this many, a group costs less drawn mesh by mesh than with an instance buffer.</summary>
    public const int MinInstances = 8;

    // Content that keeps making new sizes or colours would otherwise grow the table for ever.
    private const int MaxGroups = 512;

    // Room up front for the groups of a busy level, so a mesh or colour first drawn mid-play (a new
    // marble, a level-of-detail step) takes a free entry instead of allocating one.
    private const int InitialGroups = 128;

    private readonly Dictionary<GroupKey, int> groupIndex = new(InitialGroups);
    private readonly List<int> itemGroup = [];
    private readonly List<Pending> pending = [];
    private Group[] groups = new Group[InitialGroups];
    private int groupCount;

    /// <summary>Queues a mesh for the next <see cref="Flush"/>; <paramref name="transform"/> is in raylib's layout.</summary>
    public void Add(in Raylib_cs.Mesh mesh, in Surface surface, in Matrix4x4 transform) =>
        pending.Add(new Pending(mesh, surface, transform));

    /// <summary>Draws what was queued and empties the queue.</summary>
    public void Flush(LitShader single, LitShader instanced)
    {
        if (groupIndex.Count > MaxGroups)
        {
            groupIndex.Clear();
            groupCount = 0;
        }

        for (int g = 0; g < groupCount; g++)
        {
            groups[g].Count = 0;
        }

        itemGroup.Clear();
        for (int i = 0; i < pending.Count; i++)
        {
            Pending p = pending[i];
            var key = new GroupKey(p.Mesh.VaoId, p.Surface);
            if (!groupIndex.TryGetValue(key, out int g))
            {
                g = groupCount++;
                if (g == groups.Length)
                {
                    Array.Resize(ref groups, groups.Length * 2);
                }

                // An entry used before keeps its instance array.
                groups[g].Surface = p.Surface;
                groups[g].Filled = 0;
                groupIndex[key] = g;
            }

            // A VAO id names one live mesh at a time (the cache may have rebuilt it).
            groups[g].Mesh = p.Mesh;
            groups[g].Count++;
            itemGroup.Add(g);
        }

        bool canInstance = instanced.IsLit && instanced.InstanceTransformLocation >= 0;
        Raylib_cs.Material look = single.Material;

        // Depth first: the meshes drawn one by one (the course, the jar, the hands: most of the screen)
        // are drawn once with colour writes off, so the shaded pass below shades each of their pixels
        // once instead of once per mesh over it; software rendering spends most of a frame shading.
        // The same draws, so the same depths: every pixel ends with the colour it had before (the last
        // drawn of its nearest fragments).
        Rlgl.ColorMask(false, false, false, false);
        for (int i = 0; i < pending.Count; i++)
        {
            if (!canInstance || groups[itemGroup[i]].Count < MinInstances)
            {
                Raylib.DrawMesh(pending[i].Mesh, look, pending[i].Transform);
            }
        }

        Rlgl.ColorMask(true, true, true, true);
        for (int i = 0; i < pending.Count; i++)
        {
            Pending p = pending[i];
            ref Group group = ref groups[itemGroup[i]];
            if (canInstance && group.Count >= MinInstances)
            {
                group.Add(p.Transform);
                continue;
            }

            Surface s = p.Surface;
            single.SetSurface(s, 1f);
            Raylib.DrawMesh(p.Mesh, look, p.Transform);
        }

        pending.Clear();
        for (int g = 0; g < groupCount; g++)
        {
            ref Group group = ref groups[g];
            if (group.Filled == 0)
            {
                continue;
            }

            Surface s = group.Surface;
            instanced.SetSurface(s, 1f);
            fixed (Matrix4x4* transforms = group.Transforms!)
            {
                Raylib.DrawMeshInstanced(group.Mesh, instanced.Material, transforms, group.Filled);
            }

            // raylib leaves the per-instance arrays switched on in the mesh's vertex array, pointing at
            // a buffer it has already deleted; a single draw of the same mesh must not see them.
            if (Rlgl.EnableVertexArray(group.Mesh.VaoId))
            {
                for (uint k = 0; k < 4; k++)
                {
                    Rlgl.SetVertexAttributeDivisor((uint)instanced.InstanceTransformLocation + k, 0);
                    Rlgl.DisableVertexAttribute((uint)instanced.InstanceTransformLocation + k);
                }

                Rlgl.DisableVertexArray();
            }

            group.Filled = 0;
        }
    }

    /// <summary>What the shader needs of a material.</summary>
    public readonly record struct Surface(Vector4 Color, Vector3 Emission, float Gloss, bool Unlit)
    {
        public float Wrap { get; init; }

        public float Reflect { get; init; }

        public Pullshot.Platform.Rendering.SurfacePattern Pattern { get; init; }

        public Vector4 PatternColor { get; init; }

        public static Surface Of(Pullshot.Platform.Rendering.Material m) => new(m.Color, m.Emission, m.Gloss, m.Unlit)
        {
            Wrap = m.Wrap,
            Reflect = m.Reflect,
            Pattern = m.Pattern,
            PatternColor = m.PatternColor,
        };
    }

    private readonly record struct GroupKey(uint Vao, Surface Surface);

    private readonly record struct Pending(Raylib_cs.Mesh Mesh, Surface Surface, Matrix4x4 Transform);

    private struct Group
    {
        public Raylib_cs.Mesh Mesh;
        public Surface Surface;
        public int Count;
        public int Filled;

        // Made when the group is first drawn instanced: most groups never are.
        public Matrix4x4[]? Transforms;

        public void Add(in Matrix4x4 transform)
        {
            Transforms ??= new Matrix4x4[Math.Max(16, Count)];
            if (Filled == Transforms.Length)
            {
                Array.Resize(ref Transforms, Transforms.Length * 2);
            }

            Transforms[Filled++] = transform;
        }
    }
}
