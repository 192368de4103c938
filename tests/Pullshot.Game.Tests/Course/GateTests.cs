/*
 * Checks what happens when marbles pass a gate, touch a resting marble or reach a marble goal
 * point. The gate tests share one timeline, at 60 frames a second: a gate puts its copies in the
 * level's marblesClone list and releases the first at once, then another each 0.15 s. It clears
 * the list 3.25 s plus 0.15 s per copy after the entry. Tests therefore advance the scene in small
 * steps to just before and just after each moment, so changing a delay in the gate means
 * recounting the frames here.
 */
using System.Numerics;
using Pullshot.Game.Course;
using Pullshot.Platform.Physics;
using Pullshot.Platform.Rendering;
using Pullshot.Platform.Scenes;

namespace Pullshot.Game.Tests.Course;

public sealed class GateTests
{

    /// <summary>
    /// Builds a gate and runs one frame so that it can start. Pass an existing course to put a
    /// second gate in the same level, at another z.
    /// </summary>
    private static (CourseScene, Multiplier) Gate(int val, CourseScene? course = null, float z = 5f)
    {
        course ??= new CourseScene();
        SceneObject root = course.Piece("{\"type\":\"gate\",\"position\":[0,0," + z + "],\"val\":" + val + "}");
        course.Host.RunFrames(1);
        return (course, root.GetComponent<Multiplier>()!);
    }

    /// <summary>
    /// Copies the list, because the gate's routine empties the level's own list while the tests
    /// still need the marbles.
    /// </summary>
    private static List<SceneObject> Snapshot(List<SceneObject> list) => [.. list];

    [Fact]
    public void Gate_of_three_copies_and_releases_them_one_by_one_then_clears_the_list()
    {
        (CourseScene course, Multiplier gate) = Gate(3);
        using CourseScene scope = course;
        SceneObject marble = course.Marble(new Vector3(0.2f, 1.2f, 5f));
        marble.LocalEulerAngles = new Vector3(0f, 40f, 0f);

        CourseScene.Enter(gate, marble);
        List<SceneObject> copies = Snapshot(course.Level.marblesClone);
        Assert.Equal(3, copies.Count);
        Assert.Same(marble, gate.gb);
        foreach (SceneObject c in copies)
        {
            Assert.Equal("Marble", c.Tag);
            Assert.Null(c.Parent);
            Assert.Equal(marble.Position, c.Position);
            // The marble was turned by 40 degrees above, so this shows that copies take its
            // position but not its rotation.
            Assert.Equal(Quaternion.Identity, c.Rotation);
            Assert.Contains(c.GetComponent<MeshRenderer>()!.Material!, gate.marblesMats);
            // Each copy needs its own record, or a change to one marble's state would show on the
            // other.
            Assert.NotSame(marble.GetComponent<MarbleInfo>(), c.GetComponent<MarbleInfo>());
        }

        // The marble that entered keeps its tag, so it can still set off a later gate.
        Assert.Equal("Player", marble.Tag);
        Assert.True(copies[0].ActiveSelf);
        Assert.False(copies[1].ActiveSelf);
        RigidBody first = copies[0].GetComponent<RigidBody>()!;
        Assert.False(first.IsKinematic);
        Assert.True(first.UseGravity);
        // The trigger is off straight after the entry and is found on again 12 frames later,
        // below.
        Assert.False(gate.GetComponent<BoxCollider>()!.Enabled);

        course.Host.RunFrames(8);
        // The second copy is due at 0.15 s, which is frame 9: still hidden after 8 frames, out
        // after one more.
        Assert.False(copies[1].ActiveSelf);
        course.Host.RunFrames(1);
        Assert.True(copies[1].ActiveSelf);
        Assert.False(copies[2].ActiveSelf);
        course.Host.RunFrames(3);
        Assert.True(gate.GetComponent<BoxCollider>()!.Enabled);
        course.Host.RunFrames(5);
        // 8 + 1 + 3 + 5 makes 17 frames; the third copy is due at 0.30 s, frame 18.
        Assert.False(copies[2].ActiveSelf);
        course.Host.RunFrames(1);
        Assert.True(copies[2].ActiveSelf);

        // 3.70 s after the gate: 222 frames; 18 have run.
        course.Host.RunFrames(203);
        // 18 + 203 is frame 221, the last one before the clearing. The angular drag changes from
        // 0.05 to 0.1 in the same frame as the list empties.
        Assert.Equal(3, course.Level.marblesClone.Count);
        Assert.Equal(0.05f, first.AngularDrag);
        course.Host.RunFrames(1);
        Assert.Empty(course.Level.marblesClone);
        Assert.All(copies, c => Assert.Equal(0.1f, c.GetComponent<RigidBody>()!.AngularDrag));
        Assert.Equal(0, course.Engine.ExceptionCount);
    }

    [Fact]
    public void Copies_are_made_in_the_state_of_the_marble_and_only_shot_marbles_trigger_a_gate()
    {
        (CourseScene course, Multiplier gate) = Gate(2);
        using CourseScene scope = course;
        // A marble tagged as a copy sets nothing off, so copies can't multiply again, and the gate
        // stays open for the next shot.
        CourseScene.Enter(gate, course.Marble(new Vector3(0f, 1f, 5f), tag: "Marble"));
        Assert.Empty(course.Level.marblesClone);
        Assert.True(gate.GetComponent<BoxCollider>()!.Enabled);

        SceneObject counted = course.Marble(new Vector3(0f, 1f, 5f));
        // Both values are set before the entry, because the copies take over the record as it
        // stands at that moment.
        counted.GetComponent<MarbleInfo>()!.checkedIn = true;
        counted.GetComponent<MarbleInfo>()!.forceAmount = 1.5f;
        CourseScene.Enter(gate, counted);
        Assert.All(course.Level.marblesClone, c =>
        {
            Assert.True(c.GetComponent<MarbleInfo>()!.checkedIn);
            Assert.Equal(1.5f, c.GetComponent<MarbleInfo>()!.forceAmount);
        });
    }

    [Fact]
    public void Gate_with_entries_still_listed_tags_and_releases_only_its_own_copies()
    {
        (CourseScene course, Multiplier gate) = Gate(2);
        using CourseScene scope = course;
        // The older entry is tagged Player, kinematic and inactive, the opposite of a released
        // copy in each respect, so any handling by the gate would show.
        SceneObject older = course.Scene.CreateObject("older copy");
        older.Tag = "Player";
        older.AddComponent(new RigidBody { IsKinematic = true });
        older.SetActive(false);
        course.Level.marblesClone.Add(older);

        CourseScene.Enter(gate, course.Marble(new Vector3(0f, 1f, 5f)));
        List<SceneObject> list = Snapshot(course.Level.marblesClone);
        Assert.Equal(3, list.Count);
        course.RunSeconds(0.2f);
        Assert.Equal("Player", older.Tag);
        Assert.False(older.ActiveSelf);
        Assert.True(older.GetComponent<RigidBody>()!.IsKinematic);
        // The gate adds its copies behind the older entry, so they are at indexes 1 and 2; 0.2 s
        // is enough for the second, due at 0.15 s.
        Assert.All(list.GetRange(1, 2), c =>
        {
            Assert.Equal("Marble", c.Tag);
            Assert.True(c.ActiveSelf);
        });
    }

    [Fact]
    public void Copies_are_still_released_when_the_list_is_cleared_under_the_routine()
    {
        (CourseScene course, Multiplier gate) = Gate(3);
        using CourseScene scope = course;
        CourseScene.Enter(gate, course.Marble(new Vector3(0f, 1f, 5f)));
        List<SceneObject> copies = Snapshot(course.Level.marblesClone);
        course.RunSeconds(0.05f);
        // Cleared after 0.05 s, when only the first copy is out. The other two are due at 0.15 s
        // and 0.30 s, so they must be released without reading this list.
        course.Level.marblesClone.Clear();
        course.RunSeconds(0.3f);
        Assert.All(copies, c => Assert.True(c.ActiveSelf));
        // Runs past 3.70 s, when the routine clears a list that is already empty.
        course.RunSeconds(4f);
        Assert.Equal(0, course.Engine.ExceptionCount);
    }

    [Fact]
    public void A_second_gate_passed_by_the_same_marble_stops_the_first_release()
    {
        (CourseScene course, Multiplier a) = Gate(2);
        using CourseScene scope = course;
        (_, Multiplier b) = Gate(2, course, z: 8f);
        SceneObject marble = course.Marble(new Vector3(0f, 1f, 5f));
        CourseScene.Enter(a, marble);
        List<SceneObject> fromA = Snapshot(course.Level.marblesClone);
        // Short of the 0.15 s at which gate a would release its second copy.
        course.RunSeconds(0.05f);
        CourseScene.Enter(b, marble);
        // The list holds a's two copies first, so b's are at indexes 2 and 3.
        List<SceneObject> fromB = Snapshot(course.Level.marblesClone).GetRange(2, 2);

        course.RunSeconds(0.2f);
        Assert.True(fromA[0].ActiveSelf);
        // 0.25 s after gate a this copy is overdue, which shows that entering gate b stopped a's
        // routine.
        Assert.False(fromA[1].ActiveSelf);
        Assert.All(fromB, c => Assert.True(c.ActiveSelf));

        // Only the second routine clears, 3.55 s after its gate.
        course.RunSeconds(3.3f);
        // 3.50 s after gate b and 3.55 s after gate a: a's routine would have been due to clear by
        // now, but all four entries remain.
        Assert.Equal(4, course.Level.marblesClone.Count);
        course.RunSeconds(0.1f);
        Assert.Empty(course.Level.marblesClone);
    }

    [Fact]
    public void Gate_of_zero_makes_nothing_but_still_clears_after_its_wait()
    {
        (CourseScene course, Multiplier gate) = Gate(0);
        using CourseScene scope = course;
        course.Level.marblesClone.Add(course.Scene.CreateObject("left over"));
        CourseScene.Enter(gate, course.Marble(new Vector3(0f, 1f, 5f)));
        // No copies were added, so the left over entry is alone; with zero copies the clearing is
        // due at 3.25 s, between the two checks below.
        Assert.Single(course.Level.marblesClone);
        course.RunSeconds(3.2f);
        Assert.Single(course.Level.marblesClone);
        course.RunSeconds(0.1f);
        Assert.Empty(course.Level.marblesClone);
    }

    [Fact]
    public void A_marble_hit_by_the_shot_marble_buzzes_and_shows_its_effect()
    {
        using var course = new CourseScene();
        SceneObject resting = course.Marble(new Vector3(0f, 0f, 3f));
        MarbleInfo info = resting.GetComponent<MarbleInfo>()!;
        // The hitting marbles have no body record of their own, so only the resting one reacts to the contact.
        CourseScene.Collide(info, course.Marble(new Vector3(0f, 0f, 2.7f), tag: "Marble", withInfo: false));
        // Contact with a copy is ignored; only the Player tag brings the vibration and the effect.
        Assert.Empty(course.Engine.Vibration.Requests);
        Assert.False(info.effect!.Object.ActiveSelf);

        CourseScene.Collide(info, course.Marble(new Vector3(0f, 0f, 2.7f), withInfo: false));
        Assert.Equal([45L], course.Engine.Vibration.Requests);
        Assert.True(info.effect.Object.ActiveSelf);
        Assert.True(info.effect.IsPlaying);
    }

    /// <summary>
    /// Player and Marble are accepted, but with onlyMarbleCount just Marble is; an untagged body is
    /// refused.
    /// </summary>
    [Theory]
    [InlineData(false, "Player", true, true)]
    [InlineData(false, "Marble", true, true)]
    [InlineData(false, "Untagged", true, false)]
    [InlineData(true, "Player", true, false)]
    [InlineData(true, "Marble", true, true)]
    [InlineData(false, "Marble", false, true)] // no body record: stopped and shown, never counted
    public void Marble_goal_point_stops_and_counts_once_what_it_accepts(bool onlyMarbleCount, string tag, bool withInfo, bool handled)
    {
        using var course = new CourseScene();
        SceneObject pad = course.Piece("{\"type\":\"marbleGoal\",\"position\":[0,0,10],\"onlyMarbleCount\":" + (onlyMarbleCount ? "true" : "false") + "}");
        MarbleGoalPoint point = pad.GetComponent<MarbleGoalPoint>()!;
        // Starts above zero so that a goal added to the count differs from a count set to 1.
        course.Game.goal = 2;
        SceneObject marble = course.Marble(new Vector3(0f, 0.5f, 10f), tag: tag, withInfo: withInfo);
        RigidBody rb = marble.GetComponent<RigidBody>()!;
        rb.Velocity = new Vector3(0f, 0f, 4f);

        CourseScene.Enter(point, marble);
        // The second entry must change nothing, or the goal would read 4 instead of 3.
        CourseScene.Enter(point, marble);

        // An accepted marble with a record gives 3. One without a record is still stopped and the
        // text is written, but it reads 2.
        int goal = 2 + (handled && withInfo ? 1 : 0);
        Assert.Equal(goal, course.Game.goal);
        // A refused marble keeps its speed and drag, and the goal text stays empty.
        Assert.Equal(handled ? Vector3.Zero : new Vector3(0f, 0f, 4f), rb.Velocity);
        Assert.Equal(handled ? 1f : 0f, rb.Drag);
        Assert.Equal(handled ? $"Goal: {goal}" : string.Empty, course.GoalText);
    }
}
