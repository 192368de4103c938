using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Pullshot.Desktop.Hosting;
using Pullshot.Desktop.Rendering;
using Pullshot.Desktop.TestScenes;
using Pullshot.Desktop.UI;
using Pullshot.Game.Flow;
using Pullshot.Platform.Hosting;
using Pullshot.Platform.Rendering;
using Pullshot.Platform.Storage;
using Pullshot.Platform.UI;
using Raylib_cs;

namespace Pullshot.Bench;

/// <summary>
/// <c>render [frames]</c>: each level's start view in a real window (engine frame, gathering, drawing
/// the scene and its interface) against a bare raylib loop that draws the same meshes (same levels of
/// detail) with the same shader and surfaces, the same sun pass into the same shadow map (the same casters at the same coarse detail), the same blob shadows, ribbons, interface shapes (lips, highlights, pictures) and texts from lists made once.
/// The window has the flags the game ships with. Prints one row per level (budget: within 1.10) with
/// the bytes a full frame allocates, and one row for the most bytes a frame of any level allocates
/// (budget 0). Needs an X display (Xvfb will do).
/// </summary>
internal static class RenderBench
{
    private const double Budget = 1.10;

    public static int Run(string[] args)
    {
        int frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 400;
        string? problem = DisplayProbe.Problem();
        if (problem is not null)
        {
            Console.Error.WriteLine("render: " + problem + " Start one, e.g. Xvfb :99 & DISPLAY=:99 dotnet run ...");
            return 3;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(GraphicsProbe.LikelyHardwareRendering() ? ConfigFlags.Msaa4xHint : 0);
        Raylib.InitWindow(540, 960, "Pullshot render bench");
        Raylib.SetTargetFPS(0);
        bool within = true;
        double mostBytes = 0;
        int mostBytesLevel = 1;
        for (int level = 0; level < Pullshot.Game.Levels.LevelFiles.Shipped().Count; level++)
        {
            Row? row = MeasureLevel(level, frames, out double bytesPerFrame);
            if (row is null)
            {
                return 2;
            }

            Console.WriteLine(row.ToLine());
            within &= row.Within;
            if (bytesPerFrame > mostBytes)
            {
                (mostBytes, mostBytesLevel) = (bytesPerFrame, level + 1);
            }
        }

        Row bytes = Row.AtMost(string.Create(CultureInfo.InvariantCulture, $"level start views: bytes allocated per frame (the most of any level: level {mostBytesLevel})"), mostBytes, null, 0, "B");
        Console.WriteLine(bytes.ToLine());
        within &= bytes.Within;
        Raylib.CloseWindow();
        return within ? 0 : 1;
    }

    /// <summary>The table's rows, measured in a process of its own (a window of its own).</summary>
    public static IEnumerable<Row> Rows() => Child.PublishedRows("render bench", "render", "400");

    private static Row? MeasureLevel(int level, int frames, out double bytesPerFrame)
    {
        bytesPerFrame = 0;
        var settings = StoredSettings.InMemory();
        settings.SetInt(GameKeys.TutorialKey, 1);
        settings.SetInt(GameKeys.LevelKey, level);
        settings.SetInt(GameKeys.LevelUiKey, level);
        using var engine = new Engine(new EngineOptions { CaptureLog = false, Settings = settings });
        Pullshot.Desktop.Cli.WindowPlay.RegisterScenes(engine);
        if (!engine.Scenes.LoadNow(Pullshot.Game.GameInfo.GameplayScene))
        {
            return null;
        }

        engine.Input.Source = new Pullshot.Platform.Input.ScriptedInput();
        var screen = new Vector2(540f, 960f);
        engine.Screen.Size = screen;
        using var scene = new SceneRenderer();
        using var ui = new UiRenderer();
        BareFrame? bare = null;

        void Ours()
        {
            engine.Tick(1f / 60f);
            scene.Collect(engine);
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            scene.Draw(screen);
            ui.Draw(engine);
            Raylib.EndDrawing();
        }

        void Bare()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            bare!.Draw(screen);
            Raylib.EndDrawing();
        }

        // The bare lists are taken once the level has started and settled (its objects switch on in start steps).
        for (int i = 0; i < 60; i++)
        {
            Ours();
        }

        bare = new BareFrame(scene, ui, engine, screen);
        for (int i = 0; i < 60; i++)
        {
            Ours();
            Bare();
        }

        double oursMs = 0;
        double bareMs = 0;
        long allocated = 0;
        const int Blocks = 8;
        // Made once: a local function passed as an Action is a new delegate at every call, which the
        // bytes of our frames would count.
        Action ours = Ours;
        Action bareFrame = Bare;
        for (int b = 0; b < Blocks; b++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            oursMs += Time(ours, frames / Blocks);
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            bareMs += Time(bareFrame, frames / Blocks);
        }

        int measured = frames / Blocks * Blocks;
        bare.Dispose();
        bytesPerFrame = (double)allocated / measured;
        return Row.ForRatio(
            string.Create(CultureInfo.InvariantCulture, $"level {level + 1} start view drawn (ms; {bare.MeshCount} meshes; {bytesPerFrame:0} B/frame)"),
            oursMs / measured,
            bareMs / measured,
            Budget);
    }

    /// <summary>Milliseconds <paramref name="count"/> frames took; allocates nothing itself (no stopwatch object).</summary>
    private static double Time(Action frame, int count)
    {
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < count; i++)
        {
            frame();
        }

        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    /// <summary>The same picture from lists made once: no engine, no scene walk, no layout.</summary>
    private sealed class BareFrame : IDisposable
    {
        private readonly List<(Raylib_cs.Mesh Mesh, Matrix4x4 Transform, MeshBatcher.Surface Surface)> meshes = [];
        private readonly List<(Raylib_cs.Mesh Mesh, Matrix4x4 Transform)> casters = [];
        private readonly ShadowMap sun = new();
        private readonly Vector3 focus;
        private readonly BareUi interfaceSteps;
        private readonly List<MeshItem> opaque;
        private readonly List<MeshItem> transparent;
        private readonly List<Polyline> lines;
        private readonly LitShader shader = new();
        private readonly MeshCache cache = new();
        private readonly BlobShadows shadows = new();
        private readonly Camera3D view;
        private readonly Vector3 eye;

        public BareFrame(SceneRenderer scene, UiRenderer ui, Engine engine, Vector2 screen)
        {
            scene.Collect(engine);
            SceneCollector c = scene.Collector;
            opaque = [.. c.Opaque];
            transparent = [.. c.Transparent];
            lines = [.. c.Polylines];
            eye = c.CameraPosition;
            view = ViewSetup.ToCamera3D(eye, c.Camera!.Object.Rotation, c.Camera.FieldOfView);
            float pixelsPerUnit = screen.Y * 0.5f / MathF.Tan(view.FovY * MathF.PI / 360f);
            foreach (MeshItem it in opaque.Concat(transparent))
            {
                Pullshot.Platform.Rendering.Material m = it.Renderer.Material!;
                meshes.Add((cache.Get(it.Renderer.Mesh!, SceneRenderer.Segments(it, pixelsPerUnit)), ViewSetup.ToRaylib(it.World), MeshBatcher.Surface.Of(m)));
            }

            // The same sun pass: the same casters at the same coarse detail into the same depth map.
            focus = eye + (Vector3.Transform(Vector3.UnitZ, c.Camera.Object.Rotation) * SceneRenderer.ShadowFocusDistance);
            foreach (MeshItem it in opaque)
            {
                Pullshot.Platform.Rendering.Mesh mesh = it.Renderer.Mesh!;
                float reach = mesh.Geometry is { } g ? MathF.Max(g.Min.Length(), g.Max.Length()) * MathF.Max(it.Scale.X, MathF.Max(it.Scale.Y, it.Scale.Z)) : 0.5f * (mesh.Size * Vector3.Abs(it.Scale)).Length();
                if (casters.Count < ShadowMap.MaxCasters && ShadowMap.Casts(it, focus, reach))
                {
                    casters.Add((cache.Get(mesh, ShadowMap.CasterSegments), ViewSetup.ToRaylib(it.World)));
                }
            }

            var elements = new List<UIElement>();
            engine.UI.GatherDrawList(elements);
            interfaceSteps = new BareUi(elements, ui.Fonts);
        }

        public int MeshCount => meshes.Count;

        public void Draw(Vector2 screen)
        {
            if (sun.IsReady)
            {
                sun.Begin(focus, Lighting.Default.Direction);
                for (int i = 0; i < casters.Count; i++)
                {
                    sun.Draw(casters[i].Mesh, casters[i].Transform);
                }

                sun.End();
            }

            Raylib.DrawRectangleGradientV(0, 0, (int)screen.X, (int)screen.Y, Color.SkyBlue, Color.RayWhite);
            ViewSetup.Begin(view, 0.1f, 1000f);
            shader.SetFrame(Lighting.Default, eye, 140f, 400f);
            shader.SetShadows(sun);
            Raylib_cs.Material look = shader.Material;
            for (int i = 0; i < meshes.Count; i++)
            {
                (Raylib_cs.Mesh mesh, Matrix4x4 transform, MeshBatcher.Surface surface) = meshes[i];
                shader.SetSurface(surface, 1f);
                Raylib.DrawMesh(mesh, look, transform);
            }

            Rlgl.DisableDepthMask();
            Rlgl.DisableBackfaceCulling();
            shadows.Draw(opaque, transparent, Lighting.Default.Direction);
            for (int i = 0; i < lines.Count; i++)
            {
                RibbonPainter.Draw(lines[i], eye);
            }

            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
            Rlgl.EnableDepthMask();
            Raylib.EndMode3D();
            interfaceSteps.Draw();
        }

        public void Dispose()
        {
            cache.Dispose();
            shadows.Dispose();
            shader.Dispose();
            sun.Dispose();
        }
    }
}
