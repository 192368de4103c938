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
    private Vector2 screen;
    private float pixelsPerUnitAtDepth1;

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
        DrawSky(camera);
        if (camera is null)
        {
            return;
        }

        Vector3 eye = Collector.CameraPosition;
        Camera3D view = ViewSetup.ToCamera3D(eye, camera.Object.Rotation, camera.FieldOfView);
        pixelsPerUnitAtDepth1 = screen.Y * 0.5f / MathF.Tan(view.FovY * MathF.PI / 360f);
        ViewSetup.Begin(view, camera.NearPlane, camera.FarPlane);
        float far = MathF.Min(camera.FarPlane, 400f);
        shader.SetFrame(Lighting, eye, far * 0.35f, far);

        DrawMeshes(Collector.Opaque);

        Rlgl.DisableDepthMask();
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
    private void DrawSky(Camera? camera)
    {
        Vector4 clear = camera?.ClearColor ?? new Vector4(0.55f, 0.75f, 0.95f, 1f);
        var c = new Vector3(clear.X, clear.Y, clear.Z);
        Vector3 horizon = Vector3.Lerp(c, Vector3.One, 0.45f);
        Lighting = Lighting with { FogColor = horizon };
        Color top = ColorConvert.ToColor(c * 0.85f);
        Raylib.DrawRectangleGradientV(0, 0, (int)screen.X, (int)screen.Y, top, ColorConvert.ToColor(horizon));
    }

    private void DrawMeshes(List<MeshItem> items)
    {
        Raylib_cs.Material look = shader.Material;
        for (int i = 0; i < items.Count; i++)
        {
            MeshItem it = items[i];
            Pullshot.Platform.Rendering.Material m = it.Renderer.Material!;
            shader.SetSurface(m.Color, m.Emission, m.Gloss, 1f, m.Unlit);
            Raylib_cs.Mesh gpu = meshes.Get(it.Renderer.Mesh!, Segments(it));
            Raylib.DrawMesh(gpu, look, ViewSetup.ToRaylib(it.World));
        }
    }

    /// <summary>Steps around a round shape: by how large it looks on screen, so distant marbles stay cheap.</summary>
    private int Segments(in MeshItem it)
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

    public void Dispose()
    {
        meshes.Dispose();
        shader.Dispose();
    }
}
