/*
 * Checks how course pieces react to a marble touching or leaving them. Each test builds a
 * CourseScene and makes its pieces from JSON. All but the obstacle test then hand the contact over
 * themselves through CourseScene.Enter or CourseScene.Exit, so no body has to move. Results are
 * read from the marble's parent and rigid body, from the shared goal count in course.Game and from
 * the goal text.
 */
using System.Numerics;
using Pullshot.Game.Course;
using Pullshot.Platform.Physics;
using Pullshot.Platform.Scenes;

namespace Pullshot.Game.Tests.Course;

public sealed class MinorTriggerTests
{

    [Fact]
    public void Basket_catches_a_shot_marble_each_time_and_counts_it_once()
    {
        using var course = new CourseScene();
        EnableBall basket = course.Piece("{\"type\":\"basket\",\"position\":[2,0,8]}").GetComponentInChildren<EnableBall>()!;
        SceneObject marble = course.Marble(new Vector3(2f, 0.5f, 8f), kinematic: true);
        RigidBody rb = marble.GetComponent<RigidBody>()!;
        // A drag other than zero, together with the kinematic start, makes the later checks
        // meaningful: the basket has to change these values, not just leave them.
        rb.Drag = 3f;

        CourseScene.Enter(basket, marble);
        Assert.Same(basket.Object, marble.Parent);
        Assert.Equal(new Vector3(2f, 0.5f, 8f), marble.Position);
        Assert.False(rb.IsKinematic);
        Assert.True(rb.UseGravity);
        Assert.Equal(0f, rb.Drag);
        Assert.Equal(1, course.Game.goal);
        Assert.Equal("Goal: 1", course.GoalText);

        // Freed and entered again, the same marble is caught a second time but goal stays at 1:
        // catching repeats, counting is once per marble.
        marble.Detach();
        CourseScene.Enter(basket, marble);
        Assert.Same(basket.Object, marble.Parent);
        Assert.Equal(1, course.Game.goal);

        // A marble tagged "Marble" is a copy, and the basket neither holds nor counts it.
        SceneObject copy = course.Marble(new Vector3(2f, 0.5f, 8f), tag: "Marble");
        CourseScene.Enter(basket, copy);
        Assert.Null(copy.Parent);
        Assert.Equal(1, course.Game.goal);

        SceneObject bare = course.Marble(new Vector3(2f, 0.5f, 8f), withInfo: false);
        // Setting goal to 4 by hand separates the two effects: a marble without info is still
        // caught, and the text reads 4 and not 5 because nothing was added for it.
        course.Game.goal = 4;
        CourseScene.Enter(basket, bare);
        Assert.Same(basket.Object, bare.Parent);
        Assert.Equal("Goal: 4", course.GoalText);
    }

    [Fact]
    public void A_marble_is_counted_once_across_basket_jar_and_counting_pad()
    {
        using var course = new CourseScene(goalTarget: 3);
        EnableBall basket = course.Piece("{\"type\":\"basket\"}").GetComponentInChildren<EnableBall>()!;
        Goal jar = course.Piece("{\"type\":\"jar\",\"position\":[0,0,10]}").GetComponentInChildren<Goal>()!;
        MarbleGoalPoint pad = course.Piece("{\"type\":\"marbleGoal\",\"position\":[0,0,20]}").GetComponent<MarbleGoalPoint>()!;
        course.Host.RunFrames(1);
        SceneObject marble = course.Marble(Vector3.Zero);

        // The basket counts the marble first, so the jar and the pad must both skip it; countB
        // staying 0 shows that the jar's own tally skips it too.
        CourseScene.Enter(basket, marble);
        CourseScene.Enter(jar, marble);
        CourseScene.Enter(pad, marble);
        Assert.Equal(1, course.Game.goal);
        Assert.Equal(0, jar.countB);
        Assert.Equal("Goal: 1", course.GoalText);

        // The second marble meets the pieces in the reverse order. The pad takes goal from 1 to 2,
        // and the jar and basket add nothing, so the rule does not depend on which piece comes
        // first.
        SceneObject other = course.Marble(Vector3.Zero);
        CourseScene.Enter(pad, other);
        CourseScene.Enter(jar, other);
        CourseScene.Enter(basket, other);
        Assert.Equal(2, course.Game.goal);
        Assert.Equal(0, jar.countB);
    }

    [Fact]
    public void Copies_leaving_a_connector_start_to_fall_and_the_shot_marble_is_left_alone()
    {
        using var course = new CourseScene();
        ConnectorInfo tube = course.Piece("{\"type\":\"connector\"}").GetComponent<ConnectorInfo>()!;
        SceneObject copy = course.Marble(Vector3.Zero, tag: "Marble", kinematic: true);
        SceneObject shot = course.Marble(Vector3.Zero, kinematic: true);
        CourseScene.Enter(tube, copy);
        // Entering alone must not free the copy; the release belongs to the exit.
        Assert.True(copy.GetComponent<RigidBody>()!.IsKinematic);
        CourseScene.Exit(tube, copy);
        CourseScene.Exit(tube, shot);
        Assert.False(copy.GetComponent<RigidBody>()!.IsKinematic);
        Assert.True(copy.GetComponent<RigidBody>()!.UseGravity);
        Assert.True(shot.GetComponent<RigidBody>()!.IsKinematic);
        Assert.False(shot.GetComponent<RigidBody>()!.UseGravity);
    }

    [Fact]
    public void Obstacles_are_solid_walls_with_their_marker()
    {
        using var course = new CourseScene();
        SceneObject obstacle = course.Piece("{\"type\":\"obstacle\",\"size\":[2,1,0.5]}");
        Assert.NotNull(obstacle.GetComponent<Obstacle>());
        BoxCollider box = obstacle.GetComponentInChildren<BoxCollider>()!;
        Assert.False(box.IsTrigger);
        // The tag is checked on the object that holds the collider, which may be a child of the
        // piece, since that is the object a contact reports.
        Assert.Equal("wall", box.Object.Tag);
        Assert.Equal(new Vector3(2f, 1f, 0.5f), box.Size);
    }
}
