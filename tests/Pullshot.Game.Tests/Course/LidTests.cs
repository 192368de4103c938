/*
 * Plays one shipped level at a time in a full game fixture, drops enough marbles to fill its jar
 * and lets the closing sequence run under real physics. While it runs, points from Underside are
 * moved into the jar's local space each frame to find how low the lid gets over the glass wall.
 * Once the win has been followed by time to settle, the lid's resting pose is measured in that
 * same space. Working relative to the jar keeps the measurements valid while it turns, bounces and
 * tilts.
 */
using System.Numerics;
using Pullshot.Game.Course;
using Pullshot.Game.Tests.Support;
using Pullshot.Platform.Physics;
using Pullshot.Platform.Scenes;

namespace Pullshot.Game.Tests.Course;

/// <summary>
/// The lid on the shipped levels, on the real gameplay scene: shaped and sized to its jar (or the pit
/// it is sunk in), it never cuts into the glass while the jar closes, and once free it comes to rest
/// flat on the rim (or the deck round the pit) with the jar standing as it should.
/// </summary>
public sealed class LidTests
{
    /// <summary>
    /// The flag states whether the level's lid is square. Only round lids have their radius
    /// compared with the jar's outer wall.
    /// </summary>
    [Theory]
    [InlineData("02-putt.json", true)]
    [InlineData("03-half-measures.json", true)]
    [InlineData("04-nest-egg.json", false)]
    [InlineData("05-three-quarters.json", false)]
    [InlineData("06-nudge.json", true)]
    [InlineData("10-tide.json", false)]
    [InlineData("13-cannon.json", false)]
    [InlineData("22-walls.json", false)]
    [InlineData("25-glass-cushion.json", false)]
    public void The_lid_fits_its_jar_and_settles_on_the_rim(string file, bool square)
    {
        using GameplayFixture game = GameplayFixture.WithLevels(Path.Combine(AppContext.BaseDirectory, "Levels", file)).Stored(s => s.SetInt("Tutorial", 1)).Start();
        Goal goal = game.Current.Object.GetComponentInChildren<Goal>(true)!;
        SceneObject jar = goal.jar!;
        OpenContainerCollider walls = jar.GetComponent<OpenContainerCollider>()!;
        LidGeometry shape = goal.lid.GetComponent<LidGeometry>()!;
        float inner = walls.Radius;
        float outer = walls.Radius + walls.WallThickness;
        // The wall radii and this rim height are in the jar's local space, so lid points must be
        // converted before they are compared with them.
        float rim = walls.Center.Y + walls.Height;
        Assert.Equal(square, shape.square);
        if (!square)
        {
            Assert.InRange(shape.size.X / 2f, outer, outer + 0.15f); // covers the rim, no wider
        }

        // Fill the jar: marbles dropped into it, one after another.
        for (int i = 0; i < game.Current.goalTarget; i++)
        {
            var m = new SceneObject("drop" + i) { Tag = "Player" };
            // Each marble starts 1.5 above the jar's position and 0.2 further to the side than the
            // one before, with 0.4 seconds between drops, so they do not start on top of one
            // another.
            m.Position = jar.Position + new Vector3(0.2f * i, 1.5f, 0f);
            m.AddComponent(new RigidBody { Mass = 1f });
            m.AddComponent<SphereCollider>().Radius = 0.15f;
            m.AddComponent(new MarbleInfo());
            game.Engine.ActiveScene!.Add(m);
            game.Host.RunSeconds(0.4f);
        }

        // Holds the lowest signed height over the rim seen so far, where negative means below it.
        // A value of -0.05 is tolerated, while -0.12 fails the limit of -0.1.
        float deepest = float.MaxValue;
        string where = "";
        int won = -1;
        // Frames count as sixtieths of a second. The loop gives up after 20 seconds, or stops 5
        // seconds after the win so that the freed lid can settle: a win at frame 600 makes 899 the
        // last one.
        for (int f = 0; f < 60 * 20 && (won < 0 || f < won + (60 * 5)); f++)
        {
            game.Host.RunFrames(1);
            if (won < 0 && game.Game.gameCompleted)
            {
                won = f;
            }

            if (!goal.lid.ActiveInHierarchy)
            {
                continue;
            }

            // The lowest point of the lid's underside that lies over the glass wall.
            foreach (Vector3 p in Underside(shape))
            {
                Vector3 local = jar.InverseTransformPoint(goal.lid.TransformPoint(p));
                float r = new Vector2(local.X, local.Z).Length();
                // Only points over the wall's thickness matter, widened by 0.02 on both sides.
                // Parts of the lid over the opening may dip below the rim.
                if (r > inner - 0.02f && r < outer + 0.02f && local.Y - rim < deepest)
                {
                    deepest = local.Y - rim;
                    where = $"{f / 60f:0.00} s at {local}";
                }
            }
        }

        Assert.True(won >= 0, $"{file}: not won");
        Assert.True(deepest > -0.1f, $"{file}: the lid cut {-deepest:0.00} into the glass ({where})");

        Vector3 centre = jar.InverseTransformPoint(goal.lid.Position);
        // Half the thickness is subtracted along the jar's axis, which holds only for a lid lying
        // parallel to the rim. The check that follows limits its tilt to about 5.7 degrees.
        float underside = centre.Y - (shape.size.Y / 2f) - rim;
        string state = $"{file}: lid at {centre} (underside {underside:0.00} from the rim), up {goal.lid.Up}, jar {jar.LocalEulerAngles} at {jar.LocalPosition}";
        Assert.True(Vector3.Dot(goal.lid.Up, jar.Up) > 0.995f, state);
        Assert.True(new Vector2(centre.X, centre.Z).Length() < 0.3f, state);
        Assert.InRange(underside, -0.05f, shape.seat + 0.08f);
        Assert.True(Vector3.Dot(jar.Up, Vector3.UnitY) > 0.999f, state);
        Assert.Equal(3.046f, jar.LocalPosition.Y, 3);
    }

    /// <summary>
    /// Yields points on the lid's lower face in its own space: a 9 by 9 grid for the interior, then
    /// 32 points along the edge, which the grid alone would sample too coarsely on a round lid.
    /// </summary>
    private static IEnumerable<Vector3> Underside(LidGeometry shape)
    {
        float y = -shape.size.Y / 2f;
        for (int i = -4; i <= 4; i++)
        {
            for (int k = -4; k <= 4; k++)
            {
                var p = new Vector3(i / 4f * shape.size.X / 2f, y, k / 4f * shape.size.Z / 2f);
                // Grid points outside a round lid are dropped: a corner has length 1.41, while (1,
                // 0) lies exactly on the edge and is kept by the small allowance for rounding.
                if (shape.square || new Vector2(p.X / (shape.size.X / 2f), p.Z / (shape.size.Z / 2f)).Length() <= 1.0001f)
                {
                    yield return p;
                }
            }
        }

        for (int a = 0; a < 32; a++)
        {
            float t = a * MathF.Tau / 32f;
            float c = MathF.Cos(t);
            float s = MathF.Sin(t);
            if (shape.square)
            {
                // Stretches a point on the unit circle out to the square's edge. At 45 degrees
                // both parts are 0.707 and k is 1.414, which lands on the corner.
                float k = 1f / MathF.Max(MathF.Abs(c), MathF.Abs(s));
                yield return new Vector3(c * k * shape.size.X / 2f, y, s * k * shape.size.Z / 2f);
            }
            else
            {
                yield return new Vector3(c * shape.size.X / 2f, y, s * shape.size.Z / 2f);
            }
        }
    }
}
