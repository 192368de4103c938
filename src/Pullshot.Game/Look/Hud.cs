using System.Numerics;
using Pullshot.Game.Flow;
using Pullshot.Game.Levels;
using Pullshot.Game.Presentation;
using Pullshot.Platform.Rendering;
using Pullshot.Platform.Scenes;
using Pullshot.Platform.UI;
using static Pullshot.Game.Look.UiKit;

namespace Pullshot.Game.Look;

/// <summary>
/// The heads-up display and result panels, on one canvas at 1080 × 1920 reference pixels that fits
/// the window whole (see <see cref="Canvas"/>; wide windows take a shorter reference height, see
/// <see cref="CanvasFitter"/>). The HUD keeps to three places so the course, the
/// hands and the pulled-back marble stay clear in portrait and landscape: a band across the top
/// (level, target and goal counters, accuracy bar, asked-for force), the marble tray on the left edge
/// and the power meter on the right edge, both in the lower middle. Nothing sits along the bottom,
/// where the hands are. Feedback opens in the upper middle and goes again.
/// </summary>
public static class Hud
{
    /// <summary>How many marble slots the HUD row shows (one per chance of a level).</summary>
    public const int MarbleSlots = 4;

    /// <summary>The needle travels along the meter's track from anchored y 0 (no force) to 300 (full force).</summary>
    public const float NeedleTravel = 300f;

    /// <summary>Reference pixels from the top that the top band takes; levels keep their jar below it.</summary>
    public const float TopBandHeight = 300f;

    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);
    private static readonly Vector2 LeftMiddle = new(0f, 0.5f);
    private static readonly Vector2 RightMiddle = new(1f, 0.5f);

    // The edge columns sit a little below the middle: under the course, beside the hands.
    private const float ColumnY = -170f;
    private const float SlotPitch = 104f;

    /// <summary>
    /// Builds the HUD for the marble kinds <paramref name="marbleTemplates"/> (kind 0 first). Each
    /// kind's picture comes from its <see cref="MarbleLook"/>, or its mesh colour where it has none.
    /// </summary>
    public static UIManager Build(Scene scene, SceneObject[] marbleTemplates, Vector4[] marbleColours, Camera camera)
    {
        (string Picture, Vector4 Colour)[] looks = Looks(marbleTemplates, marbleColours);
        var root = new SceneObject("HUD");
        Canvas canvas = root.AddComponent<Canvas>();
        canvas.ReferenceResolution = Reference;
        CanvasFitter fitter = root.AddComponent<CanvasFitter>();
        UIManager ui = root.AddComponent<UIManager>();

        TopBar(root, ui, fitter);
        PowerMeter(root, ui);
        MarbleTray(root, ui, looks);
        Feedback(root, ui, fitter);
        StartScreen(root, ui, fitter);
        AimHint(root);
        WinPanel(root, ui, looks, camera, fitter);
        FailPanel(root, ui, fitter);
        scene.Add(root);
        return ui;
    }

    private static (string Picture, Vector4 Colour)[] Looks(SceneObject[] templates, Vector4[] colours)
    {
        var looks = new (string, Vector4)[Math.Max(1, templates.Length)];
        for (int i = 0; i < looks.Length; i++)
        {
            MarbleLook? look = i < templates.Length ? templates[i].GetComponent<MarbleLook>() : null;
            looks[i] = look is not null ? (look.Picture, look.Colour) : ("marble", colours[Math.Min(i, colours.Length - 1)] with { W = 1f });
        }

        return looks;
    }

    /// <summary>
    /// The top band: three pills in a row, the accuracy bar and the asked-for force under them. In a
    /// wide window the bar goes right of the level pill and the force left of it: one row.
    /// </summary>
    private static void TopBar(SceneObject root, UIManager ui, CanvasFitter fitter)
    {
        UIImage pill = Panel(root, "LevelPill", Top, new Vector2(0f, -100f), new Vector2(360f, 110f), Sky, 55f);
        ui.level = Text(pill.Object, "LevelText", "Level 1", Centre, Vector2.Zero, 64f, White, new Vector2(360f, 100f));

        // Opaque, so an aim arc climbing behind the band does not show through it.
        UIImage barBack = Panel(root, "ProgressBack", Top, new Vector2(0f, -200f), new Vector2(560f, 44f), Rgb(236, 240, 250), 22f);
        fitter.moves.Add((barBack, barBack.AnchoredPosition, new Vector2(480f, -100f)));
        ui.progressBar = Panel(barBack.Object, "ProgressFill", Centre, Vector2.Zero, new Vector2(548f, 32f), Sun, 16f);
        ui.progressBar.FillMethod = FillMethod.Horizontal;
        ui.progressBar.FillAmount = 0f;
        Panel(barBack.Object, "ProgressStar", new Vector2(1f, 0.5f), new Vector2(20f, 0f), new Vector2(76f, 76f), Sun, 38f).Picture = "star";

        UIImage target = Panel(root, "TargetPill", new Vector2(0f, 1f), new Vector2(190f, -100f), new Vector2(320f, 96f), Rgb(255, 255, 255, 235), 48f);
        ui.targetGoalsTextBox = Text(target.Object, "TargetText", "Target: 0", Centre, Vector2.Zero, 48f, Ink, new Vector2(320f, 90f));
        ui.targetGoalsTextBox.Outline = false;

        UIImage goal = Panel(root, "GoalPill", new Vector2(1f, 1f), new Vector2(-190f, -100f), new Vector2(320f, 96f), Mint, 48f);
        ui.goalPoints = Text(goal.Object, "GoalText", "Goal: 0", Centre, Vector2.Zero, 48f, White, new Vector2(320f, 90f));
        UIImage tick = Panel(goal.Object, "FullTick", new Vector2(1f, 0.5f), new Vector2(-36f, 0f), new Vector2(52f, 52f), Mint, 26f);
        tick.Picture = "check";
        tick.Object.SetActive(false);
        JarFullPill full = goal.Object.AddComponent<JarFullPill>();
        full.pill = goal;
        full.tick = tick.Object;

        UIImage ask = Panel(root, "TargetForcePill", Top, new Vector2(0f, -262f), new Vector2(380f, 60f), Rgb(40, 44, 72, 200), 30f);
        fitter.moves.Add((ask, ask.AnchoredPosition, new Vector2(-410f, -100f)));
        ui.forceAmountNeededToGoal = Text(ask.Object, "TargetForceText", "target force: 0", Centre, Vector2.Zero, 36f, White, new Vector2(360f, 56f));
        ui.forceAmountNeededToGoal.Outline = false;
    }

    private static void PowerMeter(SceneObject root, UIManager ui)
    {
        // The meter's track is exactly the needle's travel, so anchored y 0 … 300 spans it bottom to top.
        UIImage frame = Panel(root, "PowerMeter", RightMiddle, new Vector2(-80f, ColumnY), new Vector2(92f, NeedleTravel + 64f), Rgb(255, 255, 255, 225), 46f);
        UIImage track = Panel(frame.Object, "Track", Centre, Vector2.Zero, new Vector2(44f, NeedleTravel), Rgb(40, 44, 72, 70), 22f);
        ui.forceThresholdImage = Panel(track.Object, "ThresholdFill", Centre, Vector2.Zero, new Vector2(44f, NeedleTravel), Coral, 22f);
        ui.forceThresholdImage.FillMethod = FillMethod.Vertical;
        ui.forceThresholdImage.FillAmount = 0f;

        // The side bar's middle image marks the band the level asks for. The level record moves it to
        // the "Force: 1" or "Force: 2" reading (y −27 or 29 from the middle); any other ask leaves it
        // here, at the full-force reading that the other levels ask for.
        UIImage middle = Panel(track.Object, "SideBarMiddle", Centre, new Vector2(0f, NeedleTravel / 2f), new Vector2(70f, 22f), Sun, 11f);
        ui.sideBarMiddleImage = middle;

        UIImage needle = Panel(track.Object, "Needle", new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(96f, 20f), Ink, 10f);
        ui.needle = needle;
        Panel(needle.Object, "NeedleTip", new Vector2(0f, 0.5f), new Vector2(-8f, 0f), new Vector2(26f, 26f), Ink, 13f);

        Text(frame.Object, "PowerLabel", "POWER", new Vector2(0.5f, 0f), new Vector2(0f, -30f), 30f, White, new Vector2(140f, 40f));
        // Above the meter, where the right sleeve never reaches.
        UIImage forcePill = Panel(root, "ForcePill", RightMiddle, new Vector2(-124f, ColumnY + (NeedleTravel / 2f) + 110f), new Vector2(220f, 70f), Grape, 35f);
        ui.forceTextInfo = Text(forcePill.Object, "ForceText", "Force: 0", Centre, Vector2.Zero, 38f, White, new Vector2(220f, 64f));
    }

    /// <summary>
    /// The marble slots stand in a column on the left edge, slot 0 (used first) at the bottom, next
    /// to the hands. A spare slot below them shows a chance a revive has added.
    /// </summary>
    private static void MarbleTray(SceneObject root, UIManager ui, (string Picture, Vector4 Colour)[] looks)
    {
        float height = (MarbleSlots * SlotPitch) + 40f;
        UIImage tray = Panel(root, "MarbleTray", LeftMiddle, new Vector2(80f, ColumnY), new Vector2(112f, height), Rgb(255, 255, 255, 200), 56f);
        for (int i = 0; i < MarbleSlots; i++)
        {
            float y = (i - ((MarbleSlots - 1) / 2f)) * SlotPitch;
            UIImage slot = Panel(tray.Object, "Slot" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), Centre, new Vector2(0f, y), new Vector2(86f, 86f), looks[0].Colour, 43f);
            slot.Picture = looks[0].Picture;
            ui.balls.Add(slot.Object);
        }

        MarbleTray keeper = tray.Object.AddComponent<MarbleTray>();
        keeper.slots = ui.balls;
        UIImage spare = Panel(tray.Object, "SpareSlot", Centre, new Vector2(0f, -((MarbleSlots - 1) / 2f) * SlotPitch), new Vector2(86f, 86f), looks[0].Colour, 43f);
        spare.Picture = looks[0].Picture;
        UIImage plus = Panel(spare.Object, "Plus", new Vector2(1f, 1f), new Vector2(-6f, -6f), new Vector2(40f, 40f), Mint, 20f);
        UIText plusText = Text(plus.Object, "PlusText", "+", Centre, new Vector2(0f, 2f), 36f, White, new Vector2(40f, 40f));
        plusText.Outline = false;
        spare.Object.SetActive(false);
        keeper.spares = [spare.Object];
    }

    private static void Feedback(SceneObject root, UIManager ui, CanvasFitter fitter)
    {
        ui.appreciationText = Text(root, "AppreciationText", "Good Shot!", Top, new Vector2(0f, -440f), 110f, Sun, new Vector2(900f, 150f));
        ui.appreciationText.Object.SetActive(false);

        // Shown for the rest of the level once earned: a banner first, then a small badge by the accuracy bar.
        SceneObject perfect = Node(root, "PerfectImage");
        UIImage banner = Panel(perfect, "Banner", Top, new Vector2(0f, -440f), new Vector2(600f, 150f), Grape, 75f);
        Panel(banner.Object, "StarLeft", LeftMiddle, new Vector2(10f, 0f), new Vector2(120f, 120f), Sun, 60f).Picture = "star";
        Panel(banner.Object, "StarRight", RightMiddle, new Vector2(-10f, 0f), new Vector2(120f, 120f), Sun, 60f).Picture = "star";
        Text(banner.Object, "PerfectText", "PERFECT!", Centre, Vector2.Zero, 92f, White, new Vector2(440f, 140f));
        UIImage badge = Panel(perfect, "Badge", Top, new Vector2(-380f, -200f), new Vector2(150f, 50f), Grape, 25f);
        fitter.moves.Add((badge, badge.AnchoredPosition, new Vector2(330f, -160f)));
        UIText badgeText = Text(badge.Object, "BadgeText", "PERFECT", Centre, Vector2.Zero, 30f, White, new Vector2(140f, 46f));
        badgeText.Outline = false;
        PerfectBadge fold = perfect.AddComponent<PerfectBadge>();
        fold.banner = banner.Object;
        fold.badge = badge.Object;
        ui.perfectImage = perfect;
        ui.perfectImage.SetActive(false);
    }

    private static void StartScreen(SceneObject root, UIManager ui, CanvasFitter fitter)
    {
        SceneObject screen = Node(root, "StartScreen");
        UIImage shade = Cover(screen, "Shade", Rgb(20, 24, 48, 70));
        shade.BlocksPointer = false;
        // The course and its jar stay in sight: the title sits in the sky between the top band and
        // the jar, the card below the hands, over the forearms.
        UIText title = Text(screen, "Title", "PULLSHOT", Top, new Vector2(0f, -TopBandHeight - 95f), 120f, Sun, new Vector2(900f, 150f));
        // A wide window's top band folds into one row: the title follows it up, clear of a tall jar.
        fitter.moves.Add((title, title.AnchoredPosition, new Vector2(0f, -235f)));
        UIImage card = Panel(screen, "HintCard", Bottom, new Vector2(0f, 190f), new Vector2(820f, 260f), Rgb(255, 255, 255, 235), 60f);
        card.BlocksPointer = false;
        // The screen does not hold play back: a marble takes input 1 s after it is made, so a tap in
        // place would launch it at the lowest force. The card asks for the pull that is the first shot.
        UIText tap = Text(card.Object, "TapText", "PULL TO PLAY", Centre, new Vector2(0f, 55f), 92f, Coral, new Vector2(760f, 120f));
        tap.Outline = false;
        UIText hint = Text(card.Object, "HintText", "Drag down to pull, slide to aim,", Centre, new Vector2(0f, -38f), 40f, Ink, new Vector2(740f, 52f));
        hint.Outline = false;
        UIText hint2 = Text(card.Object, "HintText2", "let go to shoot", Centre, new Vector2(0f, -90f), 40f, Ink, new Vector2(740f, 52f));
        hint2.Outline = false;
        // The hand strokes down from mid-screen past the marble, as far as a full pull goes.
        UIImage hand = Panel(screen, "TutorialHand", Centre, new Vector2(0f, 100f), new Vector2(150f, 150f), Rgb(255, 255, 255, 240), 75f);
        hand.Picture = "hand";
        hand.BlocksPointer = false;
        HintStroke stroke = hand.Object.AddComponent<HintStroke>();
        stroke.element = hand;
        stroke.from = hand.AnchoredPosition;
        stroke.travel = new Vector2(0f, -670f);
        ui.tutorialHandImage = hand.Object;
        ui.startScreen = screen;
        screen.AddComponent<PressHides>().hide = [shade.Object, title.Object, card.Object, hand.Object];
        screen.SetActive(false);
    }

    /// <summary>
    /// The sideways cue of a level that asks for one (an "aimHint" piece): a hand swinging left and
    /// right under the words, until the player first steers the aim or launches.
    /// </summary>
    private static void AimHint(SceneObject root)
    {
        SceneObject cue = Node(root, "AimHint");
        Text(cue, "AimHintText", "Slide sideways to aim", Centre, new Vector2(0f, 190f), 58f, White, new Vector2(900f, 80f));
        UIImage hand = Panel(cue, "AimHintHand", Centre, new Vector2(-170f, 60f), new Vector2(130f, 130f), Rgb(255, 255, 255, 240), 65f);
        hand.Picture = "hand";
        hand.BlocksPointer = false;
        HintStroke swing = hand.Object.AddComponent<HintStroke>();
        swing.element = hand;
        swing.from = hand.AnchoredPosition;
        swing.travel = new Vector2(340f, 0f);
        swing.swing = true;
        swing.seconds = 1.8f;
        cue.SetActive(false);
        root.AddComponent<AimHint>().cue = cue;
    }

    private static void WinPanel(SceneObject root, UIManager ui, (string Picture, Vector4 Colour)[] looks, Camera camera, CanvasFitter fitter)
    {
        SceneObject panel = Node(root, "LevelWinPanel");
        Cover(panel, "Shade", Shade);
        UIImage card = Panel(panel, "Card", Centre, new Vector2(0f, 60f), new Vector2(860f, 1000f), White, 70f);
        // In a wide window's shorter canvas the card's ribbon would cover the top band: it sits lower.
        fitter.moves.Add((card, card.AnchoredPosition, new Vector2(0f, -50f)));
        UIImage ribbon = Panel(card.Object, "Ribbon", Top, new Vector2(0f, 0f), new Vector2(780f, 150f), Mint, 75f);
        UIText title = Text(ribbon.Object, "Title", "LEVEL COMPLETE!", Centre, Vector2.Zero, 74f, White, new Vector2(740f, 140f));
        UIText cleared = Text(card.Object, "CycleClearedNote", "", Top, new Vector2(0f, -108f), 34f, Grape, new Vector2(800f, 46f));
        cleared.Outline = false;
        cleared.Object.SetActive(false);
        CycleCleared cycle = card.Object.AddComponent<CycleCleared>();
        cycle.title = title;
        cycle.note = cleared;
        // Each star says what it is for; the rating greys the ones this win did not earn.
        var stars = new UIImage[3];
        var captions = new UIText[3];
        for (int i = 0; i < 3; i++)
        {
            string n = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            float lift = i == 1 ? 30f : 0f;
            stars[i] = Panel(card.Object, "Star" + n, Top, new Vector2((i - 1) * 250f, -240f + lift), new Vector2(140f, 140f), Sun, 70f);
            stars[i].Picture = "star";
            captions[i] = Text(card.Object, "StarCaption" + n, "", Top, new Vector2((i - 1) * 250f, -340f), 34f, Ink, new Vector2(240f, 50f));
            captions[i].Outline = false;
        }

        StarRating rating = card.Object.AddComponent<StarRating>();
        rating.stars = stars;
        rating.captions = captions;

        // A win shows image u for u kinds out; the next level's draw then takes in kind u, so image u
        // is kind u + 1's picture: kind 0 is every player's first marble and is never "new".
        var images = new SceneObject[looks.Length - 1];
        for (int i = 0; i < images.Length; i++)
        {
            (string picture, Vector4 colour) = looks[i + 1];
            UIImage img = Panel(card.Object, "MarbleImage" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), Centre, new Vector2(0f, 20f), new Vector2(220f, 220f), colour, 110f);
            img.Picture = picture;
            img.Object.SetActive(false);
            images[i] = img.Object;
        }

        ui.marbleImages = images;
        ui.unlockMsgBox = Text(card.Object, "UnlockMessage", "New marble unlocked!", Centre, new Vector2(0f, -140f), 54f, Grape, new Vector2(800f, 80f));
        ui.unlockMsgBox.Outline = false;
        ui.unlockMsgBox.Object.SetActive(false);

        // With every kind out a win unlocks nothing: the place shows the whole set instead of a gap.
        SceneObject filler = Node(card.Object, "AllUnlocked");
        // In rows, so a long catalogue of kinds still fits the card between the stars and the message.
        int perRow = Math.Min(looks.Length, 7);
        int rows = (looks.Length + perRow - 1) / perRow;
        float cell = rows > 1 ? 58f : 112f;
        for (int i = 0; i < looks.Length; i++)
        {
            int row = i / perRow;
            int inRow = Math.Min(perRow, looks.Length - (row * perRow));
            float x = ((i % perRow) - ((inRow - 1) / 2f)) * (cell + 8f);
            float y = 15f + ((((rows - 1) / 2f) - row) * cell);
            UIImage kind = Panel(filler, "Kind" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), Centre, new Vector2(x, y), new Vector2(cell - 4f, cell - 4f), looks[i].Colour, (cell - 4f) / 2f);
            kind.Picture = looks[i].Picture;
        }

        UIText all = Text(filler, "AllUnlockedText", "Every marble is yours!", Centre, new Vector2(0f, -140f), 54f, Grape, new Vector2(800f, 80f));
        all.Outline = false;
        UnlockFiller fill = card.Object.AddComponent<UnlockFiller>();
        fill.unlockMessage = ui.unlockMsgBox.Object;
        fill.filler = filler;

        Button(card.Object, "NextButton", "NEXT", new Vector2(0.5f, 0f), new Vector2(0f, 230f), new Vector2(560f, 150f), Sun, nameof(UIManager.NextButton), ui.NextButton);
        Button(card.Object, "ReplayButton", "Replay", new Vector2(0.5f, 0f), new Vector2(0f, 90f), new Vector2(320f, 90f), Sky, nameof(UIManager.Retry), ui.Retry);

        // Confetti bursts in front of the camera, so they fill the view whatever the course looks like.
        var confetti = new List<ParticleEffect>();
        float[] xs = [-1.6f, 1.6f, 0f];
        for (int i = 0; i < xs.Length; i++)
        {
            var o = new SceneObject("Confetti" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
            o.SetActive(false);
            ParticleEffect fx = o.AddComponent<ParticleEffect>();
            fx.Kind = ParticleKind.Flakes;
            fx.PlayOnEnable = false;
            o.SetParent(camera.Object, false);
            o.LocalPosition = new Vector3(xs[i], -1.8f, 6f);
            confetti.Add(fx);
        }

        ui.gameCompleteConfetti = [.. confetti];
        ui.levelWinPanel = panel;
        panel.SetActive(false);
    }

    private static void FailPanel(SceneObject root, UIManager ui, CanvasFitter fitter)
    {
        SceneObject panel = Node(root, "LevelFailPanel");
        Cover(panel, "Shade", Shade);
        UIImage card = Panel(panel, "Card", Centre, new Vector2(0f, 60f), new Vector2(860f, 960f), White, 70f);
        fitter.moves.Add((card, card.AnchoredPosition, new Vector2(0f, -50f)));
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
