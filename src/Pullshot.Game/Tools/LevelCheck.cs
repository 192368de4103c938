/*
 * Turns a level file into a list of notices by looking at it from two sides: the parsed document,
 * which gives field paths and lines, and the scene the game builds from it in a headless host,
 * which gives real positions and volumes. Check runs the stages in order and stops early when the
 * file cannot be read, parsed or loaded, since the later stages need both sides. LoadError then
 * asks the loader itself for the field and line. Otherwise the jar and camera rules come first,
 * followed by launchers, rotations and sizes, each appending to the same list.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Pullshot.Game.Course;
using Pullshot.Game.Flow;
using Pullshot.Game.Levels;
using Pullshot.Game.Look;
using Pullshot.Game.Presentation;
using Pullshot.Game.Scenes;
using Pullshot.Platform.Hosting;
using Pullshot.Platform.Physics;
using Pullshot.Platform.Rendering;
using Pullshot.Platform.Scenes;
using Pullshot.Platform.Storage;
using Pullshot.Platform.UI;

namespace Pullshot.Game.Tools;

/// <summary>One finding about a level file: what is wrong or doubtful, where (field and 1-based line), and what to do.</summary>
public sealed record LevelNotice(bool IsError, string File, string Field, int Line, string Message)
{
    /// <summary>The loader refused the file: nothing of it can be played.</summary>
    public bool Refused { get; init; }

    public override string ToString() =>
        $"{(IsError ? string.Empty : "warning: ")}level file '{File}'{(Line > 0 ? ", line " + Line.ToString(CultureInfo.InvariantCulture) : string.Empty)}: field '{Field}' {Message}";
}

/// <summary>
/// What a level means, beyond what the loader refuses: found by building the level in the real
/// gameplay scene, headless, before any shot. Errors make a level that cannot be won whatever the
/// player does (no jar, two jars); warnings are likely mistakes (no camera switch, a jar the final view
/// does not show or the HUD covers, a launcher aimed at nothing that catches, rotations that look like
/// radians, sizes far beyond the course). A file the loader refuses gives its one error.
/// </summary>
public static class LevelCheck
{
    /// <summary>The window shapes the final view is checked in: a landscape desktop window and a portrait phone.</summary>
    public static readonly (int Width, int Height)[] Windows = [(1280, 720), (540, 960)];

    /// <summary>
    /// Problems with the level come back as notices, and a refused file gives a list with exactly
    /// one. An empty list means no rule here matched.
    /// </summary>
    public static List<LevelNotice> Check(string path)
    {
        string full = Path.GetFullPath(path);
        var notices = new List<LevelNotice>();
        string text;
        LevelDocument doc;
        try
        {
            // Reading is capped at the size limit from LevelFileLimits, and strict parsing throws
            // JsonException for comments or trailing commas.
            text = Platform.Storage.InputFile.ReadText(full, Pullshot.Game.Levels.LevelFileLimits.MaxFileBytes);
            doc = LevelDocument.Parse(text);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
        {
            // The caught exception's own text is dropped: LoadError goes through the game's
            // loader, so the notice has the loader's wording, field and line.
            notices.Add(LoadError(full));
            return notices;
        }

        // Flattened once, with nested pieces included, because the later checks need each piece
        // together with the path that LineOf can resolve.
        var pieces = new List<(string Path, LevelNode Piece)>();
        if (doc.Root["pieces"] is { Kind: LevelNodeKind.Array } list)
        {
            Collect(list, "pieces", pieces);
        }

        using var host = new HeadlessHost(new EngineOptions { CaptureLog = false });
        string? loadError = null;
        // Must be attached before LoadNow, or errors logged during the load would be missed. Only
        // whether an error came matters below; its text is not put in the notice.
        host.Engine.Log.Written += (level, line) =>
        {
            if (level == Platform.Services.LogLevel.Error)
            {
                loadError ??= line;
            }
        };
        // The settings are replaced before the key is set and the scene loads, so the scene starts
        // from this value and not from what a user has stored.
        host.Engine.Settings = StoredSettings.InMemory();
        host.Engine.Settings.SetInt(GameKeys.TutorialKey, 1);
        GameplayScene.Register(host.Engine, new GameplaySceneOptions { LevelFiles = [full] });
        host.Engine.Scenes.LoadNow(GameInfo.GameplayScene);
        // A failed load shows either as a logged error or as a missing LevelManager; going on
        // after either would break the scene lookups below.
        if (loadError is not null || Singleton<LevelManager>.In(host.Engine) is null)
        {
            notices.Add(LoadError(full));
            return notices;
        }

        // Lets the scene run for a moment before it is measured, so the checks see it after its
        // first frames and not half started.
        host.RunSeconds(0.3f);
        Scene scene = host.Engine.ActiveScene!;
        // Index 0 is the level under test, because the scene was registered with this one file.
        LevelController level = Singleton<LevelManager>.In(host.Engine)!.level[0];

        // Counted in the document and not in the scene, so jars inside groups count too and each
        // has a path to report.
        var jars = pieces.FindAll(p => Type(p.Piece) == "jar");
        if (jars.Count == 0)
        {
            notices.Add(new(true, full, "pieces", doc.LineOf("pieces"), "has no jar: add {\"type\": \"jar\", \"name\": \"jar\"} where the course ends; without one no marble can fill the level"));
        }
        else if (jars.Count > 1)
        {
            // Three or more jars still give one notice, which names the second and points back to
            // the first.
            notices.Add(new(true, full, jars[1].Path, doc.LineOf(jars[1].Path), $"is a second jar (the first is {jars[0].Path}): a level has one jar, which the HUD's target counts; use a basket or a marbleGoal for another catch"));
        }

        if (!pieces.Exists(p => Type(p.Piece) == "cameraSwitch"))
        {
            notices.Add(new(false, full, "pieces", doc.LineOf("pieces"), "has no cameraSwitch: the camera never glides to points.camWinPosition; put one across the course's closing stretch"));
        }
        else if (jars.Count == 1)
        {
            // Needs one jar to look for and a switch that brings the final view into play. It
            // moves the camera and resizes the screen without restoring them, which works because
            // this host is dropped when Check returns.
            CheckFinalView(host, level, full, doc, notices);
        }

        CheckLaunchers(scene, full, doc, pieces, notices);
        CheckRotations(doc, full, pieces, notices);
        CheckSizes(doc, full, pieces, notices);
        return notices;
    }

    private static LevelNotice LoadError(string full)
    {
        using var scratch = new HeadlessHost(new EngineOptions { CaptureLog = false });
        // An empty scene is enough: Build only needs an active scene to put the level in.
        scratch.Engine.Scenes.Register("check", _ => { });
        scratch.Engine.Scenes.LoadNow("check");
        try
        {
            LevelFiles.Build(scratch.Engine.ActiveScene!, full, new GameLook());
            return new(true, full, "(file)", 0, "cannot be loaded") { Refused = true };
        }
        catch (LevelDataException ex)
        {
            return new(true, full, ex.Field, ex.Line, ex.Problem) { Refused = true };
        }
    }

    /// <summary>
    /// Walks depth first, a group before its contents, giving paths such as "pieces[3].pieces[0]".
    /// Entries that are not objects are added as well, so users of the list must check Kind.
    /// </summary>
    private static void Collect(LevelNode list, string path, List<(string, LevelNode)> into)
    {
        for (int i = 0; i < list.Items.Count; i++)
        {
            LevelNode p = list.Items[i];
            string at = $"{path}[{i.ToString(CultureInfo.InvariantCulture)}]";
            into.Add((at, p));
            if (p.Kind == LevelNodeKind.Object && p["pieces"] is { Kind: LevelNodeKind.Array } nested)
            {
                Collect(nested, at + ".pieces", into);
            }
        }
    }

    /// <summary>
    /// Null when the piece is not an object or its type is missing or not a text, so such a piece
    /// simply matches none of the type comparisons.
    /// </summary>
    private static string? Type(LevelNode piece) => piece.Kind == LevelNodeKind.Object && piece["type"] is { Kind: LevelNodeKind.String } t ? t.Text : null;

    private static void CheckFinalView(HeadlessHost host, LevelController level, string full, LevelDocument doc, List<LevelNotice> notices)
    {
        GameController gc = Singleton<GameController>.In(host.Engine)!;
        Camera cam = gc.mainCam;
        // Switched off before the camera is placed, since the frames run below would let an active
        // follower move it away from the final view.
        gc.camSmoothFollowObj.Enabled = false;
        cam.Object.Position = level.camWinPosition.Position;
        cam.Object.Rotation = level.camWinPosition.Rotation;
        var goals = new List<Goal>();
        host.Engine.ActiveScene!.FindComponents(goals);
        // Without exactly one goal that has a jar there is no single point to test, so the check
        // ends without a notice.
        if (goals.Count != 1 || goals[0].jar is null)
        {
            return;
        }

        // Tests a point 0.6 above the jar's position along the world's up axis, not the position
        // itself.
        Vector3 jar = goals[0].jar!.Position + new Vector3(0f, 0.6f, 0f);
        foreach ((int w, int h) in Windows)
        {
            host.Engine.Screen.Size = new Vector2(w, h);
            // The frames let the camera and the HUD layout take up the new window size before
            // anything is measured.
            host.RunFrames(2);
            Vector3 s = cam.WorldToScreenPoint(jar);
            string where = string.Create(CultureInfo.InvariantCulture, $"{w}x{h}");
            // The depth test is needed because a point behind the camera can still project to X
            // and Y inside the window. Points exactly on the border count as visible.
            if (s.Z <= 0f || s.X < 0f || s.Y < 0f || s.X > w || s.Y > h)
            {
                notices.Add(new(false, full, "points.camWinPosition", doc.LineOf("points.camWinPosition"), $"does not show the jar in a {where} window: move or turn the final view until the jar is in it (pullshot render-level FILE --view final shows it)"));
                // Stops at the first finding, so this method adds at most one notice; a failure in
                // the landscape window leaves the portrait one untested.
                return;
            }

            // Fetched anew for each window, because the rectangles are screen positions that
            // depend on its size.
            foreach ((string name, UIRect r) in HudBlocks(Singleton<UIManager>.In(host.Engine)!))
            {
                if (r.Contains(new Vector2(s.X, s.Y)))
                {
                    notices.Add(new(false, full, "points.camWinPosition", doc.LineOf("points.camWinPosition"), string.Create(CultureInfo.InvariantCulture, $"puts the jar under the HUD's {name} in a {where} window (at {s.X:0}, {s.Y:0}): move the final view so the jar sits nearer the middle")));
                    return;
                }
            }
        }
    }

    /// <summary>The HUD's blocks a jar should not hide behind, by what a player calls them.</summary>
    public static (string Name, UIRect Rect)[] HudBlocks(UIManager ui) =>
    [
        ("level pill", Holder(ui.level)),
        ("target pill", Holder(ui.targetGoalsTextBox)),
        ("goal pill", Holder(ui.goalPoints)),
        ("accuracy bar", Holder(ui.progressBar)),
        ("target force text", Holder(ui.forceAmountNeededToGoal)),
        ("force text", Holder(ui.forceTextInfo)),
        ("power meter", ui.forceThresholdImage.Object.Parent!.Parent!.GetComponent<UIImage>()!.GetScreenRect()),
        ("marble tray", ui.balls[0].Parent!.GetComponent<UIImage>()!.GetScreenRect()),
    ];

    /// <summary>
    /// Measures the image on the element's parent, the block behind the text, and not the text's
    /// own area. The parent and its UIImage must exist, or this throws; a change to the HUD's
    /// hierarchy has to keep that.
    /// </summary>
    private static UIRect Holder(UIElement e) => e.Object.Parent!.GetComponent<UIImage>()!.GetScreenRect();

    /// <summary>
    /// Collects the volumes that can catch a marble from the built scene, then tests where each
    /// cannon's or relay's named target really lies.
    /// </summary>
    private static void CheckLaunchers(Scene scene, string full, LevelDocument doc, List<(string Path, LevelNode Piece)> pieces, List<LevelNotice> notices)
    {
        var catchers = new List<(Component Volume, string What)>();
        var cylinders = new List<CylinderCollider>();
        scene.FindComponents(cylinders);
        foreach (CylinderCollider c in cylinders)
        {
            // Only triggers count as catching; solid cylinders are passed over.
            if (c.IsTrigger)
            {
                catchers.Add((c, "jar"));
            }
        }

        var boxes = new List<BoxCollider>();
        scene.FindComponents(boxes);
        foreach (BoxCollider b in boxes)
        {
            SceneObject o = b.Object;
            // A trigger box counts only if its own object carries one of these four components, so
            // a box that triggers something else does not make a target good.
            if (b.IsTrigger && (o.GetComponent<EnableBall>() is not null || o.GetComponent<CannonShoot>() is not null || o.GetComponent<GoalPoint>() is not null || o.GetComponent<MarbleGoalPoint>() is not null))
            {
                catchers.Add((b, "catcher"));
            }
        }

        var shots = new List<SceneObject>();
        var cannons = new List<CannonShoot>();
        scene.FindComponents(cannons);
        var relays = new List<GoalPoint>();
        scene.FindComponents(relays);
        foreach ((string path, LevelNode piece) in pieces)
        {
            // Only a target given as a text is checked; pieces with another kind of value, or
            // none, are skipped.
            if (Type(piece) is not ("cannon" or "relay") || piece["target"] is not { Kind: LevelNodeKind.String } target)
            {
                continue;
            }

            // The document holds just the target's name, so its position is taken from the
            // launcher component that was built with it. If several targets share the name, the
            // last one found wins, relays after cannons.
            SceneObject? aim = null;
            foreach (CannonShoot c in cannons)
            {
                if (c.target is not null && c.target.Name == target.Text)
                {
                    aim = c.target;
                }
            }

            foreach (GoalPoint g in relays)
            {
                if (g.target is not null && g.target.Name == target.Text)
                {
                    aim = g.target;
                }
            }

            // With no launcher in the scene aiming at that name there is no position to judge, so
            // nothing is reported.
            if (aim is null || catchers.Exists(c => Holds(c.Volume, aim.Position, 0.5f)))
            {
                continue;
            }

            Vector3 at = aim.Position;
            notices.Add(new(false, full, path + ".target", doc.LineOf(path + ".target"), string.Create(CultureInfo.InvariantCulture, $"names '{target.Text}' at ({at.X:0.##}, {at.Y:0.##}, {at.Z:0.##}), which lies in nothing that catches a marble: the throw lands there and stops; aim at a point inside the jar (a little above its floor)")));
        }
    }

    private static bool Holds(Component volume, Vector3 world, float margin)
    {
        SceneObject o = volume.Object;
        // Working in the volume's local space lets a turned box or cylinder be tested along its
        // own axes; the margin therefore applies in local units.
        Vector3 local = o.InverseTransformPoint(world);
        switch (volume)
        {
            case BoxCollider b:
                // How far the point lies outside each face, negative when inside. With a size of
                // 2, a centre of 0 and a margin of 0.5, a local X of 1.4 gives 0.4 and is held,
                // while 1.6 gives 0.6 and is not.
                Vector3 d = Vector3.Abs(local - b.Center) - (b.Size / 2f);
                return d.X <= margin && d.Y <= margin && d.Z <= margin;
            case CylinderCollider c:
                float r = MathF.Sqrt((local.X * local.X) + (local.Z * local.Z));
                // Treats the cylinder as standing on local Y around the object's origin. The
                // height gets 1 more than the margin: height 2 with margin 0.5 accepts Y up to 2.5
                // either way.
                return r <= c.Radius + margin && MathF.Abs(local.Y) <= (c.Height / 2f) + margin + 1f;
            default:
                return false;
        }
    }

    /// <summary>
    /// Gathers the rotations of pieces and of named points first, so both go through the same test
    /// with their own paths.
    /// </summary>
    private static void CheckRotations(LevelDocument doc, string full, List<(string Path, LevelNode Piece)> pieces, List<LevelNotice> notices)
    {
        var rotations = new List<(string, LevelNode)>();
        foreach ((string path, LevelNode piece) in pieces)
        {
            if (piece.Kind == LevelNodeKind.Object && piece["rotation"] is LevelNode r)
            {
                rotations.Add((path + ".rotation", r));
            }
        }

        if (doc.Root["points"] is { Kind: LevelNodeKind.Object } points)
        {
            foreach (KeyValuePair<string, LevelNode> p in points.Fields)
            {
                if (p.Value.Kind == LevelNodeKind.Object && p.Value["rotation"] is LevelNode r)
                {
                    rotations.Add(($"points.{p.Key}.rotation", r));
                }
            }
        }

        foreach ((string path, LevelNode r) in rotations)
        {
            // A rotation in another form than a list has no separate angles to look at.
            if (r.Kind != LevelNodeKind.Array)
            {
                continue;
            }

            foreach (LevelNode n in r.Items)
            {
                if (n.Kind == LevelNodeKind.Number && LooksLikeRadians(n.Number, n.Raw))
                {
                    double deg = n.Number * 180.0 / Math.PI;
                    notices.Add(new(false, full, path, doc.LineOf(path), string.Create(CultureInfo.InvariantCulture, $"has {n.Raw}, which looks like radians ({deg:0.#} degrees): rotations are in degrees, so write {Math.Round(deg):0} for that turn")));
                    // One notice per rotation is enough, even if several of its angles look like
                    // radians.
                    break;
                }
            }
        }
    }

    /// <summary>
    /// A small non-whole angle that is a multiple of 15 degrees in radians (1.57, 0.785, 3.14), or one
    /// written with three or more decimals (0.8378): degrees are rarely typed so finely.
    /// </summary>
    public static bool LooksLikeRadians(double v, string text)
    {
        // The sign does not matter. The range ends just above a full turn (6.283), and whole
        // numbers such as 1 or 3 are left alone as plausible degrees.
        double a = Math.Abs(v);
        if (a < 0.2 || a > 6.3 || Math.Abs(a - Math.Round(a)) < 1e-9)
        {
            return false;
        }

        int dot = text.IndexOf('.', StringComparison.Ordinal);
        // Counts digits in the text as typed, so "0.500" has three decimals although its value is
        // 0.5. Exponent forms are excluded because their tail would be counted too: "1.5e0" has
        // three characters after the dot.
        if (dot >= 0 && text.Length - dot - 1 >= 3 && !text.Contains('e', StringComparison.OrdinalIgnoreCase))
        {
            return true;
        }

        // One step is 15 degrees, about 0.2618. For 1.57 the nearest multiple is 6 steps, 1.5708,
        // which is 0.0008 away and matches; for 1.5 it is the same multiple, 0.07 away, and does
        // not. The tolerance just covers an angle rounded to two decimals.
        double step = Math.PI / 12;
        return Math.Abs(a - (Math.Round(a / step) * step)) < 0.006;
    }

    private static void CheckSizes(LevelDocument doc, string full, List<(string Path, LevelNode Piece)> pieces, List<LevelNotice> notices)
    {
        // The course's own spread: how far its pieces and points lie from the spawn.
        double spread = 10;
        // Distances are measured from the origin, with each position, nested ones included, taken
        // as written. A missing or malformed position adds nothing, and the starting value keeps
        // the spread at 10 or more.
        foreach ((_, LevelNode piece) in pieces)
        {
            if (Vector(piece.Kind == LevelNodeKind.Object ? piece["position"] : null) is Vector3 p)
            {
                spread = Math.Max(spread, p.Length());
            }
        }

        // The floor of 100 decides until the spread passes 20, so short courses are not judged too
        // tightly; a spread of 40 gives a limit of 200.
        double limit = Math.Max(100, 5 * spread);
        foreach ((string path, LevelNode piece) in pieces)
        {
            if (piece.Kind != LevelNodeKind.Object)
            {
                continue;
            }

            foreach (string field in (ReadOnlySpan<string>)["size", "length", "width", "diameter", "height"])
            {
                // Takes a single number or the largest part of a three-number list, ignoring
                // signs. A missing field or any other form gives 0, which can never pass the
                // limit.
                double biggest = piece[field] switch
                {
                    { Kind: LevelNodeKind.Number } n => Math.Abs(n.Number),
                    LevelNode v when Vector(v) is Vector3 s => Math.Max(Math.Abs(s.X), Math.Max(Math.Abs(s.Y), Math.Abs(s.Z))),
                    _ => 0,
                };
                if (biggest > limit)
                {
                    notices.Add(new(false, full, path + "." + field, doc.LineOf(path + "." + field), string.Create(CultureInfo.InvariantCulture, $"reaches {biggest:0.#} world units, far beyond the course (its pieces lie within {spread:0} of the spawn): sizes are in world units, a marble is about 0.7 across")));
                }
            }
        }
    }

    /// <summary>
    /// Null unless the value is a list of exactly three numbers, so callers can pass a missing
    /// field straight in.
    /// </summary>
    private static Vector3? Vector(LevelNode? v) =>
        v is { Kind: LevelNodeKind.Array, Items.Count: 3 } && v.Items.All(n => n.Kind == LevelNodeKind.Number)
            ? new Vector3((float)v.Items[0].Number, (float)v.Items[1].Number, (float)v.Items[2].Number)
            : null;
}
