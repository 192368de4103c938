/*
 * Drives the sandbox scene on a headless host through simulated input and checks aiming,
 * prediction, scoring and the optional guide boxes. Each test calls Load first, which registers
 * and loads the scene and then waits for the marble to settle, because the tests start from the
 * Ready phase. The properties look objects up in the active scene on each use, so they keep
 * working after a finished course has been replaced by a new one. The host is created per test
 * with a fixed seed and disposed afterwards.
 */
using System.Numerics;
using Pullshot.Game.Sandbox;
using Pullshot.Game.Scenes;
using Pullshot.Platform.Hosting;
using Pullshot.Platform.Rendering;
using Pullshot.Platform.Scenes;
using Pullshot.Platform.UI;
using Xunit;

namespace Pullshot.Game.Tests.Sandbox;

public sealed class SandboxSceneTests : IDisposable
{
    private readonly HeadlessHost host;

    public SandboxSceneTests()
    {
        // One fixed step per frame, so each frame's marble position is one predicted point.
        host = new HeadlessHost(new EngineOptions { Seed = 3 }, frameTime: 0.02f, screenSize: new Vector2(540f, 960f));
    }

    private Scene Scene => host.Engine.ActiveScene!;

    private SandboxShot Shot => Scene.FindComponent<SandboxShot>()!;

    private SceneObject Marble => Shot.Marble;

    private string ScoreText => Scene.Find("ScoreText")!.GetComponent<UIText>()!.Text;

    /// <summary>
    /// Collected items are filtered out by IsDestroyed, so the counts below cover live ones only.
    /// </summary>
    private List<SceneObject> Collectables => [.. Scene.Roots.Where(r => r.Name == "Collectable" && !r.IsDestroyed)];

    /// <summary>
    /// Can be called again within a test: registering the scene anew with other options and
    /// reloading replaces the earlier one.
    /// </summary>
    private void Load(bool guides = false)
    {
        SandboxScene.Register(host.Engine, new SandboxSceneOptions { Guides = guides });
        host.Engine.Scenes.LoadNow(GameInfo.SandboxScene);
        host.RunUntil(() => Shot.State == SandboxShot.Phase.Ready, 600, "the marble settles");
    }

    [Fact]
    public void A_pull_shows_the_predicted_path_and_the_released_marble_follows_it()
    {
        Load();
        Assert.Equal(SandboxScene.MaxObstacles + 5, Scene.Find("Obstacles")!.ChildCount);
        Assert.Single(Collectables);
        Assert.Equal("Score: 0 / 5", ScoreText);
        Vector3 start = Marble.Position;
        Polyline path = PredictionManager.instance.lineRenderer;
        Assert.Equal(0, path.PointCount);

        host.Press(host.At(0.5f, 0.5f));
        // Pulls in eight small moves that end at (0.46, 0.7), the same point the release below
        // uses, so releasing does not change the aim.
        for (int i = 1; i <= 8; i++)
        {
            host.Move(host.At(0.5f - (0.005f * i), 0.5f + (0.025f * i)));
        }

        host.RunFrames(12);
        Assert.Equal(SandboxShot.Phase.Aiming, Shot.State);
        Assert.Equal(start, Marble.Position);
        Assert.Equal(SandboxScene.PredictionSteps, path.PointCount);
        // Copied now, because the release empties the line and the points are still needed for the
        // comparison.
        Vector3[] predicted = [.. path.Points];
        Assert.True(predicted[^1].Z > start.Z + 2f, "a pull down the screen shoots away from the camera");

        host.Release(host.At(0.5f - 0.04f, 0.5f + 0.2f));
        host.RunFrames(1);
        Assert.Equal(0, path.PointCount);
        // Exact through the flight and the landing roll; after it clips the edge of a turned obstacle,
        // a tenth of a millimetre of difference in how deep it rolled grows to a few centimetres.
        for (int i = 0; i < predicted.Length; i++)
        {
            host.RunFrames(1);
            // With 0.02 s frames, the strict limit covers the first 1.2 s of the shot.
            float tolerance = i < 60 ? 0.001f : 0.05f;
            Assert.True(Vector3.Distance(predicted[i], Marble.Position) < tolerance, $"step {i}: predicted {predicted[i]}, real {Marble.Position}");
        }

        host.RunUntil(() => Shot.State == SandboxShot.Phase.Ready, 800, "the marble comes to rest");
        Assert.Equal(1, Shot.Shots);
    }

    [Fact]
    public void The_collectables_the_aimed_path_reaches_light_up_until_the_shot_is_released()
    {
        Load();
        // The key adds a second collectable to the single one a fresh course has, giving one to
        // place near the path and one away from it.
        host.TapKey(Platform.Input.Key.M);
        host.RunFrames(2);
        List<Collectable> items = [.. Collectables.Select(c => c.GetComponent<Collectable>()!)];
        Assert.Equal(2, items.Count);

        host.Press(host.At(0.5f, 0.5f));
        host.Move(host.At(0.48f, 0.7f));
        host.RunFrames(3);
        Polyline path = PredictionManager.instance.lineRenderer;
        // Both are set beside the same path point, 0.3 and 1.5 to the side, so only distance from
        // the path separates them. Moving them lights nothing yet; highlights change only with a
        // new prediction.
        items[0].Object.Position = path.GetPoint(30) + new Vector3(0.3f, 0f, 0f);
        items[1].Object.Position = path.GetPoint(30) + new Vector3(1.5f, 0f, 0f);
        Assert.All(items, i => Assert.False(i.Highlighted));

        // A slightly different pull predicts again and lights what the new path reaches.
        host.Move(host.At(0.48f, 0.701f));
        host.RunFrames(2);
        Assert.True(items[0].Highlighted);
        Assert.False(items[1].Highlighted);
        Vector3 lit = items[0].Object.GetComponentInChildren<MeshRenderer>()!.Material!.Emission;
        // The item left unlit supplies the normal emission, which the lit one must differ from now
        // and return to after the release.
        Vector3 plain = items[1].Object.GetComponentInChildren<MeshRenderer>()!.Material!.Emission;
        Assert.NotEqual(plain, lit);

        host.Release(host.At(0.48f, 0.701f));
        host.RunFrames(1);
        Assert.All(items, i => Assert.False(i.Highlighted));
        Assert.Equal(plain, items[0].Object.GetComponentInChildren<MeshRenderer>()!.Material!.Emission);
    }

    [Fact]
    public void A_tap_or_a_short_pull_shoots_nothing()
    {
        Load();
        Vector3 start = Marble.Position;
        // The pull covers only 0.01 of the screen, against 0.2 in the path test, which is too
        // short to count as a shot.
        host.Drag(host.At(0.5f, 0.5f), host.At(0.5f, 0.51f), 3);
        host.RunFrames(30);
        Assert.Equal(SandboxShot.Phase.Ready, Shot.State);
        Assert.Equal(0, Shot.Shots);
        Assert.Equal(start, Marble.Position);
        Assert.Equal(0, PredictionManager.instance.lineRenderer.PointCount);
    }

    [Fact]
    public void Reaching_collectables_scores_them_and_the_target_brings_a_fresh_course()
    {
        Load();
        // Positions are copied out now, because the scene holding these obstacles is gone by the
        // time the new course is compared with them.
        List<Vector3> firstCourse = [.. Scene.Find("Obstacles")!.Children.Select(o => o.Position)];
        for (int score = 1; score <= SandboxScene.MaxScore; score++)
        {
            SceneObject target = Assert.Single(Collectables);
            // Placing the marble straight on the collectable tests the scoring without depending
            // on an aimed shot.
            Marble.Position = target.Position;
            host.RunFrames(2);
            Assert.True(target.IsDestroyed);
            Assert.Equal($"Score: {score} / 5", ScoreText);
            if (score < SandboxScene.MaxScore)
            {
                Assert.Single(Collectables);
            }

            // Moves the marble off the spot between rounds, so each score comes from a fresh
            // contact.
            Marble.Position = new Vector3(0f, 0.2f, -2f);
            host.RunFrames(2);
        }

        // Kept so that the later check can tell a newly loaded scene from this one. No collectable
        // follows the last point, and the replacement must have arrived 1.1 s later.
        Scene finished = Scene;
        Assert.Empty(Collectables);
        host.RunSeconds(1.1f);
        Assert.NotSame(finished, Scene);
        host.RunUntil(() => Shot.State == SandboxShot.Phase.Ready, 600, "the new marble settles");
        Assert.Equal("Score: 0 / 5", ScoreText);
        Assert.Single(Collectables);
        Assert.NotEqual(firstCourse, Scene.Find("Obstacles")!.Children.Select(o => o.Position));
    }

    [Fact]
    public void Guides_draw_the_three_boxes_in_the_sandbox_frame_only_when_asked()
    {
        Load();
        Assert.Empty(Scene.Find("Sandbox")!.Children);

        Load(guides: true);
        SceneObject sandbox = Scene.Find("Sandbox")!;
        (string Name, Vector3 Size, Vector4 Colour)[] expected =
        [
            ("Collectables Box", SandboxScene.CollectablesVolume, SandboxGuides.CollectablesColour),
            ("Player Box", SandboxScene.PlayerVolume, SandboxGuides.PlayerColour),
            ("Obstacles Box", SandboxScene.ObstaclesVolume, SandboxGuides.ObstaclesColour),
        ];
        Assert.Equal(expected.Select(e => e.Name), sandbox.Children.Select(c => c.Name));

        // Turned and scaled, the wire boxes follow the object's whole frame.
        Quaternion turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        sandbox.Rotation = turn;
        sandbox.LocalScale = new Vector3(2f, 1f, 0.5f);
        for (int i = 0; i < expected.Length; i++)
        {
            Polyline line = sandbox.Children[i].GetComponent<Polyline>()!;
            Assert.Equal(expected[i].Colour, line.Color);
            Assert.True(line.IsVisible);
            // Scale applies before rotation, as in the object's own transform. With the scale (2,
            // 1, 0.5), a box of size (a, b, c) has its far corner at (a, b/2, c/4) before turning.
            // Checking two opposite corners ties down the box's centre as well as its extent.
            Vector3 far = sandbox.Position + Vector3.Transform(expected[i].Size * 0.5f * sandbox.LocalScale, turn);
            Vector3 near = sandbox.Position - Vector3.Transform(expected[i].Size * 0.5f * sandbox.LocalScale, turn);
            // Searches all the line's points, so the order in which the box's edges are drawn does
            // not matter.
            Assert.Contains(Enumerable.Range(0, line.PointCount), p => Vector3.Distance(line.GetWorldPoint(p), far) < 1e-4f);
            Assert.Contains(Enumerable.Range(0, line.PointCount), p => Vector3.Distance(line.GetWorldPoint(p), near) < 1e-4f);
        }
    }

    public void Dispose() => host.Dispose();
}
