/*
 * Checks the interface layer: canvas scaling, element rectangles, fill amounts, button clicks,
 * pointer blocking, draw order and keyboard or pad focus. Host registers a build callback as a
 * scene, loads it and runs one frame, so variables the callback assigns are ready when it returns.
 * PanelScene uses Host to fill a Panels object with overlapping buttons and canvases, and the
 * click and focus tests share that layout. Input is given to the host first and takes effect once
 * frames run, after which the tests read the UISystem, the elements or a recorded list.
 */
using System.Numerics;
using Pullshot.Platform.Hosting;
using Pullshot.Platform.Input;
using Pullshot.Platform.Scenes;
using Pullshot.Platform.UI;

namespace Pullshot.Platform.Tests.UI;

public sealed class UITests
{
    /// <summary>
    /// The scene has to be registered before LoadNow can find it by name. The default 540 x 960
    /// window is half the canvas's 1080 x 1920 reference, so reference sizes halve on screen unless
    /// a test changes either one.
    /// </summary>
    private static HeadlessHost Host(Action<Scene> build, Vector2? screen = null)
    {
        var host = new HeadlessHost(screenSize: screen ?? new Vector2(540f, 960f));
        host.Engine.Scenes.Register("Test", build);
        host.Engine.Scenes.LoadNow("Test");
        host.RunFrames(1);
        return host;
    }

    /// <summary>
    /// Pivot is left at its default, which centres the element on its anchored position; callers
    /// that need an edge or corner set it afterwards.
    /// </summary>
    private static T Add<T>(Scene scene, SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
        where T : UIElement, new()
    {
        SceneObject o = scene.CreateObject(name, parent);
        T e = o.AddComponent<T>();
        e.Anchor = anchor;
        e.AnchoredPosition = position;
        e.Size = size;
        return e;
    }

    /// <summary>
    /// Compares the four numbers separately with a tolerance of 1e-3, since scaling leaves small
    /// float errors that plain equality would reject.
    /// </summary>
    private static void AssertRect(UIRect expected, UIRect actual)
    {
        Assert.True(
            MathF.Abs(expected.X - actual.X) < 1e-3f && MathF.Abs(expected.Y - actual.Y) < 1e-3f
            && MathF.Abs(expected.Width - actual.Width) < 1e-3f && MathF.Abs(expected.Height - actual.Height) < 1e-3f,
            $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Press and release are both given before a frame runs, so the interface has to handle the
    /// pair without losing either.
    /// </summary>
    private static void Click(HeadlessHost host, Vector2 at)
    {
        host.Press(at);
        host.Release(at);
        host.RunFrames(3);
    }

    /// <summary>
    /// Against the 1080 x 1920 reference, Fit takes the smaller ratio: 1280 x 720 gives 1.185
    /// across and 0.375 down, so 0.375. MatchWidth takes 1280 / 1080 = 1.1851852 and MatchHeight
    /// 720 / 1920 = 0.375, whichever is smaller.
    /// </summary>
    [Theory]
    [InlineData(540f, 960f, CanvasScaleRule.Fit, 0.5f)]
    [InlineData(1280f, 720f, CanvasScaleRule.Fit, 0.375f)]
    [InlineData(1080f, 1080f, CanvasScaleRule.Fit, 0.5625f)]
    [InlineData(1280f, 720f, CanvasScaleRule.MatchWidth, 1.1851852f)]
    [InlineData(1280f, 720f, CanvasScaleRule.MatchHeight, 0.375f)]
    public void Canvas_scales_reference_layout_to_window(float w, float h, CanvasScaleRule rule, float expected)
    {
        UIImage? corner = null;
        Canvas? canvas = null;
        using HeadlessHost host = Host(scene =>
        {
            SceneObject root = scene.CreateObject("Canvas");
            canvas = root.AddComponent<Canvas>();
            canvas.ScaleRule = rule;

            // 200 x 100 reference pixels, its top-right corner 20 px inside the window's top-right corner.
            corner = Add<UIImage>(scene, root, "Corner", new Vector2(1f, 1f), new Vector2(-20f, -20f), new Vector2(200f, 100f));
            // With this pivot the anchored position refers to the element's own top-right corner
            // instead of its centre.
            corner.Pivot = new Vector2(1f, 1f);
        }, new Vector2(w, h));

        Assert.Equal(expected, canvas!.ScaleFactor, 4);
        UIRect r = corner!.GetScreenRect();
        Assert.Equal(200f * expected, r.Width, 3);
        Assert.Equal(100f * expected, r.Height, 3);
        Assert.Equal(w - (20f * expected), r.Right, 3);
        // Anchored Y grows upwards but screen Y grows downwards, so -20 from the top edge becomes
        // +20 times the scale.
        Assert.Equal(20f * expected, r.Y, 3);
    }

    [Fact]
    public void Nested_stretched_and_scaled_elements_are_placed_in_their_parent()
    {
        UIImage? bar = null;
        UIImage? fill = null;
        UIText? label = null;
        using HeadlessHost host = Host(scene =>
        {
            SceneObject root = scene.CreateObject("Canvas");
            root.AddComponent<Canvas>();

            // A 600 x 80 bar centred 400 px above the bottom; its fill stretches inside with a 10 px inset.
            bar = Add<UIImage>(scene, root, "Bar", new Vector2(0.5f, 0f), new Vector2(0f, 400f), new Vector2(600f, 80f));
            fill = Add<UIImage>(scene, bar.Object, "Fill", Vector2.Zero, Vector2.Zero, Vector2.Zero);
            // Replaces the zero anchor, position and size given above, so the fill follows the
            // bar's rectangle.
            fill.Stretch(10f, 10f, 10f, 10f);
            fill.FillAmount = 0.25f;
            label = Add<UIText>(scene, bar.Object, "Label", new Vector2(0f, 0.5f), new Vector2(50f, 0f), new Vector2(100f, 40f));
            // Set after the children are in place: their rectangles have to follow the parent's
            // scale as well as its position.
            bar.Object.LocalScale = new Vector3(2f, 2f, 1f);
        });

        // Screen 540 x 960: half the reference. The bar, scaled 2x about its centre: 1200 x 160 ref px.
        AssertRect(new UIRect(-30f, 960f - 240f, 600f, 80f), bar!.GetScreenRect());
        // The 10 px inset is doubled by the bar and halved by the canvas, so it is 10 px on screen
        // too; a quarter of the 580 width is 145.
        AssertRect(new UIRect(-20f, 960f - 230f, 580f, 60f), fill!.GetScreenRect());
        AssertRect(new UIRect(-20f, 960f - 230f, 145f, 60f), fill.GetFilledScreenRect());

        // The label's centre sits 50 ref px right of the bar's left edge, in the bar's scaled space.
        UIRect l = label!.GetScreenRect();
        Assert.Equal(-30f + (50f * 2f * 0.5f), l.Center.X, 3);
        Assert.Equal(960f - 200f, l.Center.Y, 3);
        // Canvas scale 0.5 times bar scale 2.
        Assert.Equal(1f, label.GetPixelScale(), 3);
    }

    /// <summary>
    /// A vertical fill starts at the bottom, so 0.3 of 100 px covers Y 70 to 100; from the end it
    /// covers 0 to 30. Horizontal from the end keeps the right-hand 25 px. A radial fill leaves the
    /// rectangle whole and is expressed as an angle, here 360 * 0.3 = 108 degrees.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, true, 0.25f, 75f, 0f, 25f, 100f)]
    [InlineData(FillMethod.Vertical, false, 0.3f, 0f, 70f, 100f, 30f)]
    [InlineData(FillMethod.Vertical, true, 0.3f, 0f, 0f, 100f, 30f)]
    [InlineData(FillMethod.Radial, false, 0.3f, 0f, 0f, 100f, 100f)]
    public void Fill_amount_is_held_in_range_and_cuts_the_rectangle(FillMethod method, bool fromEnd, float amount, float x, float y, float w, float h)
    {
        var image = new UIImage { FillMethod = method, FillFromEnd = fromEnd };
        image.FillAmount = 1.7f;
        Assert.Equal(1f, image.FillAmount);
        image.FillAmount = -0.2f;
        Assert.Equal(0f, image.FillAmount);
        // NaN fails ordered comparisons, so a simple range check could let it through; it has to
        // end as 0.
        image.FillAmount = float.NaN;
        Assert.Equal(0f, image.FillAmount);
        image.FillAmount = 0.75f;
        // 0.75 + 0.5 would be 1.25, so adding through the property is held at 1 as well.
        image.FillAmount += 0.5f;
        Assert.Equal(1f, image.FillAmount);

        using HeadlessHost host = Host(scene =>
        {
            SceneObject root = scene.CreateObject("Canvas");
            Canvas canvas = root.AddComponent<Canvas>();
            // A reference equal to the window makes the scale 1, so the expected numbers are plain
            // pixels.
            canvas.ReferenceResolution = new Vector2(540f, 960f);
            SceneObject o = scene.CreateObject("Image", root);
            image.Anchor = new Vector2(0f, 1f);
            image.Pivot = new Vector2(0f, 1f);
            image.Size = new Vector2(100f, 100f);
            // Adds the very instance tested above, which was created and configured before it
            // belonged to a scene.
            o.AddComponent(image);
        });

        image.FillAmount = amount;
        AssertRect(new UIRect(x, y, w, h), image.GetFilledScreenRect());
        if (method == FillMethod.Radial)
        {
            Assert.Equal(360f * amount, image.RadialFill.SweepDegrees, 3);
        }
    }

    /// <summary>
    /// Filled by PanelScene's build callback; the fields are null until that has run. Clicks
    /// records the button names in the order their actions fire.
    /// </summary>
    private sealed class Panels
    {
        public UIButton Retry = null!;
        public UIButton Next = null!;
        public UIImage Cover = null!;
        public Canvas Top = null!;
        public UIButton TopButton = null!;
        public List<string> Clicks = [];
    }

    private static HeadlessHost PanelScene(Panels p) => Host(scene =>
    {
        SceneObject root = scene.CreateObject("Canvas");
        root.AddComponent<Canvas>();

        // Two buttons side by side, each with an image child that takes its presses.
        p.Retry = Add<UIButton>(scene, root, "Retry", new Vector2(0.5f, 0.5f), new Vector2(-300f, 0f), new Vector2(400f, 200f));
        p.Retry.Bind("Retry", () => p.Clicks.Add("Retry"));
        UIImage look = Add<UIImage>(scene, p.Retry.Object, "Look", Vector2.Zero, Vector2.Zero, Vector2.Zero);
        // The image fills Retry, so a press there meets the child first and has to be passed up to
        // the button; Next has no child and is hit directly.
        look.Stretch();
        p.Next = Add<UIButton>(scene, root, "Next", new Vector2(0.5f, 0.5f), new Vector2(300f, 0f), new Vector2(400f, 200f));
        p.Next.Bind("Next", () => p.Clicks.Add("Next"));

        // A later sibling: an opaque panel over the right half of the screen, off at first.
        p.Cover = Add<UIImage>(scene, root, "Cover", new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(1080f, 1920f));
        p.Cover.Pivot = new Vector2(1f, 0.5f);
        // 540 of the 1080 reference width, held to the right edge: on screen X 270 to 540, which
        // takes in Next (320 to 520) but not Retry (20 to 220).
        p.Cover.Size = new Vector2(540f, 1920f);
        p.Cover.Object.SetActive(false);

        // A second canvas drawn above the first, its button over Retry.
        SceneObject top = scene.CreateObject("TopCanvas");
        p.Top = top.AddComponent<Canvas>();
        p.Top.SortOrder = 5;
        // Shares Retry's centre but is smaller, so a click at that centre reaches this button
        // while the top canvas is active.
        p.TopButton = Add<UIButton>(scene, top, "Popup", new Vector2(0.5f, 0.5f), new Vector2(-300f, 0f), new Vector2(100f, 100f));
        p.TopButton.Bind("Popup", () => p.Clicks.Add("Popup"));
        top.SetActive(false);
    });

    [Fact]
    public void Buttons_click_on_release_over_the_pressed_button_only_while_shown_on_top_and_interactable()
    {
        var p = new Panels();
        using HeadlessHost host = PanelScene(p);
        UISystem ui = host.Engine.UI;
        // The centres are read while the buttons are shown and reused after they are hidden or
        // covered.
        Vector2 retry = p.Retry.GetScreenRect().Center;
        Vector2 next = p.Next.GetScreenRect().Center;
        Vector2 empty = new(270f, 900f);

        Click(host, retry);
        Click(host, next);
        Assert.Equal(["Retry", "Next"], p.Clicks);

        // Press on one, release on the other (or on nothing): no click.
        host.Press(retry);
        host.RunFrames(1);
        Assert.True(p.Retry.IsPressed);
        host.Move(next);
        host.Release(next);
        // The reverse case: a press that began on nothing must not click the button it is released
        // over.
        host.Press(empty);
        host.Release(retry);
        host.RunFrames(4);
        Assert.Equal(2, p.Clicks.Count);
        Assert.False(p.Retry.IsPressed);

        // A hidden button neither draws nor takes clicks, and lets the pointer through.
        p.Retry.Object.SetActive(false);
        Assert.False(ui.IsOverUI(retry));
        Click(host, retry);
        Assert.Equal(2, p.Clicks.Count);
        p.Retry.Object.SetActive(true);

        // Not interactable: blocks the pointer but never clicks, also when pressed before it changed.
        p.Next.Interactable = false;
        Click(host, next);
        Assert.True(ui.IsOverUI(next));
        p.Next.Interactable = true;
        // The press lands while the button is interactable, and a frame runs so that it registers;
        // the release must then check the state again.
        host.Press(next);
        host.RunFrames(1);
        p.Next.Interactable = false;
        host.Release(next);
        host.RunFrames(2);
        Assert.Equal(2, p.Clicks.Count);
        p.Next.Interactable = true;

        // An opaque later sibling covers Next; a higher canvas covers Retry.
        p.Cover.Object.SetActive(true);
        p.Top.Object.SetActive(true);
        Assert.Same(p.Cover, ui.HitTest(next));
        Click(host, next);
        // Of the two clicks only this one adds an entry, and it goes to the popup above Retry.
        Click(host, retry);
        Assert.Equal(["Retry", "Next", "Popup"], p.Clicks);

        // The cover lets presses through once it stops blocking the pointer.
        p.Cover.BlocksPointer = false;
        Click(host, next);
        Assert.Equal("Next", p.Clicks[^1]);
    }

    [Fact]
    public void Game_can_tell_a_press_that_began_over_the_interface()
    {
        var p = new Panels();
        using HeadlessHost host = PanelScene(p);
        UISystem ui = host.Engine.UI;
        Vector2 retry = p.Retry.GetScreenRect().Center;

        host.Press(retry);
        host.RunFrames(1);
        Assert.True(ui.PressBeganOverUI);
        host.Move(new Vector2(270f, 900f));
        host.RunFrames(1);
        // Stays true for the whole press although the pointer has left the button, while
        // IsPointerOverUI follows the current position.
        Assert.True(ui.PressBeganOverUI);
        Assert.False(ui.IsPointerOverUI);
        host.Release(new Vector2(270f, 900f));
        // Only a new press, here on an empty spot, resets where the press began.
        host.Press(new Vector2(270f, 900f));
        host.RunFrames(2);
        Assert.False(ui.PressBeganOverUI);

        var drawn = new List<UIElement>();
        ui.GatherDrawList(drawn);
        // A parent comes before its child and a child before the next sibling, so later entries
        // lie on top; the inactive cover and popup are left out.
        Assert.Equal(["Retry", "Look", "Next"], drawn.ConvertAll(e => e.Object.Name));
    }

    private sealed class Stepper : Component
    {
        /// <summary>
        /// Settable so that several Steppers and the button action write to one list, which makes
        /// their relative order visible.
        /// </summary>
        public List<string> Journal { get; set; } = [];

        protected internal override void OnUpdate() => Journal.Add("update " + Object.Name);

        protected internal override void OnFixedUpdate() => Journal.Add("fixed " + Object.Name);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_click_runs_after_fixed_steps_and_before_every_per_frame_step_whatever_the_order_of_canvases(bool canvasFirst)
    {
        var journal = new List<string>();
        UIButton? button = null;
        using HeadlessHost host = Host(scene =>
        {
            // Called either between the two Steppers or after them, so a click that depended on
            // creation order would move within the journal.
            void AddCanvas()
            {
                SceneObject root = scene.CreateObject("Canvas");
                root.AddComponent<Canvas>();
                button = Add<UIButton>(scene, root, "Go", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400f, 200f));
                button.Bind("Go", () => journal.Add("click"));
            }

            scene.CreateObject("early").AddComponent(new Stepper { Journal = journal });
            if (canvasFirst)
            {
                AddCanvas();
            }

            scene.CreateObject("late").AddComponent(new Stepper { Journal = journal });
            if (!canvasFirst)
            {
                AddCanvas();
            }
        });

        Vector2 at = button!.GetScreenRect().Center;
        host.Press(at);
        // The press gets its own frame, so that only the release, and with it the click, falls in
        // the measured one.
        host.RunFrames(1);
        host.Release(at);
        journal.Clear();
        // Long enough for one fixed step, so the journal holds a single "fixed" entry per Stepper.
        host.RunFrame(0.02f);
        Assert.Equal(["fixed early", "fixed late", "click", "update early", "update late"], journal);
    }

    [Fact]
    public void Keys_and_the_pad_move_a_focus_over_the_buttons_on_top_and_press_it_and_start_no_shot_meanwhile()
    {
        var p = new Panels();
        using HeadlessHost host = PanelScene(p);
        UISystem ui = host.Engine.UI;

        // The first arrow finds the panel's first button; the next ones move to the nearest in their direction.
        host.Input.TapKey(Key.Right);
        host.RunFrames(2);
        Assert.Same(p.Retry, ui.Focused);
        Assert.True(ui.FocusShown);
        // The arrow went to the focus, so it must not also count as the held pointer that begins a
        // shot.
        Assert.False(host.Engine.Input.PointerHeld);
        host.Input.TapKey(Key.Right);
        host.RunFrames(2);
        Assert.Same(p.Next, ui.Focused);
        // Nothing lies to the right of Next, so the focus stays instead of wrapping round to
        // Retry.
        host.Input.TapKey(Key.Right);
        host.RunFrames(2);
        Assert.Same(p.Next, ui.Focused);
        // Four inputs are queued before a frame runs and must be taken in order: Enter presses
        // Next, the pad moves left to Retry, and A presses that.
        host.Input.TapKey(Key.Enter);
        host.Input.PadDown(PadButton.DpadLeft);
        host.Input.PadUp(PadButton.DpadLeft);
        host.Input.PadDown(PadButton.A);
        host.RunFrames(5);
        Assert.Equal(["Next", "Retry"], p.Clicks);

        // Covered buttons are passed over: the higher canvas's popup is all there is to reach.
        p.Cover.Object.SetActive(true);
        p.Top.Object.SetActive(true);
        // The focus was on Retry, now under the popup; this one key has to move it to the
        // reachable button and press it.
        host.Input.TapKey(Key.Enter);
        host.RunFrames(2);
        Assert.Same(p.TopButton, ui.Focused);
        Assert.Equal(["Next", "Retry", "Popup"], p.Clicks);

        // A press hides the ring; with no button left, the arrow keys drive the shot again.
        Click(host, new Vector2(270f, 900f));
        Assert.False(ui.FocusShown);
        p.Retry.Object.SetActive(false);
        p.Next.Object.SetActive(false);
        p.Top.Object.SetActive(false);
        // Held down instead of tapped, so that the pointer it drives is still held when the check
        // is made.
        host.Input.KeyDown(Key.Down);
        host.RunFrames(2);
        Assert.Null(ui.Focused);
        Assert.True(host.Engine.Input.PointerHeld);
    }
}
