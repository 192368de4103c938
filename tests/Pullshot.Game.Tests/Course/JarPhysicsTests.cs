/*
 * Rolls and drops marbles as real physics bodies at the jar's glass, from outside and from inside.
 * Each case builds its own course with a floor and a jar, runs a frame before adding marbles, then
 * steps one frame at a time. After each step the marble's world position is turned into the jar's
 * own space and compared with the glass, so a marble that slips through the wall and back out
 * again still fails.
 */
using System.Globalization;
using System.Numerics;
using Pullshot.Game.Course;
using Pullshot.Platform.Scenes;

namespace Pullshot.Game.Tests.Course;

/// <summary>The jar's glass holds: marbles get in only over the rim, and what is in stays in.</summary>
public sealed class JarPhysicsTests
{
    private const float Wall = 0.08f;
    private const float MarbleRadius = 0.15f;

    [Theory]
    [InlineData(2f)]
    [InlineData(6f)]
    [InlineData(20f)]
    public void A_marble_rolled_at_the_jars_foot_never_gets_in(float speed)
    {
        // From the front and the side, square on and at a seam of the wall's segments, head on and glancing.
        foreach (float degrees in new[] { 0f, 11.25f, 30f, 45f, 60f, 135f, 200f })
        {
            // At 0 the path runs through the jar's axis; at 0.6 it passes to one side but still
            // within the 1.1 radius, so the marble meets the wall at a slant.
            foreach (float offset in new[] { 0f, 0.6f })
            {
                using var course = new CourseScene(goalTarget: 1, physics: true);
                course.Piece("{\"type\":\"floor\",\"size\":[40,0.4,40]}").LocalPosition = new Vector3(0f, 0f, 10f);
                Goal goal = course.Piece("{\"type\":\"jar\",\"position\":[0,0,10]}").GetComponentInChildren<Goal>()!;
                course.Host.RunFrames(1);
                float a = degrees * MathF.PI / 180f;
                var dir = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
                // A quarter turn of dir in the floor plane: for 0 degrees dir is (0, 0, 1) and
                // side is (1, 0, 0).
                var side = new Vector3(dir.Z, 0f, -dir.X);
                SceneObject marble = course.Marble(new Vector3(0f, MarbleRadius, 10f) - (dir * 3f) + (side * offset));
                course.Host.RunFrames(2);
                marble.GetComponent<Platform.Physics.RigidBody>()!.Velocity = dir * speed;

                string shot = $"rolled at {degrees}° offset {offset}";
                for (int f = 0; f < 120; f++)
                {
                    course.Host.RunFrames(1);
                    Vector3 local = goal.jar!.InverseTransformPoint(marble.Position);
                    // The glass's inside begins at 1.1 - 0.08 = 1.02 from the axis. A marble
                    // leaning on the outside keeps its centre about 1.25 away, so only one that
                    // got through trips this.
                    Assert.False(new Vector2(local.X, local.Z).Length() < 1.1f - Wall && local.Y < 1f, $"{shot}: inside the glass at {local}");
                }

                Assert.Equal(0, goal.countB);
                Assert.Null(marble.Parent);
            }
        }
    }

    [Theory]
    [InlineData(2.2f, 1)]
    [InlineData(3f, 2)]
    [InlineData(3.2f, 3)]
    public void Marbles_caught_in_a_pit_jar_stay_inside_through_the_whole_jar_full_sequence(float diameter, int count)
    {
        using var course = new CourseScene(goalTarget: count, physics: true);
        course.Piece("{\"type\":\"floor\",\"size\":[40,0.4,40]}").LocalPosition = new Vector3(0f, -2f, 10f);
        // A culture with a decimal comma would write 3,2 and break the piece's JSON.
        string d = diameter.ToString(CultureInfo.InvariantCulture);
        Goal goal = course.Piece("{\"type\":\"jar\",\"position\":[0,-2,10],\"diameter\":" + d + "}").GetComponentInChildren<Goal>()!;
        course.Host.RunFrames(1);
        var marbles = new List<SceneObject>();
        for (int i = 0; i < count; i++)
        {
            // Neighbours start 0.3 apart sideways and 0.4 in height, so 0.5 between centres, more
            // than the 0.3 at which two marbles touch.
            marbles.Add(course.Marble(new Vector3((0.3f * i) - 0.3f, 1.5f + (i * 0.4f), 10.2f)));
        }

        course.Host.RunUntil(() => goal.countB == count, 300, "all caught");

        // Jar-local, from the jar's middle (it is 2 high): within the glass's inside and above its floor,
        // give or take a little sinking into them.
        float reach = (diameter / 2f) - Wall - MarbleRadius + 0.1f;
        // This comes to -0.83 for each diameter, while reach grows with it: 0.97 for 2.2 and 1.47
        // for 3.2.
        float floor = -1f + 0.12f + MarbleRadius - 0.1f;
        int won = -1;
        // Watching goes on for 120 frames after the win, then stops. Without a win the loop gives
        // up at 1200 frames and the last assertion fails.
        for (int f = 0; f < 1200 && (won < 0 || f < won + 120); f++)
        {
            course.Host.RunFrames(1);
            if (won < 0 && course.Game.gameCompleted)
            {
                won = f;
            }

            foreach (SceneObject m in marbles)
            {
                Vector3 local = goal.jar!.InverseTransformPoint(m.Position);
                Assert.True(new Vector2(local.X, local.Z).Length() < reach && local.Y > floor && local.Y < 1f, $"frame {f} (shake {goal.countIterations}): marble at {local} in the jar");
            }
        }

        Assert.True(won >= 0, "the sequence ended in the win");
    }
}
