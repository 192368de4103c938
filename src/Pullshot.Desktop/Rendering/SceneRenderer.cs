using System.Numerics;
using Pullshot.Platform.Hosting;
using Pullshot.Platform.Rendering;
using Raylib_cs;

namespace Pullshot.Desktop.Rendering;

/// <summary>
/// Draws the loaded scenes through the main camera: a sky, opaque meshes, blob shadows, see-through
/// meshes far to near, ribbons for polylines and particles. The user interface goes on top (see
/// <see cref="UI.UiRenderer"/>).
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private readonly MeshCache meshes = new();
    private readonly BlobShadows shadows = new();
    private readonly ParticlePainter particles = new();
    private readonly LitShader shader = new();
    private readonly LitShader instancedShader = new(instanced: true);
    private readonly MeshBatcher batcher = new();
    private readonly ShadowMap sun = new();
    private Vector2 screen;
    private float pixelsPerUnitAtDepth1;
    private View view;

    public SceneRenderer()
    {
        Lighting = Lighting.Default;
    }

    public SceneCollector Collector { get; } = new();

    public Lighting Lighting { get; set; }

    public int CachedMeshCount => meshes.Count;

    /// <summary>Gathers the frame's objects; call once per drawn frame, before <see cref="Draw"/>.</summary>
    public void Collect(Engine engine) => Collector.Collect(engine);

    public void Draw(Vector2 screenSize)
    {
        screen = screenSize;
        Camera? camera = Collector.Camera;
        (Color top, Color horizon) = SkyColors(camera);
        if (camera is null)
        {
            Raylib.DrawRectangleGradientV(0, 0, (int)screen.X, (int)screen.Y, top, horizon);
            return;
        }

        Vector3 eye = Collector.CameraPosition;
        Quaternion rotation = camera.Object.Rotation;
        Camera3D camera3D = ViewSetup.ToCamera3D(eye, rotation, camera.FieldOfView);
        float tanHalf = MathF.Tan(camera3D.FovY * MathF.PI / 360f);
        pixelsPerUnitAtDepth1 = screen.Y * 0.5f / tanHalf;
        view = new View(eye, rotation, tanHalf, tanHalf * screen.X / MathF.Max(1f, screen.Y), camera.NearPlane, camera.FarPlane);
        DrawShadowCasters(eye + (Vector3.Transform(Vector3.UnitZ, rotation) * ShadowFocusDistance));
        ViewSetup.Begin(camera3D, camera.NearPlane, camera.FarPlane);
        float far = MathF.Min(camera.FarPlane, 400f);
        shader.SetFrame(Lighting, eye, far * 0.35f, far);
        instancedShader.SetFrame(Lighting, eye, far * 0.35f, far);
        shader.SetShadows(sun);
        instancedShader.SetShadows(sun);

        DrawOpaque(Collector.Opaque);

        Rlgl.DisableDepthMask();
        DrawSkyBehind(top, horizon);
        Rlgl.DisableBackfaceCulling();
        shadows.Draw(Collector.Opaque, Collector.Transparent, Lighting.Direction);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();

        // See-through meshes, far to near, test depth but write none: a glass jar shows its far wall
        // and the marbles inside it.
        DrawMeshes(Collector.Transparent);

        Rlgl.DisableBackfaceCulling();
        for (int i = 0; i < Collector.Polylines.Count; i++)
        {
            RibbonPainter.Draw(Collector.Polylines[i], eye);
        }

        particles.Draw(Collector.Particles, camera.Object.Rotation);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Raylib.EndMode3D();
    }

    /// <summary>The camera's clear colour as a sky: deeper at the top, paling towards the horizon, where the fog meets it.</summary>
    private (Color Top, Color Horizon) SkyColors(Camera? camera)
    {
        Vector4 clear = camera?.ClearColor ?? new Vector4(0.55f, 0.75f, 0.95f, 1f);
        var c = new Vector3(clear.X, clear.Y, clear.Z);
        Vector3 horizon = Vector3.Lerp(c, Vector3.One, 0.45f);
        Lighting = Lighting with { FogColor = horizon };
        return (ColorConvert.ToColor(c * 0.85f), ColorConvert.ToColor(horizon));
    }

    /// <summary>
    /// The sky's gradient, drawn after the opaque meshes only where none of them is: the very quad the
    /// screen-space pass draws, at the far depth (a flushed batch starts its 2D depth there), depth
    /// tested. Software rendering then shades the sky's pixels once instead of shading the whole screen
    /// and shading most of it again; the picture is the same (nothing opaque is drawn over the sky's
    /// colours, it only hides them). Blended layers (shadows, glass, ribbons, particles) come after it.
    /// </summary>
    private void DrawSkyBehind(Color top, Color horizon)
    {
        Rlgl.DrawRenderBatchActive();
        Matrix4x4 projection = Rlgl.GetMatrixProjection();
        Matrix4x4 modelView = Rlgl.GetMatrixModelview();

        // The screen-space pass's own matrices (raylib's 2D set-up), set directly: pushing the model-view
        // matrix would make raylib transform the vertices on the CPU instead.
        Rlgl.SetMatrixProjection(Raymath.MatrixOrtho(0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), 0, 0, 1));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Raylib.DrawRectangleGradientV(0, 0, (int)screen.X, (int)screen.Y, top, horizon);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(modelView);
    }

    private void DrawOpaque(List<MeshItem> items)
    {
        for (int i = 0; i < items.Count; i++)
        {
            MeshItem it = items[i];
            Pullshot.Platform.Rendering.Mesh mesh = it.Renderer.Mesh!;
            if (!view.MayShow(it.Position, Reach(mesh, it.Scale)))
            {
                continue;
            }

            Pullshot.Platform.Rendering.Material m = it.Renderer.Material!;
            batcher.Add(meshes.Get(mesh, Segments(it)), MeshBatcher.Surface.Of(m), ViewSetup.ToRaylib(it.World));
        }

        batcher.Flush(shader, instancedShader);
    }

    /// <summary>How far ahead of the camera the sun's lit square is centred: over the hands and the near course.</summary>
    internal const float ShadowFocusDistance = 7f;

    /// <summary>The sun's pass: every shadow-casting opaque mesh near the focus, at a coarse level of detail.</summary>
    private void DrawShadowCasters(Vector3 focus)
    {
        if (!sun.IsReady)
        {
            return;
        }

        sun.Begin(focus, Lighting.Direction);
        List<MeshItem> items = Collector.Opaque;
        int drawn = 0;
        for (int i = 0; i < items.Count && drawn < ShadowMap.MaxCasters; i++)
        {
            MeshItem it = items[i];
            Pullshot.Platform.Rendering.Mesh mesh = it.Renderer.Mesh!;
            if (ShadowMap.Casts(it, focus, Reach(mesh, it.Scale)))
            {
                sun.Draw(meshes.Get(mesh, ShadowMap.CasterSegments), ViewSetup.ToRaylib(it.World));
                drawn++;
            }
        }

        sun.End();
    }

    /// <summary>How far from its object's origin a mesh reaches: generated shapes are centred, the game's own need not be.</summary>
    private static float Reach(Pullshot.Platform.Rendering.Mesh mesh, Vector3 scale)
    {
        Vector3 s = Vector3.Abs(scale);
        if (mesh.Geometry is { } g)
        {
            return MathF.Max(g.Min.Length(), g.Max.Length()) * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        }

        return 0.5f * (mesh.Size * s).Length();
    }

    private void DrawMeshes(List<MeshItem> items)
    {
        Raylib_cs.Material look = shader.Material;
        for (int i = 0; i < items.Count; i++)
        {
            MeshItem it = items[i];
            Pullshot.Platform.Rendering.Material m = it.Renderer.Material!;
            shader.SetSurface(MeshBatcher.Surface.Of(m), 1f);
            Raylib_cs.Mesh gpu = meshes.Get(it.Renderer.Mesh!, Segments(it));
            Raylib.DrawMesh(gpu, look, ViewSetup.ToRaylib(it.World));
        }
    }

    /// <summary>Steps around a round shape: by how large it looks on screen, so distant marbles stay cheap.</summary>
    private int Segments(in MeshItem it) => Segments(it, pixelsPerUnitAtDepth1);

    /// <summary>Steps around a round shape at a view whose unit length at depth 1 is this many pixels.</summary>
    internal static int Segments(in MeshItem it, float pixelsPerUnitAtDepth1)
    {
        if (!MeshCache.RoundShape(it.Renderer.Mesh!.Shape))
        {
            return 0;
        }

        Vector3 size = it.Renderer.Mesh.Size * Vector3.Abs(it.Scale);
        float radius = 0.5f * MathF.Max(size.X, MathF.Max(size.Y, size.Z));
        float depth = MathF.Max(0.1f, it.ViewDepth);
        float pixels = radius * pixelsPerUnitAtDepth1 / depth;
        return pixels switch
        {
            < 12f => 8,
            < 40f => 14,
            < 120f => 24,
            _ => 36,
        };
    }

    /// <summary>The camera's view volume, to skip meshes wholly outside it.</summary>
    private readonly struct View(Vector3 eye, Quaternion rotation, float tanHalfHeight, float tanHalfWidth, float near, float far)
    {
        private readonly Vector3 forward = Vector3.Transform(Vector3.UnitZ, rotation);
        private readonly Vector3 right = Vector3.Transform(Vector3.UnitX, rotation);
        private readonly Vector3 up = Vector3.Transform(Vector3.UnitY, rotation);
        private readonly float sideScaleX = MathF.Sqrt(1f + (tanHalfWidth * tanHalfWidth));
        private readonly float sideScaleY = MathF.Sqrt(1f + (tanHalfHeight * tanHalfHeight));

        /// <summary>False only when a sphere at <paramref name="centre"/> lies wholly outside the view.</summary>
        public bool MayShow(Vector3 centre, float radius)
        {
            Vector3 d = centre - eye;
            float z = Vector3.Dot(d, forward);
            if (z < near - radius || z > far + radius)
            {
                return false;
            }

            float x = MathF.Abs(Vector3.Dot(d, right));
            float y = MathF.Abs(Vector3.Dot(d, up));
            return x - (z * tanHalfWidth) <= radius * sideScaleX && y - (z * tanHalfHeight) <= radius * sideScaleY;
        }
    }

    public void Dispose()
    {
        meshes.Dispose();
        shadows.Dispose();
        sun.Dispose();
        shader.Dispose();
        instancedShader.Dispose();
    }
}
