/*
 * Builds a fixed test scene entirely in code, from literal sizes, positions and colours. Register
 * hands the scene manager two builders under their names, and both run Build, the second adding a
 * throwing component afterwards. Build places the camera, the meshes and the arc, then passes the
 * same scene to BuildInterface for the canvas. The helpers Mesh, Text and Gloss set up one object
 * or material and return it, so the caller can adjust it further. Parents are created before their
 * children, because each child takes its parent as an argument.
 */
using System.Numerics;
using Pullshot.Platform.Rendering;
using Pullshot.Platform.Scenes;
using Pullshot.Platform.UI;

namespace Pullshot.Desktop.TestScenes;

/// <summary>
/// A small scene of the desktop's own for its real-window tests and the frame-time benchmark: a
/// ground, lit spheres and boxes (a red marble right of the camera, a blue one left), a glass jar
/// with its lid, a coin, a magenta arc, and a canvas with a title, a marble picture, a bar and a button.
/// </summary>
internal static class DesktopTestScene
{
    public const string Name = "DesktopTest";

    public static readonly Vector4 ArcColor = new(1f, 0.1f, 0.85f, 1f);

    /// <summary>The same scene with a component that throws now and then.</summary>
    public const string FaultName = "DesktopFaultTest";

    public static void Register(SceneManager scenes)
    {
        // The window tests start these by name; a player is never offered them.
        scenes.RegisterUnlisted(Name, Build);
        // Runs the whole of Build first, so this scene differs from the plain one only by the
        // extra probe object.
        scenes.RegisterUnlisted(FaultName, static scene =>
        {
            Build(scene);
            scene.CreateObject("Faulty Probe").AddComponent<FaultProbe>();
        });
    }

    /// <summary>
    /// Creates each object anew without looking for existing ones, so it expects a scene that has
    /// not been filled yet.
    /// </summary>
    public static void Build(Scene scene)
    {
        SceneObject cam = scene.CreateObject("Main Camera");
        cam.LocalPosition = new Vector3(0f, 4.2f, -7.5f);
        // Set after the position, since the direction depends on where the camera stands: a drop
        // of 3.6 over 11.5 units forward tilts it about 17 degrees down.
        cam.LookAt(new Vector3(0f, 0.6f, 4f));
        cam.AddComponent<Camera>().FieldOfView = 55f;

        // Centred at half its 0.4 thickness below zero, so its top face is y = 0, the floor that
        // the other heights are reckoned from. Its length runs from z = -6 to z = 16.
        Mesh(scene, "Ground", Pullshot.Platform.Rendering.Mesh.Box(new Vector3(9f, 0.4f, 22f)), new Vector3(0f, -0.2f, 5f), Material.FromRgb("Ground", 96, 186, 150), shadow: false);
        // Its underside lies on the ground at y = 0 and its top at 0.06; level with the ground,
        // the two faces would fight for the same depth.
        Mesh(scene, "Lane", Pullshot.Platform.Rendering.Mesh.Box(new Vector3(3f, 0.06f, 20f)), new Vector3(0f, 0.03f, 5f), Material.FromRgb("Lane", 236, 226, 205), shadow: false);
        // The centre height is half the size of 1.1, so the marble rests on the ground. The boxes,
        // the post and the jar follow the same rule, so a change of height needs a matching change
        // of y.
        Mesh(scene, "Red Marble", Pullshot.Platform.Rendering.Mesh.Sphere(1.1f), new Vector3(2.2f, 0.55f, 1.5f), Gloss(Material.FromRgb("Red", 230, 50, 50), 0.8f));
        Mesh(scene, "Blue Marble", Pullshot.Platform.Rendering.Mesh.Sphere(1.1f), new Vector3(-2.2f, 0.55f, 1.5f), Gloss(Material.FromRgb("Blue", 50, 110, 235), 0.8f));
        Mesh(scene, "Flying Marble", Pullshot.Platform.Rendering.Mesh.Sphere(0.7f), new Vector3(0.3f, 2.4f, 4.5f), Gloss(Material.FromRgb("Gold", 250, 196, 40), 0.9f));
        SceneObject box = Mesh(scene, "Purple Box", Pullshot.Platform.Rendering.Mesh.Box(new Vector3(1.2f, 1.2f, 1.2f)), new Vector3(-2.4f, 0.6f, 6f), Material.FromRgb("Purple", 150, 90, 220));
        box.LocalEulerAngles = new Vector3(0f, 30f, 0f);
        SceneObject wall = Mesh(scene, "Orange Wall", Pullshot.Platform.Rendering.Mesh.Box(new Vector3(2.4f, 1f, 0.5f)), new Vector3(2.6f, 0.5f, 8f), Material.FromRgb("Orange", 250, 140, 50));
        wall.LocalEulerAngles = new Vector3(0f, -20f, 0f);
        Mesh(scene, "Post", Pullshot.Platform.Rendering.Mesh.Cylinder(0.5f, 2f), new Vector3(-1.2f, 1f, 10f), Material.FromRgb("Post", 90, 200, 240));
        SceneObject jar = Mesh(scene, "Jar", Pullshot.Platform.Rendering.Mesh.OpenCylinder(2f, 2.2f, 0.12f), new Vector3(0.8f, 1.1f, 12f), new Material("Glass", new Vector4(0.75f, 0.9f, 1f, 0.45f)) { Gloss = 1f }, shadow: false);
        SceneObject lid = Mesh(scene, "Lid", Pullshot.Platform.Rendering.Mesh.KnobbedDisc(2.2f, 0.35f), Vector3.Zero, Material.FromRgb("Lid", 240, 70, 90), parent: jar);
        // Replaces the zero passed above and is relative to the jar: the jar's centre at 1.1 plus
        // 1.6 puts the lid at world height 2.7, half a unit above the rim at 2.2.
        lid.LocalPosition = new Vector3(0f, 1.6f, 0f);
        SceneObject sparkles = scene.CreateObject("Sparkles", jar);
        sparkles.LocalPosition = new Vector3(0f, 1.3f, 0f);
        ParticleEffect effect = sparkles.AddComponent<ParticleEffect>();
        effect.Kind = ParticleKind.Sparkle;
        effect.Color = new Vector4(1f, 0.9f, 0.3f, 1f);
        effect.Looping = true;
        SceneObject coin = Mesh(scene, "Coin", Pullshot.Platform.Rendering.Mesh.Disc(0.8f, 0.12f), new Vector3(-0.9f, 1.3f, 3f), Gloss(Material.FromRgb("Coin", 255, 200, 40), 1f));
        coin.LocalEulerAngles = new Vector3(0f, 25f, 0f);

        SceneObject arc = scene.CreateObject("Aim Arc");
        Polyline line = arc.AddComponent<Polyline>();
        line.Width = 0.16f;
        line.Color = ArcColor;
        var points = new Vector3[24];
        var start = new Vector3(0f, 0.4f, -1f);
        var end = new Vector3(0.8f, 1.4f, 11.5f);
        // Control point of a quadratic Bezier curve, 4 above the midpoint of the ends. The curve
        // rises only half that far: at t = 0.5 its height is 0.25 * 0.4 + 0.5 * 4.9 + 0.25 * 1.4 =
        // 2.9, against 0.9 on the straight line.
        Vector3 control = ((start + end) / 2f) + new Vector3(0f, 4f, 0f);
        for (int i = 0; i < points.Length; i++)
        {
            // Dividing by 23, not 24, makes t reach exactly 1 at the last point, so the arc ends
            // on the end point. Without the float cast, integer division would give 0 for all
            // points but the last.
            float t = i / (float)(points.Length - 1);
            points[i] = ((1 - t) * (1 - t) * start) + (2 * (1 - t) * t * control) + (t * t * end);
        }

        line.SetPoints(points);
        BuildInterface(scene);
    }

    private static void BuildInterface(Scene scene)
    {
        SceneObject root = scene.CreateObject("Canvas");
        Canvas canvas = root.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1080f, 1920f);

        SceneObject top = scene.CreateObject("Top Bar", root);
        UIImage bar = top.AddComponent<UIImage>();
        bar.Color = new Vector4(1f, 1f, 1f, 0.92f);
        bar.CornerRadius = 40f;
        // Anchor and pivot are both the top centre, so the offset of -50 is the gap between the
        // canvas's top edge and the bar's.
        bar.Anchor = new Vector2(0.5f, 1f);
        bar.Pivot = new Vector2(0.5f, 1f);
        bar.AnchoredPosition = new Vector2(0f, -50f);
        bar.Size = new Vector2(900f, 170f);

        Text(scene, top, "Title", "Desktop Test", new Vector2(80f, 0f), new Vector2(620f, 120f), 72f, new Vector4(0.16f, 0.2f, 0.36f, 1f), outline: false);
        SceneObject marble = scene.CreateObject("Marble Picture", top);
        UIImage pic = marble.AddComponent<UIImage>();
        pic.Picture = "marble";
        pic.Color = new Vector4(0.9f, 0.2f, 0.2f, 1f);
        pic.Anchor = new Vector2(0f, 0.5f);
        pic.AnchoredPosition = new Vector2(110f, 0f);
        pic.Size = new Vector2(110f, 110f);

        SceneObject track = scene.CreateObject("Progress Track", root);
        UIImage back = track.AddComponent<UIImage>();
        back.Color = new Vector4(0.1f, 0.12f, 0.25f, 0.5f);
        back.CornerRadius = 24f;
        back.Anchor = new Vector2(0.5f, 1f);
        back.AnchoredPosition = new Vector2(0f, -290f);
        back.Size = new Vector2(700f, 48f);
        SceneObject fillObj = scene.CreateObject("Progress Fill", track);
        UIImage fill = fillObj.AddComponent<UIImage>();
        fill.Color = new Vector4(1f, 0.78f, 0.15f, 1f);
        fill.CornerRadius = 24f;
        fill.Stretch();
        // Shows 0.65 of the stretched image, about 455 of the track's 700 units.
        fill.FillAmount = 0.65f;

        SceneObject star = scene.CreateObject("Star", root);
        UIImage starPic = star.AddComponent<UIImage>();
        starPic.Picture = "star";
        starPic.Color = new Vector4(1f, 0.8f, 0.1f, 1f);
        starPic.Anchor = new Vector2(1f, 1f);
        starPic.AnchoredPosition = new Vector2(-150f, -290f);
        starPic.Size = new Vector2(110f, 110f);

        SceneObject buttonObj = scene.CreateObject("Tap Button", root);
        UIImage face = buttonObj.AddComponent<UIImage>();
        face.Color = new Vector4(0.25f, 0.78f, 0.42f, 1f);
        face.CornerRadius = 60f;
        face.Anchor = new Vector2(0.5f, 0f);
        face.AnchoredPosition = new Vector2(0f, 200f);
        face.Size = new Vector2(560f, 150f);
        UIButton button = buttonObj.AddComponent<UIButton>();
        // The label has the same size as the button's face, so the two need resizing together.
        Text(scene, buttonObj, "Tap Label", "Tap", Vector2.Zero, new Vector2(560f, 150f), 80f, new Vector4(1f, 1f, 1f, 1f), outline: true);

        UIText readout = Text(scene, root, "Readout", "Drag anywhere", new Vector2(0f, -480f), new Vector2(900f, 90f), 56f, new Vector4(1f, 1f, 1f, 1f), outline: true);
        // Text leaves the anchor at its default; with this one, the -480 is measured down from the
        // canvas's top edge.
        readout.Anchor = new Vector2(0.5f, 1f);
        PointerProbe probe = root.AddComponent<PointerProbe>();
        probe.Readout = readout;
        // Bound last, because the handler is a method of the probe, which must exist by then.
        button.Bind("Tap", probe.Clicked);
    }

    private static UIText Text(Scene scene, SceneObject parent, string name, string text, Vector2 at, Vector2 size, float fontSize, Vector4 color, bool outline)
    {
        SceneObject o = scene.CreateObject(name, parent);
        UIText t = o.AddComponent<UIText>();
        t.Text = text;
        t.AnchoredPosition = at;
        t.Size = size;
        t.FontSize = fontSize;
        t.Color = color;
        t.Outline = outline;
        return t;
    }

    /// <summary>
    /// Changes the material it is given and returns that same instance, so pass a fresh one: a
    /// shared material would turn glossy wherever it is used.
    /// </summary>
    private static Material Gloss(Material m, float gloss)
    {
        m.Gloss = gloss;
        return m;
    }

    /// <summary>
    /// The position is local, hence relative to the parent when there is one. This method's name
    /// hides the Mesh type in expressions, which is why the calls above spell out the type's full
    /// namespace to reach its shape factories.
    /// </summary>
    private static SceneObject Mesh(Scene scene, string name, Mesh mesh, Vector3 position, Material material, bool shadow = true, SceneObject? parent = null)
    {
        SceneObject o = scene.CreateObject(name, parent);
        o.LocalPosition = position;
        MeshRenderer r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        r.CastsShadow = shadow;
        return o;
    }
}
