using System.Numerics;
using Raylib_cs;

namespace Pullshot.Desktop.Rendering;

/// <summary>
/// The key light's shadows: the casters' depths seen from the sun, drawn each frame into one
/// depth texture sized for software rendering, over a square of the course round what the camera
/// looks at; the lit shader compares against it with a few taps for soft edges. One pass, however
/// many objects, and nothing at all when the machine cannot make the depth target.
/// </summary>
internal sealed unsafe class ShadowMap : IDisposable
{
    /// <summary>Texels a side: enough for soft course shadows, cheap to fill in software.</summary>
    public const int Size = 512;

    /// <summary>Half the side of the lit square, in world units, and how far the sun stands off.</summary>
    private const float Reach = 10f;
    private const float SunDistance = 60f;

    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    private const string FragmentSource = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    private readonly uint framebuffer;
    private readonly uint depth;
    private readonly RenderTexture2D target;
    private Raylib_cs.Material depthMaterial;

    public ShadowMap()
    {
        framebuffer = Rlgl.LoadFramebuffer();
        if (framebuffer == 0)
        {
            return;
        }

        depth = Rlgl.LoadTextureDepth(Size, Size, false);
        Rlgl.FramebufferAttach(framebuffer, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        IsReady = depth != 0 && Rlgl.FramebufferComplete(framebuffer);
        target = new RenderTexture2D
        {
            Id = framebuffer,
            Texture = new Texture2D { Id = 0, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
            Depth = new Texture2D { Id = depth, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedR32 },
        };
        Shader shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        depthMaterial = Raylib.LoadMaterialDefault();
        if (Raylib.IsShaderValid(shader))
        {
            depthMaterial.Shader = shader;
        }
    }

    /// <summary>False when the depth target could not be made: nothing casts, the shader sees full light.</summary>
    public bool IsReady { get; }

    /// <summary>The depth texture, for the lit shader's sampler.</summary>
    public Texture2D Depth => target.Depth;

    /// <summary>World to the sun's clip space (raylib's layout), as the last <see cref="Begin"/> set it.</summary>
    public Matrix4x4 LightViewProjection { get; private set; }

    /// <summary>
    /// Starts the casters' pass: the sun looks along <paramref name="lightDirection"/> at a square
    /// round <paramref name="focus"/>. Call outside any other 3D or texture pass.
    /// </summary>
    public void Begin(Vector3 focus, Vector3 lightDirection)
    {
        Vector3 l = Vector3.Normalize(lightDirection);

        // Snapped to whole texels as the view moves, so the shadows' edges do not crawl.
        float texel = 2f * Reach / Size;
        focus = new Vector3(MathF.Round(focus.X / texel) * texel, MathF.Round(focus.Y / texel) * texel, MathF.Round(focus.Z / texel) * texel);
        var sun = new Camera3D
        {
            Position = ViewSetup.MirrorPoint(focus - (l * SunDistance)),
            Target = ViewSetup.MirrorPoint(focus),
            Up = MathF.Abs(l.Z) > 0.9f ? Vector3.UnitY : Vector3.UnitZ,
            FovY = 2f * Reach,
            Projection = CameraProjection.Orthographic,
        };
        Raylib.BeginTextureMode(target);
        Rlgl.ClearScreenBuffers();
        Rlgl.SetClipPlanes(1f, SunDistance * 2f);
        Raylib.BeginMode3D(sun);
        Rlgl.MultMatrixf(ViewSetup.Mirror);
        LightViewProjection = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());

        // Casters drawn from behind: their back faces' depths, so a lit face never shades itself.
        Rlgl.SetCullFace(0);
    }

    /// <summary>
    /// The most casters one pass draws, one draw each: a pile of a thousand gate copies would otherwise
    /// cost a thousand draws; past this the rest keep only their blob shadows.
    /// </summary>
    public const int MaxCasters = 200;

    /// <summary>Steps round a caster's round shapes: its outline on the ground needs little.</summary>
    public const int CasterSegments = 12;

    /// <summary>Whether an opaque mesh casts into the lit square round <paramref name="focus"/>.</summary>
    public static bool Casts(in MeshItem it, Vector3 focus, float reach)
    {
        Pullshot.Platform.Rendering.MeshRenderer r = it.Renderer;
        if (!r.CastsShadow || r.Material!.Unlit || r.Mesh!.Shape == Pullshot.Platform.Rendering.MeshShape.Plane)
        {
            return false;
        }

        // The square lies across the sun's rays; a generous round test is enough to skip the far course.
        Vector3 d = it.Position - focus;
        return (d.X * d.X) + (d.Z * d.Z) < (Reach + reach + 4f) * (Reach + reach + 4f);
    }

    /// <summary>One caster; <paramref name="transform"/> is in raylib's layout.</summary>
    public void Draw(in Raylib_cs.Mesh mesh, in Matrix4x4 transform) => Raylib.DrawMesh(mesh, depthMaterial, transform);

    public void End()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
    }

    public void Dispose()
    {
        if (framebuffer != 0)
        {
            Rlgl.UnloadFramebuffer(framebuffer);
        }

        if (depth != 0)
        {
            Rlgl.UnloadTexture(depth);
        }

        Raylib.UnloadMaterial(depthMaterial);
    }
}
