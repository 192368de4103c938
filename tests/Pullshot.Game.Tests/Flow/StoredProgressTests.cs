/*
 * Starts games on settings prepared beforehand and checks how stored progress is read, repaired
 * and written back: play position, level order, unlocked marble count and HUD level number. Stored
 * has to be called before Start, since the values are picked up as the game starts; some tests
 * then go on through Next and RunUntilReloaded to see what the following round receives. The
 * fixture's simple levels have a goalTarget of their scene index plus one, which is how the tests
 * recognise a level whatever its position. Two further tests cover what GenerateNextMarble resets
 * and keeps, and GameKeysTests exercises the key store directly.
 */
using System.Numerics;
using Pullshot.Game.Flow;
using Pullshot.Game.Shot;
using Pullshot.Game.Tests.Support;
using Pullshot.Platform.Scenes;
using Pullshot.Platform.UI;

namespace Pullshot.Game.Tests.Flow;

/// <summary>Stored progress the game may find after an update or a damaged settings file, and the unlocked marble kinds.</summary>
public sealed class StoredProgressTests
{
    /// <summary>
    /// With three levels the valid positions are 0 to 2, so 3 is the first one past the end, 7 lies
    /// well beyond it and -1 lies below. The corrected 0 must be written back to the settings, not
    /// just used for this round.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(7)]
    [InlineData(-1)]
    public void A_stored_position_outside_the_catalogue_plays_position_0_and_stores_it(int stored)
    {
        using GameplayFixture game = GameplayFixture.WithSimpleLevels(3).Stored(s => s.SetInt(GameKeys.LevelKey, stored)).Start();
        Assert.Equal(0, game.Engine.ExceptionCount);
        Assert.Equal(0, game.Catalogue.levelIndex);
        Assert.Equal(1, game.Current.goalTarget);
        Assert.True(game.Current.Object.ActiveSelf);
        Assert.Equal(0, game.Settings.GetInt(GameKeys.LevelKey));

        // The win after it moves on to position 1 of the same order; it does not end the cycle early.
        string order = game.Settings.GetString(GameKeys.LevelRandomisationOrderKey);
        game.Game.Next();
        // Next stores the new position at once, but the catalogue and current level are compared
        // after the reload, when the scene has been built from it.
        game.RunUntilReloaded();
        Assert.Equal(1, game.Catalogue.levelIndex);
        Assert.Equal(2, game.Current.goalTarget);
        Assert.Equal(order, game.Settings.GetString(GameKeys.LevelRandomisationOrderKey));
    }

    /// <summary>
    /// A usable order for three levels holds 0, 1 and 2 once each. The cases break this by syntax,
    /// a missing or null list, a wrong type, a wrong length, an index out of range, or a repeat:
    /// [2,2,0] has the right length and range but lacks 1. The stored position 1 is valid by itself
    /// and must survive the replacement.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"somethingElse\":[0,1,2]}")]
    [InlineData("{\"indexOrder\":null}")]
    [InlineData("{\"indexOrder\":[0,1]}")]
    [InlineData("{\"indexOrder\":[0,1,2,3]}")]
    [InlineData("{\"indexOrder\":[0,1,3]}")]
    [InlineData("{\"indexOrder\":[0,-1,2]}")]
    [InlineData("{\"indexOrder\":[2,2,0]}")]
    [InlineData("{\"indexOrder\":\"012\"}")]
    [InlineData("")]
    public void A_stored_order_that_is_not_a_permutation_of_the_levels_is_replaced_by_the_scene_order(string stored)
    {
        using GameplayFixture game = GameplayFixture.WithSimpleLevels(3)
            .Stored(s =>
            {
                s.SetString(GameKeys.LevelRandomisationOrderKey, stored);
                s.SetInt(GameKeys.LevelKey, 1);
            })
            .Start();
        Assert.Equal(0, game.Engine.ExceptionCount);
        Assert.Equal("{\"indexOrder\":[0,1,2]}", game.Settings.GetString(GameKeys.LevelRandomisationOrderKey));
        Assert.Equal(1, game.Catalogue.levelIndex);
        Assert.Equal(2, game.Current.goalTarget);
        // An object is named after its scene index, so names in the sequence 0, 1, 2 show that the
        // level array itself is in scene order.
        Assert.Equal(["0", "1", "2"], Array.ConvertAll(game.Catalogue.level, l => l.Object.Name));
    }

    /// <summary>
    /// An update that adds or removes levels: the stored order is replaced by the scene's order and
    /// the stored position is left as it was, so it picks the level at that position of the new order.
    /// </summary>
    [Theory]
    [InlineData("[2,0,1]", 1, 4, "[0,1,2,3]", 2)] // one level added
    [InlineData("[1,0]", 1, 4, "[0,1,2,3]", 2)] // two added
    [InlineData("[3,0,2,1]", 2, 3, "[0,1,2]", 3)] // the last level removed
    [InlineData("[3,0,2,1]", 0, 3, "[0,1,2]", 1)]
    public void A_stored_order_of_another_length_is_replaced_by_the_scene_order_and_the_position_kept(string stored, int position, int levels, string replaced, int goalTarget)
    {
        using GameplayFixture game = GameplayFixture.WithSimpleLevels(levels)
            .Stored(s =>
            {
                s.SetString(GameKeys.LevelRandomisationOrderKey, "{\"indexOrder\":" + stored + "}");
                s.SetInt(GameKeys.LevelKey, position);
            })
            .Start();
        Assert.Equal("{\"indexOrder\":" + replaced + "}", game.Settings.GetString(GameKeys.LevelRandomisationOrderKey));
        Assert.Equal(position, game.Settings.GetInt(GameKeys.LevelKey));
        Assert.Equal(position, game.Catalogue.levelIndex);
        // For [2,0,1] at position 1 with four levels, the old order would have picked scene index
        // 0 with goal 1. The new order picks index 1, so goal 2 proves which order was used.
        Assert.Equal(goalTarget, game.Current.goalTarget);
        // A changed number of levels is normal after an update, so nothing above Info may be
        // logged, unlike negative counters, which do leave a warning.
        Assert.DoesNotContain(game.Engine.Log.Captured, l => l.Level != Pullshot.Platform.Services.LogLevel.Info);
    }

    /// <summary>
    /// The order rearranges the level array, while the object names keep the scene index. A
    /// position is thus an index into the order, not into the scene, and a valid order must be
    /// stored back unchanged.
    /// </summary>
    [Fact]
    public void A_valid_stored_order_is_applied_and_names_each_level_after_its_scene_index()
    {
        using GameplayFixture game = GameplayFixture.WithSimpleLevels(4)
            .Stored(s =>
            {
                s.SetString(GameKeys.LevelRandomisationOrderKey, "{\"indexOrder\":[2,0,3,1]}");
                s.SetInt(GameKeys.LevelKey, 2);
            })
            .Start();
        Assert.Equal(["2", "0", "3", "1"], Array.ConvertAll(game.Catalogue.level, l => l.Object.Name));
        Assert.Equal(4, game.Current.goalTarget); // position 2 is scene index 3
        Assert.Equal("{\"indexOrder\":[2,0,3,1]}", game.Settings.GetString(GameKeys.LevelRandomisationOrderKey));
    }

    /// <summary>
    /// The cap compares the stored count less one with the number of images, because the first kind
    /// has no image. With two images, 4 gives 3 &gt; 2 and drops to 2, while 3 gives 2 and stays 3.
    /// Slots 1 up to the count less one then take pictures, so a count of 3 changes two slots; a
    /// count of 5 exceeds the four slots and changes none.
    /// </summary>
    [Theory]
    // With the HUD's four slots: stored count, marble images → unlockedMarbles after start, the last slot that took image k−1's picture
    [InlineData(0, 5, 0, 0)]
    [InlineData(1, 5, 1, 0)]
    [InlineData(3, 5, 3, 2)]
    [InlineData(5, 5, 5, 0)] // more than the slots: no picture changes, the count stays
    [InlineData(4, 2, 2, 1)] // m − 1 = 3 > 2 images: capped at the images
    [InlineData(3, 2, 3, 2)] // m − 1 = 2 equals the images: kept
    public void Unlocked_count_fills_the_hud_slots_with_the_unlocked_pictures(int stored, int images, int unlocked, int changedSlots)
    {
        using GameplayFixture game = GameplayFixture.WithSimpleLevels(1).Stored(s => s.SetInt(GameKeys.UnlockedMarbleKey, stored));
        game.Marbles = look =>
        {
            // One unlock image per kind after the first, which every player starts with.
            var kinds = new SceneObject[images + 1];
            for (int i = 0; i < kinds.Length; i++)
            {
                // The red part differs for each kind, so a slot's colour alone tells which picture
                // it took.
                kinds[i] = GameplayFixture.TestMarble("Kind" + i, new Vector4(0.1f * (i + 1), 0.2f, 0.3f, 1f));
            }

            return kinds;
        };
        game.Start();
        UIManager ui = game.Ui;
        Assert.Equal(4, ui.balls.Count);
        Assert.Equal(images, ui.marbleImages.Length);
        Assert.Equal(unlocked, game.Game.unlockedMarbles);
        // Image k − 1 pictures kind k, so the tray shows kinds 0 … unlocked − 1, the ones the hands draw from.
        for (int k = 1; k < ui.balls.Count; k++)
        {
            Vector4 slot = ui.balls[k].GetComponent<UIImage>()!.Color;
            // The bound on k − 1 comes first because there can be fewer images than slots: with
            // two images, slot 3 would read image 2, which does not exist.
            bool copied = k - 1 < images && slot == ui.marbleImages[k - 1].GetComponent<UIImage>()!.Color;
            Assert.Equal(k <= changedSlots, copied);
            if (copied)
            {
                // Slot k must show kind k, whose red is 0.1 × (k + 1), so slot 1 is expected at
                // 0.2. This catches a picture shifted by one kind, which comparing slot with image
                // cannot.
                Assert.Equal(new Vector4(0.1f * (k + 1), 0.2f, 0.3f, 1f), slot);
            }
        }

        Assert.Equal(0, game.Engine.ExceptionCount);
    }

    /// <summary>
    /// A stored 0 still has to give kind 0, so a marble can be drawn at all, and 9 is limited to
    /// the five templates.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { 0 })]
    [InlineData(1, new[] { 0 })]
    [InlineData(3, new[] { 0, 1, 2 })]
    [InlineData(9, new[] { 0, 1, 2, 3, 4 })] // more than the five kinds: only kinds that exist
    public void Later_marbles_are_drawn_from_the_unlocked_kinds_that_exist(int stored, int[] kinds)
    {
        using GameplayFixture game = GameplayFixture.WithSimpleLevels(1).Stored(s => s.SetInt(GameKeys.UnlockedMarbleKey, stored));
        game.Marbles = _ => FiveKinds();
        game.Start();
        var seen = new HashSet<int>();
        // Drawing is random, so the loop is long enough to meet every allowed kind: with five
        // equally likely kinds, the chance of missing a given one in 200 draws is 0.8 to the power
        // 200, about 4 in 10^20.
        for (int i = 0; i < 200; i++)
        {
            game.Game.GenerateNextMarble();
            seen.Add(KindOf(game, game.Game.playerList[^1].Object));
        }

        Assert.Equal(0, game.Engine.ExceptionCount);
        Assert.Equal(kinds, seen.Order());
        Assert.Equal(0, KindOf(game, game.Game.playerList[0].Object)); // the first marble is always kind 0
    }

    /// <summary>
    /// Next normally raises the count by one. Five is already the number of templates, so the sixth
    /// must not be stored.
    /// </summary>
    [Fact]
    public void Next_never_stores_more_unlocked_kinds_than_there_are_templates()
    {
        using GameplayFixture game = GameplayFixture.WithSimpleLevels(2).Stored(s => s.SetInt(GameKeys.UnlockedMarbleKey, 5));
        game.Marbles = _ => FiveKinds();
        game.Start();
        game.Game.Next();
        Assert.Equal(5, game.Settings.GetInt(GameKeys.UnlockedMarbleKey));
    }

    /// <summary>Counters at the top of the int range stop there; negative ones (an edited file) read as 0 with a warning.</summary>
    [Theory]
    // stored level, levelUi, UnlockedMarble → HUD text, then after Next: level, levelUi, UnlockedMarble
    [InlineData(int.MaxValue, int.MaxValue, int.MaxValue, "Level 2147483648", 1, int.MaxValue, 5)] // position 0 was played
    [InlineData(1, int.MaxValue - 1, int.MaxValue - 1, "Level 2147483647", 0, int.MaxValue, 5)]
    [InlineData(-3, -5, -2, "Level 1", 1, 1, 1)]
    public void Stored_counters_saturate_and_negative_ones_read_as_0(int level, int levelUi, int unlocked, string shown, int nextLevel, int nextUi, int nextUnlocked)
    {
        using GameplayFixture game = GameplayFixture.WithSimpleLevels(2)
            .Stored(s =>
            {
                s.SetInt(GameKeys.LevelKey, level);
                s.SetInt(GameKeys.LevelUiKey, levelUi);
                s.SetInt(GameKeys.UnlockedMarbleKey, unlocked);
            });
        game.Marbles = _ => FiveKinds();
        game.Start();
        // The HUD shows the stored number plus one. For int.MaxValue that is 2147483648, which no
        // int can hold, so the sum has to be made in a wider type.
        Assert.Equal(shown, game.Ui.level.Text);
        // The comparison works both ways: the warning must appear for the negative row and must be
        // absent for the large values.
        Assert.Equal(level < 0, game.Engine.Log.Contains("below 0; it reads as 0"));

        game.Game.Next();
        // With two levels, position 1 wraps to 0, while a position out of range was played as 0
        // and moves on to 1. The HUD number stops at int.MaxValue, and the marble count stops at
        // the five kinds. Negative values count on from 0, so all three become 1.
        Assert.Equal((nextLevel, nextUi, nextUnlocked), (game.Settings.GetInt(GameKeys.LevelKey), game.Settings.GetInt(GameKeys.LevelUiKey), game.Settings.GetInt(GameKeys.UnlockedMarbleKey)));
        game.RunUntilReloaded();
        Assert.Equal(0, game.Engine.ExceptionCount);
    }

    /// <summary>
    /// Removing the controller detaches it from its marble, but playerList keeps the same reference
    /// at index 0. Code that reads the force of an earlier shot relies on that entry staying in the
    /// list with its fields intact.
    /// </summary>
    [Fact]
    public void The_first_marbles_force_stays_readable_after_its_controller_is_removed()
    {
        using GameplayFixture game = GameplayFixture.WithSimpleLevels(1).Start();
        PlayerController first = game.Game.playerList[0];
        first.force = 45f;
        game.Game.GenerateNextMarble();
        game.Host.RunSeconds(0.2f);

        Assert.True(first.IsDestroyed);
        Assert.Null(first.Object.GetComponent<PlayerController>());
        Assert.Same(first, game.Game.playerList[0]);
        Assert.Equal(45f, game.Game.playerList[0].force);
        Assert.False(game.Game.playerList[1].IsDestroyed);
    }

    /// <summary>
    /// The hands, text and panel are disturbed first so that a reset can be seen. No frame runs
    /// between GenerateNextMarble and the checks, so all of it must happen inside the call.
    /// </summary>
    [Fact]
    public void A_new_marble_resets_the_hands_the_force_text_and_hides_the_fail_panel()
    {
        using GameplayFixture game = GameplayFixture.WithSimpleLevels(1).Start();
        GameController gc = game.Game;
        gc.rightHandObj.LocalPosition = new Vector3(0.3f, 0.4f, 5f);
        gc.rightHandObj.LocalEulerAngles = new Vector3(0f, 350f, 0f);
        gc.leftHandAnim.Object.LocalPosition = Vector3.Zero;
        game.Ui.forceTextInfo.Text = "Force: 4";
        game.Ui.levelFailPanel.SetActive(true);

        gc.GenerateNextMarble();

        // Just z is put back for the right hand; the x and y set above survive. The left hand, in
        // contrast, gets its whole position again.
        Assert.Equal(new Vector3(0.3f, 0.4f, 1.696142f), gc.rightHandObj.LocalPosition);
        Assert.True(gc.rightHandObj.LocalEulerAngles.Length() < 1e-3f);
        Assert.True(Vector3.Distance(new Vector3(-2.05f, 1.52f, 0.54f), gc.leftHandAnim.Object.LocalPosition) < 1e-5f);
        // The pitch reads back as 350, the same turn as -10, but a comparison with -10 would be
        // off by 360.
        Assert.True(Vector3.Distance(new Vector3(350f, 0f, 0f), gc.leftHandAnim.Object.LocalEulerAngles) < 1e-3f);
        Assert.Equal("Force: 0", game.Ui.forceTextInfo.Text);
        Assert.False(game.Ui.levelFailPanel.ActiveSelf);
        Assert.Equal("Take 0008", gc.rightHandAnim.CurrentClip);
        Assert.Equal("Take 002", gc.leftHandAnim.CurrentClip);
        Assert.False(gc.playerList[0].Enabled);
    }

    private static SceneObject[] FiveKinds()
    {
        var kinds = new SceneObject[5];
        for (int i = 0; i < kinds.Length; i++)
        {
            kinds[i] = GameplayFixture.TestMarble("Kind" + i, new Vector4(0.15f * (i + 1), 0.5f, 0.5f, 1f));
        }

        return kinds;
    }

    /// <summary>
    /// Finds a marble's kind by name, as a spawned marble's name starts with that of its template.
    /// The first match wins, so a template name must not be the beginning of a later one: "Kind1"
    /// would also claim "Kind10". A marble without a match gives -1, which fails the callers'
    /// comparisons.
    /// </summary>
    private static int KindOf(GameplayFixture game, SceneObject marble)
    {
        string name = marble.Name;
        for (int i = 0; i < game.Game.marblePrefab.Length; i++)
        {
            if (name.StartsWith(game.Game.marblePrefab[i].Name, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }
}

public sealed class GameKeysTests
{
    [Fact]
    public void Keys_read_their_defaults_when_missing_and_presence_is_what_counts_for_first_play()
    {
        using GameplayFixture game = GameplayFixture.WithSimpleLevels(1).Start();
        GameKeys keys = GameKeys.instance;
        Assert.Equal((0, 0, 0), (keys.GetUnlockedMarbleKey(), keys.GetLevelNumberForUI(), keys.GetLevelIndex()));

        // The tutorial arrow of the first play has written the first-play key as it was shown.
        Assert.True(keys.CheckKeyForFirstTime());
        Assert.Equal(1, keys.GetKeyForFirstTime());

        keys.SetKeyForFirstTime(0);
        Assert.True(keys.CheckKeyForFirstTime()); // a stored 0 counts as played

        keys.SetUnlockMarbleKey(3);
        keys.SetLevelNumberForUI(9);
        keys.SetLevelindex(2);
        // Reads by literal key names instead of the GameKeys constants, so a renamed key, which
        // would orphan existing settings, fails here.
        Assert.Equal(3, game.Settings.GetInt("UnlockedMarble"));
        Assert.Equal(9, game.Settings.GetInt("levelUi"));
        Assert.Equal(2, game.Settings.GetInt("level"));

        keys.SetLevelRandomisationKey(new LevelRandomisationOrder { indexOrder = [2, 0, 3, 1] });
        Assert.Equal("{\"indexOrder\":[2,0,3,1]}", game.Settings.GetString("LevelRandomisationOrder"));
        Assert.Equal([2, 0, 3, 1], keys.GetLevelRandomisationKey()!.indexOrder);
    }

    [Fact]
    public void A_missing_play_order_reads_as_no_record()
    {
        // The scene holds nothing but the GameKeys component, so no other game code can write an
        // order before the check.
        using var host = new Pullshot.Platform.Hosting.HeadlessHost();
        host.Engine.Scenes.Register("K", scene => scene.CreateObject("Keys").AddComponent<GameKeys>());
        host.Engine.Scenes.LoadNow("K");
        Assert.False(GameKeys.instance.LevelRandomisationKeyCheck());
        Assert.Null(GameKeys.instance.GetLevelRandomisationKey());
    }
}
