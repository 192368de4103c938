using System.Numerics;
using Pullshot.Game.Flow;
using Pullshot.Game.Levels;
using Pullshot.Game.Look;
using Pullshot.Game.Tests.Support;
using Pullshot.Platform.Animation;
using Pullshot.Platform.Rendering;
using Pullshot.Platform.Scenes;

namespace Pullshot.Game.Tests.Presentation;

/// <summary>
/// The sculpted hands, posed by the game itself through a whole pull and ease-off and in each of
/// their clips' end poses: no finger, thumb or palm of either hand passes into the held marble or
/// into the other hand. Checked on the skinned meshes' own vertices, in world space.
/// </summary>
public sealed class HandPoseTests
{
    // A vertex closer than this to the other hand's surface counts as the two meshing into one another.
    private const float HandGap = 0.004f;

    [Fact]
    public void A_whole_pull_and_ease_off_keeps_the_hands_out_of_the_marble_and_each_other()
    {
        using GameplayFixture game = GameplayFixture.WithShippedLevels().Stored(s => s.SetInt(GameKeys.TutorialKey, 1)).Start();
        game.Host.RunUntil(() => game.Game.beginBallMovement, 200, "input enabled");
        SceneObject marble = game.Game.playerList[^1].Object;
        Vector2 at = game.Host.At(0.5f, 0.55f);
        game.Host.Press(at);
        game.Host.RunFrames(1);

        var bands = new HashSet<string>();
        int frames = 0;
        // Down until the strongest band, then back up through the ease-off bands, a few pixels a frame.
        for (int leg = 0; leg < 2; leg++)
        {
            for (int i = 0; i < 160 && (leg == 0 ? marble.LocalPosition.Z > 0.56f : marble.LocalPosition.Z < 1.15f); i++)
            {
                at += new Vector2(0f, leg == 0 ? 3f : -3f);
                game.Host.Move(at);
                game.Host.RunFrames(1);
                bands.Add(game.Ui.forceTextInfo.Text);
                AssertClear(game, marble, $"leg {leg}, frame {i}, marble z {marble.LocalPosition.Z}, {game.Ui.forceTextInfo.Text}");
                frames++;
            }

            // Let the last band's clips finish.
            for (int i = 0; i < 20; i++)
            {
                game.Host.RunFrames(1);
                AssertClear(game, marble, $"leg {leg} settling");
            }
        }

        Assert.True(bands.Count >= 5, "the drag went through every force: " + string.Join(", ", bands));
        Assert.True(frames > 40);
    }

    [Fact]
    public void Every_clip_held_to_its_end_keeps_the_hands_clear_at_the_spawn_point()
    {
        using GameplayFixture game = GameplayFixture.WithShippedLevels().Stored(s => s.SetInt(GameKeys.TutorialKey, 1)).Start();
        game.Host.RunUntil(() => game.Game.beginBallMovement, 200, "input enabled");
        SceneObject marble = game.Game.playerList[^1].Object;
        foreach (string clip in Hands.ClipNames)
        {
            game.Game.leftHandAnim.Play(clip);
            game.Game.rightHandAnim.Play(clip);
            game.Host.RunFrames(30);
            AssertClear(game, marble, "clip " + clip);
        }
    }

    private static void AssertClear(GameplayFixture game, SceneObject marble, string where)
    {
        List<Vector3> left = Skin(game.Game.leftHandAnim.Object);
        List<Vector3> right = Skin(game.Game.rightHandAnim.Object);
        Assert.True(left.Count > 1000 && right.Count > 1000, "both hands are sculpted meshes");
        float radius = MarbleTemplates.Diameter / 2f * marble.LossyScale.X;
        foreach ((List<Vector3> hand, string name) in (ValueTuple<List<Vector3>, string>[])[(left, "left"), (right, "right")])
        {
            foreach (Vector3 v in hand)
            {
                float d = Vector3.Distance(v, marble.Position);
                Assert.True(d >= radius * 0.97f, $"{where}: the {name} hand's surface is {radius - d:0.000} inside the marble");
            }
        }

        var grid = new Dictionary<(int, int, int), List<Vector3>>();
        const float Cell = 0.02f;
        static (int, int, int) Key(Vector3 p) => ((int)MathF.Floor(p.X / Cell), (int)MathF.Floor(p.Y / Cell), (int)MathF.Floor(p.Z / Cell));
        foreach (Vector3 v in right)
        {
            if (!grid.TryGetValue(Key(v), out List<Vector3>? list))
            {
                grid[Key(v)] = list = [];
            }

            list.Add(v);
        }

        foreach (Vector3 v in left)
        {
            (int x, int y, int z) = Key(v);
            for (int dx = -1; dx <= 1; dx++)
            {
                for (int dy = -1; dy <= 1; dy++)
                {
                    for (int dz = -1; dz <= 1; dz++)
                    {
                        if (grid.TryGetValue((x + dx, y + dy, z + dz), out List<Vector3>? near))
                        {
                            foreach (Vector3 w in near)
                            {
                                Assert.True(Vector3.Distance(v, w) > HandGap, $"{where}: the hands touch at {v}");
                            }
                        }
                    }
                }
            }
        }
    }

    /// <summary>Every vertex of a hand's sculpted skin (palm, fingers, thumb, nails), where its bone puts it.</summary>
    private static List<Vector3> Skin(SceneObject hand)
    {
        var points = new List<Vector3>();
        var renderers = new List<MeshRenderer>();
        hand.GetComponentsInChildren(renderers);
        foreach (MeshRenderer r in renderers)
        {
            if (r.Mesh?.Geometry is not { } g || r.Object.Name is "Sleeve" or "Cuff")
            {
                continue;
            }

            Matrix4x4 world = r.Object.WorldMatrix;
            foreach (Vector3 p in g.Positions)
            {
                points.Add(Vector3.Transform(p, world));
            }
        }

        return points;
    }
}
