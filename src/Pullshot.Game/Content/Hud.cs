/*
 * Builds the whole HUD tree in code and returns the UIManager that holds its changing parts. Build
 * makes the root with its canvas and manager, then runs one method per section; each adds its
 * elements and stores in the manager's fields the ones it must reach later. Panels that appear
 * later are built in full and switched off, and the root joins the scene last, once those fields
 * are set. The confetti hangs from the camera, not from the root.
 */
using System.Numerics;
using Pullshot.Game.Flow;
using Pullshot.Platform.Rendering;
using Pullshot.Platform.Scenes;
using Pullshot.Platform.UI;
using static Pullshot.Game.Content.UiKit;

namespace Pullshot.Game.Content;

/// <summary>
/// The heads-up display and result panels, on one canvas at 1080 × 1920 reference pixels: level
/// pill and accuracy bar at the top, target and goal counters, the power meter at the right edge,
/// the row of marble slots at the bottom, the start screen and the win and fail cards.
/// </summary>
public static class Hud
{
    /// <summary>How many marble slots the HUD row shows (one per chance of a level).</summary>
    public const int MarbleSlots = 4;

    /// <summary>The needle travels along the meter's track from anchored y 0 (no force) to 300 (full force).</summary>
    public const float NeedleTravel = 300f;

    /// <summary>
    /// Anchors are fractions of the parent with y pointing up, so an element at Top needs a
    /// negative y offset to sit below its parent's upper edge. The parent may be the screen or a
    /// card.
    /// </summary>
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>
    /// Needs at least one entry in marbleColours, since the marble row reads index 0 even when
    /// there are no templates. The camera's object becomes the parent of the confetti.
    /// </summary>
    public static UIManager Build(Scene scene, SceneObject[] marbleTemplates, Vector4[] marbleColours, Camera camera)
    {
        var root = new SceneObject("HUD");
        Canvas canvas = root.AddComponent<Canvas>();
        canvas.ReferenceResolution = Reference;
        UIManager ui = root.AddComponent<UIManager>();

        TopBar(root, ui);
        PowerMeter(root, ui);
        MarbleRow(root, ui, marbleColours);
        Feedback(root, ui);
        StartScreen(root, ui);
        WinPanel(root, ui, marbleTemplates, marbleColours, camera);
        FailPanel(root, ui);
        scene.Add(root);
        return ui;
    }

    /// <summary>
    /// The three pills share one row of the 1080 pixel width with 10 pixels between them: target 30
    /// to 350, level 360 to 720, goal 730 to 1050. Widening one means moving its neighbours.
    /// </summary>
    private static void TopBar(SceneObject root, UIManager ui)
    {
        UIImage pill = Panel(root, "LevelPill", Top, new Vector2(0f, -110f), new Vector2(360f, 110f), Sky, 55f);
        // The box width is the limit for a longer text: the text painter shrinks what does not
        // fit, so a high level number gets smaller instead of leaving the pill.
        ui.level = Text(pill.Object, "LevelText", "Level 1", Centre, Vector2.Zero, 64f, White, new Vector2(360f, 100f));

        UIImage barBack = Panel(root, "ProgressBack", Top, new Vector2(0f, -210f), new Vector2(560f, 44f), Rgb(255, 255, 255, 190), 22f);
        // The fill is 12 pixels smaller than its back each way, which leaves a 6 pixel rim. A
        // horizontal fill is drawn at full size and clipped, so at 0.5 the bar shows 274 of its
        // 548 pixels with a straight cut edge; at 0 nothing is drawn.
        ui.progressBar = Panel(barBack.Object, "ProgressFill", Centre, Vector2.Zero, new Vector2(548f, 32f), Sun, 16f);
        ui.progressBar.FillMethod = FillMethod.Horizontal;
        ui.progressBar.FillAmount = 0f;
        // The radius is half the size, here and on the other pictures, so if the picture cannot be
        // drawn the renderer's fallback shape is a disc.
        Panel(barBack.Object, "ProgressStar", new Vector2(1f, 0.5f), new Vector2(20f, 0f), new Vector2(76f, 76f), Sun, 38f).Picture = "star";

        UIImage target = Panel(root, "TargetPill", new Vector2(0f, 1f), new Vector2(190f, -110f), new Vector2(320f, 96f), Rgb(255, 255, 255, 235), 48f);
        ui.targetGoalsTextBox = Text(target.Object, "TargetText", "Target: 0", Centre, Vector2.Zero, 48f, Ink, new Vector2(320f, 90f));
        ui.targetGoalsTextBox.Outline = false;

        UIImage goal = Panel(root, "GoalPill", new Vector2(1f, 1f), new Vector2(-190f, -110f), new Vector2(320f, 96f), Mint, 48f);
        ui.goalPoints = Text(goal.Object, "GoalText", "Goal: 0", Centre, Vector2.Zero, 48f, White, new Vector2(320f, 90f));

        ui.forceAmountNeededToGoal = Text(root, "TargetForceText", "target force: 0", Top, new Vector2(0f, -272f), 40f, White, new Vector2(600f, 56f));
    }

    /// <summary>
    /// The frame is 64 pixels taller than the track, 32 at each end. Changing NeedleTravel resizes
    /// the frame, track and fill together and moves the band mark, but not the force pill below.
    /// </summary>
    private static void PowerMeter(SceneObject root, UIManager ui)
    {
        // The meter's track is exactly the needle's travel, so anchored y 0 … 300 spans it bottom to top.
        UIImage frame = Panel(root, "PowerMeter", new Vector2(1f, 0.5f), new Vector2(-80f, 140f), new Vector2(92f, NeedleTravel + 64f), Rgb(255, 255, 255, 225), 46f);
        UIImage track = Panel(frame.Object, "Track", Centre, Vector2.Zero, new Vector2(44f, NeedleTravel), Rgb(40, 44, 72, 70), 22f);
        ui.forceThresholdImage = Panel(track.Object, "ThresholdFill", Centre, Vector2.Zero, new Vector2(44f, NeedleTravel), Coral, 22f);
        ui.forceThresholdImage.FillMethod = FillMethod.Vertical;
        ui.forceThresholdImage.FillAmount = 0f;

        // The side bar's middle image marks the band the level asks for. The level record moves it to
        // the "Force: 1" or "Force: 2" reading (y −27 or 29 from the middle); any other ask leaves it
        // here, at the full-force reading that the other levels ask for.
        UIImage middle = Panel(track.Object, "SideBarMiddle", Centre, new Vector2(0f, NeedleTravel / 2f), new Vector2(70f, 22f), Sun, 11f);
        ui.sideBarMiddleImage = middle;

        // Anchored to the track's bottom edge, so its y is the travel itself. The band mark above
        // counts from the middle, 150 higher: its y 29 is level with the needle at 179.
        UIImage needle = Panel(track.Object, "Needle", new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(96f, 20f), Ink, 10f);
        ui.needle = needle;
        Panel(needle.Object, "NeedleTip", new Vector2(0f, 0.5f), new Vector2(-8f, 0f), new Vector2(26f, 26f), Ink, 13f);

        Text(frame.Object, "PowerLabel", "POWER", new Vector2(0.5f, 1f), new Vector2(-6f, 32f), 30f, White, new Vector2(140f, 40f));
        UIImage forcePill = Panel(root, "ForcePill", new Vector2(1f, 0.5f), new Vector2(-130f, -100f), new Vector2(220f, 70f), Grape, 35f);
        ui.forceTextInfo = Text(forcePill.Object, "ForceText", "Force: 0", Centre, Vector2.Zero, 38f, White, new Vector2(220f, 64f));
    }

    /// <summary>
    /// Adds the slots to ui.balls from left to right, so an index in that list is a position in the
    /// row. They all start in the first marble colour.
    /// </summary>
    private static void MarbleRow(SceneObject root, UIManager ui, Vector4[] marbleColours)
    {
        UIImage tray = Panel(root, "MarbleTray", new Vector2(0.5f, 0f), new Vector2(0f, 110f), new Vector2((MarbleSlots * 110f) + 60f, 130f), Rgb(255, 255, 255, 200), 65f);
        for (int i = 0; i < MarbleSlots; i++)
        {
            // Centres the row on the tray: four slots give x −165, −55, 55 and 165. The division
            // must be by 2f, as whole-number division would turn 1.5 into 1 and shift the row 55
            // pixels to the right.
            float x = (i - ((MarbleSlots - 1) / 2f)) * 110f;
            UIImage slot = Panel(tray.Object, "Slot" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), Centre, new Vector2(x, 0f), new Vector2(86f, 86f), marbleColours[0], 43f);
            slot.Picture = "marble";
            ui.balls.Add(slot.Object);
        }
    }

    /// <summary>
    /// Both messages start hidden. The stars reach 70 pixels into each end of the 600 pixel banner,
    /// leaving 460 for the word, whose box is 440.
    /// </summary>
    private static void Feedback(SceneObject root, UIManager ui)
    {
        ui.appreciationText = Text(root, "AppreciationText", "Good Shot!", Centre, new Vector2(0f, 230f), 110f, Sun, new Vector2(1000f, 150f));
        ui.appreciationText.Object.SetActive(false);

        UIImage perfect = Panel(root, "PerfectImage", Centre, new Vector2(0f, 430f), new Vector2(600f, 150f), Grape, 75f);
        Panel(perfect.Object, "StarLeft", new Vector2(0f, 0.5f), new Vector2(10f, 0f), new Vector2(120f, 120f), Sun, 60f).Picture = "star";
        Panel(perfect.Object, "StarRight", new Vector2(1f, 0.5f), new Vector2(-10f, 0f), new Vector2(120f, 120f), Sun, 60f).Picture = "star";
        Text(perfect.Object, "PerfectText", "PERFECT!", Centre, Vector2.Zero, 92f, White, new Vector2(440f, 140f));
        // The manager keeps the banner's object, so one SetActive call shows or hides the stars
        // and the word with it.
        ui.perfectImage = perfect.Object;
        ui.perfectImage.SetActive(false);
    }

    /// <summary>
    /// The shade, card and hand do not block the pointer, so they don't stop the press that starts
    /// play. An image added here needs the same setting.
    /// </summary>
    private static void StartScreen(SceneObject root, UIManager ui)
    {
        SceneObject screen = Node(root, "StartScreen");
        UIImage shade = Cover(screen, "Shade", Rgb(20, 24, 48, 70));
        shade.BlocksPointer = false;
        Text(screen, "Title", "PULLSHOT", Centre, new Vector2(0f, 560f), 150f, Sun, new Vector2(1000f, 190f));
        UIImage card = Panel(screen, "HintCard", Centre, new Vector2(0f, 250f), new Vector2(820f, 260f), Rgb(255, 255, 255, 235), 60f);
        card.BlocksPointer = false;
        UIText tap = Text(card.Object, "TapText", "TAP TO PLAY", Centre, new Vector2(0f, 45f), 92f, Coral, new Vector2(800f, 120f));
        tap.Outline = false;
        UIText hint = Text(card.Object, "HintText", "Drag down to pull, slide to aim, let go to shoot", Centre, new Vector2(0f, -65f), 36f, Ink, new Vector2(780f, 60f));
        hint.Outline = false;
        UIImage hand = Panel(screen, "TutorialHand", Centre, new Vector2(0f, -120f), new Vector2(150f, 150f), Rgb(255, 255, 255, 240), 75f);
        hand.Picture = "hand";
        hand.BlocksPointer = false;
        ui.tutorialHandImage = hand.Object;
        ui.startScreen = screen;
        screen.SetActive(false);
    }

    /// <summary>
    /// Expects one picture per entry of marbleTemplates, of which just the length is used.
    /// </summary>
    private static void WinPanel(SceneObject root, UIManager ui, SceneObject[] marbleTemplates, Vector4[] marbleColours, Camera camera)
    {
        SceneObject panel = Node(root, "LevelWinPanel");
        Cover(panel, "Shade", Shade);
        UIImage card = Panel(panel, "Card", Centre, new Vector2(0f, 60f), new Vector2(860f, 1000f), White, 70f);
        UIImage ribbon = Panel(card.Object, "Ribbon", Top, new Vector2(0f, 0f), new Vector2(780f, 150f), Mint, 75f);
        Text(ribbon.Object, "Title", "LEVEL COMPLETE!", Centre, Vector2.Zero, 74f, White, new Vector2(740f, 140f));
        for (int i = 0; i < 3; i++)
        {
            // The middle star sits 30 pixels higher: offsets from the card's top are −250, −220
            // and −250.
            float lift = i == 1 ? 30f : 0f;
            Panel(card.Object, "Star" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), Top, new Vector2((i - 1) * 190f, -250f + lift), new Vector2(150f, 150f), Sun, 75f).Picture = "star";
        }

        // One unlock picture per marble kind; the win shows the one for the kind now unlocked.
        var images = new SceneObject[marbleTemplates.Length];
        for (int i = 0; i < images.Length; i++)
        {
            // The pictures lie on the same spot, so each starts hidden and one at a time should be
            // shown. Kinds beyond the last colour reuse it: with three colours, pictures 3 and 4
            // both take colour 2.
            UIImage img = Panel(card.Object, "MarbleImage" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), Centre, new Vector2(0f, 30f), new Vector2(220f, 220f), marbleColours[Math.Min(i, marbleColours.Length - 1)], 110f);
            img.Picture = "marble";
            img.Object.SetActive(false);
            images[i] = img.Object;
        }

        // An index here is the marble kind's index in marbleTemplates; keep the order.
        ui.marbleImages = images;
        ui.unlockMsgBox = Text(card.Object, "UnlockMessage", "New marble unlocked!", Centre, new Vector2(0f, -140f), 54f, Grape, new Vector2(800f, 80f));
        ui.unlockMsgBox.Outline = false;
        ui.unlockMsgBox.Object.SetActive(false);

        // A button takes its handler's name and the handler itself; nameof keeps the name right
        // through a rename, but both arguments must be changed together to point it elsewhere.
        Button(card.Object, "NextButton", "NEXT", new Vector2(0.5f, 0f), new Vector2(0f, 230f), new Vector2(560f, 150f), Sun, nameof(UIManager.NextButton), ui.NextButton);
        Button(card.Object, "ReplayButton", "Replay", new Vector2(0.5f, 0f), new Vector2(0f, 90f), new Vector2(320f, 90f), Sky, nameof(UIManager.Retry), ui.Retry);

        // Confetti bursts in front of the camera, so they fill the view whatever the course looks like.
        var confetti = new List<ParticleEffect>();
        float[] xs = [-1.6f, 1.6f, 0f];
        for (int i = 0; i < xs.Length; i++)
        {
            var o = new SceneObject("Confetti" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
            // Switched off before the effect is added, with PlayOnEnable off too, so neither
            // building nor activating the object is meant to set off a burst.
            o.SetActive(false);
            ParticleEffect fx = o.AddComponent<ParticleEffect>();
            fx.Kind = ParticleKind.Confetti;
            fx.PlayOnEnable = false;
            // As a child of the camera, the burst keeps its place in view when the camera moves,
            // and hiding the win panel does not hide it. The local position is set after this, so
            // it counts from the camera.
            o.SetParent(camera.Object, false);
            o.LocalPosition = new Vector3(xs[i], -1.8f, 6f);
            confetti.Add(fx);
        }

        ui.gameCompleteConfetti = [.. confetti];
        ui.levelWinPanel = panel;
        panel.SetActive(false);
    }

    /// <summary>
    /// Laid out like the win card, but 40 pixels shorter. Of its three buttons the manager keeps a
    /// reference to revive alone; the other two just call their handlers.
    /// </summary>
    private static void FailPanel(SceneObject root, UIManager ui)
    {
        SceneObject panel = Node(root, "LevelFailPanel");
        Cover(panel, "Shade", Shade);
        UIImage card = Panel(panel, "Card", Centre, new Vector2(0f, 60f), new Vector2(860f, 960f), White, 70f);
        UIImage ribbon = Panel(card.Object, "Ribbon", Top, Vector2.Zero, new Vector2(780f, 150f), Coral, 75f);
        Text(ribbon.Object, "Title", "SO CLOSE!", Centre, Vector2.Zero, 88f, White, new Vector2(760f, 140f));
        UIText sub = Text(card.Object, "Message", "The jar is not full yet", Top, new Vector2(0f, -230f), 52f, Ink, new Vector2(780f, 80f));
        sub.Outline = false;

        ui.revive = Button(card.Object, "ReviveButton", "+1 MARBLE", Centre, new Vector2(0f, 20f), new Vector2(600f, 160f), Mint, nameof(UIManager.Revive), ui.Revive);
        Button(card.Object, "RetryButton", "Retry", new Vector2(0.5f, 0f), new Vector2(0f, 250f), new Vector2(420f, 110f), Sky, nameof(UIManager.Retry), ui.Retry);
        Button(card.Object, "NoThanksButton", "No thanks", new Vector2(0.5f, 0f), new Vector2(0f, 110f), new Vector2(360f, 90f), Rgb(160, 165, 190), nameof(UIManager.NoThanks), ui.NoThanks);
        ui.levelFailPanel = panel;
        panel.SetActive(false);
    }
}
