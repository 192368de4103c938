using System.Numerics;
using Pullshot.Game.Flow;
using Pullshot.Game.Look;
using Pullshot.Game.Presentation;
using Pullshot.Game.Shot;
using Pullshot.Game.Tests.Shot;
using Pullshot.Game.Tests.Support;
using Pullshot.Platform.Scenes;
using Pullshot.Platform.UI;

namespace Pullshot.Game.Tests.Flow;

/// <summary>What the HUD tells a player over a play: marbles left, the perfect-shot banner, the win card.</summary>
public sealed class HudTests
{
    private static int TrayMarbles(UIManager ui)
    {
        int n = 0;
        foreach (SceneObject slot in ui.balls)
        {
            n += slot.ActiveInHierarchy ? 1 : 0;
        }

        foreach (SceneObject spare in ui.balls[0].Parent!.GetComponent<MarbleTray>()!.spares)
        {
            n += spare.ActiveInHierarchy ? 1 : 0;
        }

        return n;
    }

    /// <summary>
    /// Four misses, the fail panel, a revive and its miss, the fail panel again: after every frame the
    /// tray shows exactly the chances left, the revive's extra chance included.
    /// </summary>
    [Fact]
    public void The_tray_shows_the_chances_left_over_a_whole_play_with_a_revive()
    {
        using GameplayFixture game = GameplayFixture.WithSimpleLevels(1).Stored(s => s.SetInt(GameKeys.TutorialKey, 1)).Start();
        int frames = 0;
        void Watch()
        {
            for (int i = 0; i < 60; i++)
            {
                game.Host.RunFrames(1);
                frames++;
                Assert.Equal(game.Game.Chances, TrayMarbles(game.Ui));
            }
        }

        Assert.Equal(4, TrayMarbles(game.Ui));
        for (int shot = 0; shot < 4; shot++)
        {
            ShotPlay.Shoot(game, 1.05f, seconds: 0.6f);
            Assert.Equal(game.Game.Chances, TrayMarbles(game.Ui));
            Watch();
        }

        Assert.Equal(0, TrayMarbles(game.Ui));
        while (!game.Ui.levelFailPanel.ActiveSelf)
        {
            Watch();
            Assert.True(frames < 2000, "no fail panel");
        }

        game.Click(nameof(UIManager.Revive));
        Watch();
        Assert.Equal(1, game.Game.Chances);
        Assert.Equal(1, TrayMarbles(game.Ui));

        ShotPlay.Shoot(game, 1.05f, seconds: 0.6f);
        Watch();
        Assert.Equal(0, TrayMarbles(game.Ui));
        game.Host.RunUntil(() => game.Ui.levelFailPanel.ActiveSelf, 700, "second fail panel");
        Assert.Equal(0, TrayMarbles(game.Ui));
        Assert.Equal(0, game.Engine.ExceptionCount);
    }

    /// <summary>With every kind out the hands hold random kinds; the tray's next marble always wears the held one's look.</summary>
    [Fact]
    public void The_trays_next_marble_looks_like_the_one_in_the_hands()
    {
        using GameplayFixture game = GameplayFixture.WithSimpleLevels(1).Stored(s =>
        {
            s.SetInt(GameKeys.TutorialKey, 1);
            s.SetInt(GameKeys.UnlockedMarbleKey, 6);
        }).Start();
        var seen = new HashSet<string>();
        for (int shot = 0; shot < 3; shot++)
        {
            game.Host.RunFrames(1);
            MarbleLook held = game.Game.playerList[^1].Object.GetComponent<MarbleLook>()!;
            UIImage next = game.Ui.balls[game.Ui.indexMarble].GetComponent<UIImage>()!;
            Assert.Equal((held.Picture, held.Colour), (next.Picture, next.Color));
            seen.Add(held.Picture);
            ShotPlay.Shoot(game, 1.05f, seconds: 1.2f);
        }

        Assert.True(seen.Count > 1, "the hands held one kind only; the check proved nothing");
    }

    /// <summary>The perfect picture stays shown once earned, as a small badge: its banner leaves the course clear after 1.2 s.</summary>
    [Fact]
    public void The_perfect_banner_folds_into_a_badge_after_its_time()
    {
        string level1 = Path.Combine(AppContext.BaseDirectory, "Levels", "20-lane.json");
        using GameplayFixture game = GameplayFixture.WithLevels(level1).Stored(s => s.SetInt(GameKeys.TutorialKey, 1)).Start();
        PerfectBadge badge = game.Ui.perfectImage.GetComponent<PerfectBadge>()!;

        // The level has no coins, so a first shot into the jar is perfect.
        PlayerController p = game.Game.playerList[^1];
        game.Host.RunUntil(() => game.Game.beginBallMovement && !p.IsCallPending(p.StartMovement), 400, "marble ready");
        game.Host.Release(ShotPlay.PullTo(game, 0.62f));
        game.Host.RunUntil(() => game.Ui.perfectImage.ActiveSelf, 900, "perfect shot");
        Assert.True(badge.banner.ActiveInHierarchy);
        Assert.False(badge.badge.ActiveInHierarchy);

        game.Host.RunSeconds(1.1f);
        Assert.True(badge.banner.ActiveInHierarchy);
        game.Host.RunSeconds(0.2f);
        Assert.True(game.Ui.perfectImage.ActiveSelf);
        Assert.False(badge.banner.ActiveInHierarchy);
        Assert.True(badge.badge.ActiveInHierarchy);
        Assert.Equal(0, game.Engine.ExceptionCount);
    }

    /// <summary>
    /// A win shows the kind the next levels start drawing from, never the first kind every player
    /// has; once every kind is out, the card's unlock place shows the whole set instead of a gap.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(2, 3)]
    [InlineData(-1, 0, true)]
    [InlineData(0, -1, true)]
    [InlineData(1, -1, true)]
    public void The_win_card_shows_the_newly_unlocked_kind_or_the_whole_set(int stored, int kindShown, bool fromLastKind = false)
    {
        // Rows marked fromLastKind count from the last kind, which follows the catalogue's length.
        if (fromLastKind)
        {
            int last = MarbleTemplates.Create(new GameLook()).Length - 1;
            stored += last;
            kindShown = kindShown < 0 ? kindShown : kindShown + last;
        }

        using GameplayFixture game = GameplayFixture.WithSimpleLevels(2).Stored(s => s.SetInt(GameKeys.UnlockedMarbleKey, stored)).Start();
        game.Game.goal = game.Current.goalTarget;
        game.Game.GameWin();
        game.Host.RunFrames(1);

        UIManager ui = game.Ui;
        SceneObject filler = ui.levelWinPanel.GetComponentInChildren<UnlockFiller>()!.filler;
        Assert.Equal(kindShown < 0, filler.ActiveInHierarchy);
        Assert.Equal(kindShown >= 0, ui.unlockMsgBox.Object.ActiveInHierarchy);
        if (kindShown >= 0)
        {
            MarbleLook kind = game.Game.marblePrefab[kindShown].GetComponent<MarbleLook>()!;
            MarbleLook first = game.Game.marblePrefab[0].GetComponent<MarbleLook>()!;
            UIImage shown = ui.marbleImages[stored].GetComponent<UIImage>()!;
            Assert.True(ui.marbleImages[stored].ActiveInHierarchy);
            Assert.Equal((kind.Picture, kind.Colour), (shown.Picture, shown.Color));
            Assert.NotEqual((first.Picture, first.Colour), (shown.Picture, shown.Color));
        }
    }

    /// <summary>
    /// From a small phone-shaped window to a large landscape one, the HUD's blocks stay on screen,
    /// apart from each other, out of the middle of the lower half (the hands and the pulled-back
    /// marble) and, with the top band, large enough to read.
    /// </summary>
    [Theory]
    [InlineData(360, 640)]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(960, 540)]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1440)]
    [InlineData(1440, 2560)]
    public void The_hud_blocks_stay_apart_on_screen_and_clear_of_the_hands(int width, int height)
    {
        using GameplayFixture game = GameplayFixture.WithSimpleLevels(1).Stored(s => s.SetInt(GameKeys.TutorialKey, 1)).Start();
        game.Engine.Screen.Size = new Vector2(width, height);
        game.Host.RunFrames(2);
        UIManager ui = game.Ui;
        (string Name, UIRect Rect)[] blocks = Blocks(ui);
        var hands = new UIRect(width * 0.25f, height * 0.55f, width * 0.5f, height * 0.45f);
        for (int i = 0; i < blocks.Length; i++)
        {
            (string name, UIRect r) = blocks[i];
            Assert.True(r.X >= 0f && r.Y >= 0f && r.Right <= width && r.Bottom <= height, $"{name} {r} leaves the {width}x{height} window");
            Assert.False(Overlap(r, hands), $"{name} {r} covers the hands in {width}x{height}");
            for (int k = i + 1; k < blocks.Length; k++)
            {
                Assert.False(Overlap(r, blocks[k].Rect), $"{name} {r} overlaps {blocks[k].Name} {blocks[k].Rect} in {width}x{height}");
            }
        }

        // The result cards stand whole in the window and their ribbons below the top band's pills.
        foreach (SceneObject panel in new[] { ui.levelWinPanel, ui.levelFailPanel })
        {
            SceneObject card = panel.Find("Card")!;
            UIRect c = card.GetComponent<UIImage>()!.GetScreenRect();
            UIRect ribbon = card.Find("Ribbon")!.GetComponent<UIImage>()!.GetScreenRect();
            Assert.True(c.Y >= 0f && c.Bottom <= height, $"{panel.Name} card {c} leaves the {width}x{height} window");
            foreach (string top in new[] { "level", "target", "goal", "accuracy bar" })
            {
                UIRect pill = Array.Find(blocks, b => b.Name == top).Rect;
                Assert.False(Overlap(ribbon, pill), $"{panel.Name} ribbon {ribbon} covers the {top} pill {pill} in {width}x{height}");
            }
        }

        // The smallest HUD text, the target force, stays at least 11 pixels high.
        Assert.True(ui.forceAmountNeededToGoal.FontSize * ui.forceAmountNeededToGoal.GetPixelScale() >= 11f);
    }

    /// <summary>The HUD's blocks on screen, by name: each text's panel, the power meter and the tray.</summary>
    internal static (string Name, UIRect Rect)[] Blocks(UIManager ui) =>
    [
        ("level", Parent(ui.level)),
        ("target", Parent(ui.targetGoalsTextBox)),
        ("goal", Parent(ui.goalPoints)),
        ("accuracy bar", Parent(ui.progressBar)),
        ("target force", Parent(ui.forceAmountNeededToGoal)),
        ("force", Parent(ui.forceTextInfo)),
        ("power meter", ui.forceThresholdImage.Object.Parent!.Parent!.GetComponent<UIImage>()!.GetScreenRect()),
        ("tray", ui.balls[0].Parent!.GetComponent<UIImage>()!.GetScreenRect()),
    ];

    private static UIRect Parent(UIElement e) => e.Object.Parent!.GetComponent<UIImage>()!.GetScreenRect();

    private static bool Overlap(UIRect a, UIRect b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;
}
