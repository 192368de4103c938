/*
 * Checks the coins of a course: how taking them moves the progress bar and the level's count, and
 * how they swing. Coins builds a fresh CourseScene with its coins started, and the tests then send
 * marbles in and out of the coins' triggers or let time run. Each test disposes the scene through
 * a using variable, which also fails the test if a component threw.
 */
using System.Numerics;
using Pullshot.Game.Course;
using Pullshot.Platform.Mathematics;
using Pullshot.Platform.Rendering;
using Pullshot.Platform.Scenes;

namespace Pullshot.Game.Tests.Course;

public sealed class AimPointTests
{

    /// <summary>
    /// Builds the coins two units apart from z = 4, so four stand at 4, 6, 8 and 10, and only the
    /// first carries firstTrigger. Pass totalCoins to override the number that the coins would
    /// otherwise be given from the level's own list.
    /// </summary>
    private static (CourseScene, AimPoint[]) Coins(int count, int? totalCoins = null)
    {
        var course = new CourseScene();
        var points = new AimPoint[count];
        for (int i = 0; i < count; i++)
        {
            string first = i == 0 ? ",\"firstTrigger\":true" : "";
            points[i] = course.Piece("{\"type\":\"coin\",\"position\":[0,1," + (4 + (2 * i)) + "]" + first + "}").GetComponent<AimPoint>()!;
        }

        // The level record's own start step fills this before the coins start.
        course.Level.totalCoins = totalCoins ?? course.Level.pointsPerfectAim.Count;
        // One frame lets the coins start, so totalCoins has to be set before it.
        course.Host.RunFrames(1);
        return (course, points);
    }

    [Fact]
    public void Each_coin_taken_fills_one_share_of_the_bar_and_all_fill_it()
    {
        (CourseScene course, AimPoint[] coins) = Coins(4);
        using CourseScene scope = course;
        Assert.Equal(4, course.Level.pointsPerfectAim.Count);
        SceneObject marble = course.Marble(new Vector3(0f, 1f, 3f));
        for (int i = 0; i < 4; i++)
        {
            AimPoint coin = coins[i];
            CourseScene.Enter(coin, marble);
            // With four coins a share is 1/4, so the bar reads 0.25, 0.5, 0.75 and 1.
            Assert.Equal((i + 1) * 0.25f, course.Ui.progressBar.FillAmount, 5);
            Assert.Equal(i + 1, course.Level.countAimAccuracyPoints);
            Assert.True(coin.check);
            // A taken coin is hidden by its renderer alone; its object stays active, and the
            // effect shows from entry until the marble leaves.
            Assert.False(coin.coinObj!.GetComponent<MeshRenderer>()!.Enabled);
            Assert.True(coin.coinObj.ActiveSelf);
            Assert.True(coin.effect!.Object.ActiveSelf);
            CourseScene.Exit(coin, marble);
            Assert.False(coin.effect.Object.ActiveSelf);
        }

        Assert.Equal(1f, course.Ui.progressBar.FillAmount, 5);
    }

    [Fact]
    public void Taken_coins_count_nothing_more_but_the_first_still_resets_the_count()
    {
        (CourseScene course, AimPoint[] coins) = Coins(3);
        using CourseScene scope = course;
        SceneObject shot = course.Marble(new Vector3(0f, 1f, 3f));
        CourseScene.Enter(coins[0], shot);
        CourseScene.Enter(coins[1], shot);
        // The repeated entry is deliberate: coin 1 is already taken, so the count stays at 2.
        CourseScene.Enter(coins[1], shot);
        Assert.Equal(2, course.Level.countAimAccuracyPoints);
        float bar = course.Ui.progressBar.FillAmount;

        // A copy does not count, but entering the first coin resets the count all the same.
        SceneObject copy = course.Marble(new Vector3(0f, 1f, 3f), tag: "Marble");
        CourseScene.Enter(coins[2], copy);
        Assert.False(coins[2].check);
        CourseScene.Enter(coins[0], copy);
        // The count drops from 2 to 0 here, although the copy could not take coin 2 just before.
        Assert.Equal(0, course.Level.countAimAccuracyPoints);

        // The next shot passes the taken coins without effect.
        SceneObject next = course.Marble(new Vector3(0f, 1f, 3f));
        CourseScene.Enter(coins[0], next);
        CourseScene.Enter(coins[1], next);
        Assert.Equal(0, course.Level.countAimAccuracyPoints);
        // The reset touches the count alone; the bar keeps the shares already earned.
        Assert.Equal(bar, course.Ui.progressBar.FillAmount);
        CourseScene.Enter(coins[2], next);
        // Coin 2 was still free because the copy left it unchecked, so the count is 1 although all
        // three coins are now taken.
        Assert.Equal(1, course.Level.countAimAccuracyPoints);
    }

    [Fact]
    public void With_no_coins_counted_in_the_level_the_first_one_fills_the_bar()
    {
        (CourseScene course, AimPoint[] coins) = Coins(2, totalCoins: 0);
        using CourseScene scope = course;
        // This is the second coin, without firstTrigger: with a total of zero, whichever coin is
        // taken first fills the bar.
        CourseScene.Enter(coins[1], course.Marble(Vector3.Zero));
        Assert.Equal(1f, course.Ui.progressBar.FillAmount);
    }

    [Fact]
    public void Coins_swing_between_their_two_yaws()
    {
        (CourseScene course, AimPoint[] coins) = Coins(1);
        using CourseScene scope = course;
        AimPoint coin = coins[0];
        // Despite its name, speed serves as the duration of one leg in seconds.
        float leg = coin.speed;
        course.RunSeconds(leg);
        Assert.Equal(coin.rotateVal, coin.Object.EulerAngles.Y, 1);
        course.RunSeconds(leg);
        // The far end is the negative yaw, read back in the range up to 360: a yaw of -30 would
        // read 330.
        Assert.Equal(360f - coin.rotateVal, coin.Object.EulerAngles.Y, 1);
        course.RunSeconds(leg);
        Assert.Equal(coin.rotateVal, coin.Object.EulerAngles.Y, 1);
        Assert.Equal(0f, Rotations.ToEuler(coin.Object.Rotation).X, 3);
    }
}
