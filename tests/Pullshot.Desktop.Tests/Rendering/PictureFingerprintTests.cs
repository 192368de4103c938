/*
 * Checks that the picture's fingerprint stays the same while nothing visible changes and differs
 * when something does. The constructor loads a scene with a camera, the test adds a mesh and a
 * label, and Print runs one frame, collects scene and interface and takes the fingerprint from
 * both. Each change is applied, printed, undone and printed again.
 */
using System.Numerics;
using Pullshot.Desktop.Rendering;
using Pullshot.Platform.Hosting;
using Pullshot.Platform.Rendering;
using Pullshot.Platform.Scenes;
using Pullshot.Platform.UI;

namespace Pullshot.Desktop.Tests.Rendering;

public sealed class PictureFingerprintTests : IDisposable
{
    private readonly HeadlessHost host = new(new EngineOptions { CaptureLog = false });
    private readonly SceneCollector collector = new();
    private readonly List<UIElement> ui = [];
    /// <summary>
    /// Set by the scene's build callback, so it is null until the constructor has loaded the scene.
    /// </summary>
    private Scene scene = null!;

    public PictureFingerprintTests()
    {
        host.Engine.Scenes.Register("Print", s =>
        {
            scene = s;
            s.CreateObject("Main Camera").AddComponent<Camera>();
        });
        host.Engine.Scenes.LoadNow("Print");
    }

    public void Dispose() => host.Dispose();

    /// <summary>The print of the next frame, as the window takes it after the engine's turn.</summary>
    private int Print()
    {
        host.RunFrames(1);
        collector.Collect(host.Engine);
        host.Engine.UI.GatherDrawList(ui);
        return PictureFingerprint.Of(collector, ui, host.Engine, new Vector2(540f, 960f));
    }

    [Fact]
    public void Only_what_shows_on_screen_changes_the_print()
    {
        // Kept in a variable because one change recolours the mesh through its material and leaves
        // the renderer alone.
        var look = new Material("Red", new Vector4(1f, 0f, 0f, 1f));
        SceneObject coin = scene.CreateObject("Coin");
        coin.AddComponent(new MeshRenderer { Mesh = Mesh.Sphere(1f), Material = look });
        SceneObject canvas = scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        UIText label = scene.CreateObject("Label", canvas).AddComponent<UIText>();
        label.Text = "Level 1";
        // Lets the new objects go through a frame before the reference print is taken.
        host.RunFrames(1);

        int still = Print();
        // A frame has passed between the two prints, so time alone must not alter the result.
        Assert.Equal(still, Print());

        var changes = new (string What, Action Do, Action Undo)[]
        {
            ("a mesh moved", () => coin.Position = new Vector3(0f, 0.01f, 0f), () => coin.Position = Vector3.Zero),
            ("a mesh recoloured", () => look.Color = new Vector4(1f, 0.5f, 0f, 1f), () => look.Color = new Vector4(1f, 0f, 0f, 1f)),
            ("a text changed", () => label.Text = "Level 2", () => label.Text = "Level 1"),
            ("a text hidden", () => label.Object.SetActive(false), () => label.Object.SetActive(true)),
            ("the camera turned", () => scene.MainCamera!.Object.LocalEulerAngles = new Vector3(0f, 1f, 0f), () => scene.MainCamera!.Object.LocalEulerAngles = Vector3.Zero),
        };
        foreach ((string what, Action apply, Action undo) in changes)
        {
            apply();
            Assert.True(Print() != still, what);
            undo();
            // Going back to the first print shows that it depends on what is on screen now, not on
            // how often it was changed. It also gives the next change a clean start.
            Assert.True(Print() == still, what + ", undone");
        }
    }
}
