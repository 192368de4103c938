using System.Numerics;
using Pullshot.Game.Content;
using Pullshot.Game.Presentation;
using Pullshot.Game.Tests.Course;
using Pullshot.Platform.Rendering;
using Pullshot.Platform.Scenes;

namespace Pullshot.Game.Tests.Presentation;

public sealed class ReflectionPreviewTests
{
    private static readonly Vector3 Origin = new(0f, 0.5f, 0f);


    /// <summary>
    /// A preview at (0, 0.5, 0) turned by <paramref name="yaw"/>, with pieces around it; one frame
    /// drawn. A "wall" piece of depth 0.4 placed at z + 0.2 has its near face at z.
    /// </summary>
    private static List<Vector3> Trace(int reflections, float maxLength, float yaw, params string[] pieces)
    {
        using var course = new CourseScene(physics: true);
        foreach (string p in pieces)
        {
            Place(course, p);
        }

        Place(course, FormattableString.Invariant($$"""{"type":"reflectionPreview","position":[0,0.5,0],"rotation":[0,{{yaw}},0],"reflections":{{reflections}},"maxLength":{{maxLength}}}"""));
        course.Host.RunFrames(1);
        Polyline line = course.Game.lineObj2;
        var points = new List<Vector3>();
        for (int i = 0; i < line.PointCount; i++)
        {
            points.Add(line.GetPoint(i));
        }

        return points;
    }

    /// <summary>Builds a piece the way a level file does, pose included.</summary>
    private static SceneObject Place(CourseScene course, string json)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(json);
        return LevelFiles.BuildPiece(course.Context(), new PieceData("test.json", "pieces[0]", doc.RootElement.Clone()));
    }

    private static string WallAt(float z, string type = "wall") =>
        FormattableString.Invariant($$"""{"type":"{{type}}","position":[0,{{(type == "wall" ? 0f : 0.5f)}},{{z + (z > 0 ? 0.2f : -0.2f)}}],"size":[40,1.5,0.4]}""");

    private static void AssertPoints(List<Vector3> actual, params Vector3[] expected)
    {
        Assert.True(expected.Length == actual.Count, $"{actual.Count} points: {string.Join(", ", actual)}");
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.True(Vector3.Distance(expected[i], actual[i]) < 2e-3f, $"point {i} is {actual[i]}, not {expected[i]}");
        }
    }

    [Fact]
    public void No_reflections_leave_only_the_origin() =>
        AssertPoints(Trace(0, 10f, 0f, WallAt(3f)), Origin);

    [Fact]
    public void A_surface_that_is_not_a_wall_ends_the_path_at_its_hit_point() =>
        AssertPoints(Trace(4, 10f, 0f, WallAt(3f, "block")), Origin, new Vector3(0f, 0.5f, 3f));

    [Fact]
    public void Open_space_gives_the_point_max_length_ahead_and_triggers_are_not_hit() =>
        AssertPoints(
            Trace(3, 7f, 0f, """{"type":"cameraSwitch","position":[0,0,3],"size":[4,2,1]}"""),
            Origin,
            new Vector3(0f, 0.5f, 7f));

    [Fact]
    public void A_wall_three_ahead_with_five_to_spend_bounces_back_two() =>
        AssertPoints(Trace(3, 5f, 0f, WallAt(3f)), Origin, new Vector3(0f, 0.5f, 3f), new Vector3(0f, 0.5f, 1f));

    [Fact]
    public void Walls_at_every_cast_use_every_reflection_and_mirror_the_direction()
    {
        // Turned 45 degrees between two walls 3 either side: each leg crosses 6 in z and 6 in x.
        AssertPoints(
            Trace(3, 100f, 45f, WallAt(3f), WallAt(-3f)),
            Origin,
            new Vector3(3f, 0.5f, 3f),
            new Vector3(9f, 0.5f, -3f),
            new Vector3(15f, 0.5f, 3f));
    }

    [Fact]
    public void Length_is_shared_by_all_legs()
    {
        // 3 to the first wall, 6 to the second, 1 left over for the third leg.
        List<Vector3> p = Trace(5, 10f, 0f, WallAt(3f), WallAt(-3f));
        AssertPoints(p, Origin, new Vector3(0f, 0.5f, 3f), new Vector3(0f, 0.5f, -3f), new Vector3(0f, 0.5f, -2f));
    }

    [Fact]
    public void Disabled_preview_leaves_the_line_as_last_drawn()
    {
        using var course = new CourseScene(physics: true);
        SceneObject root = Place(course, """{"type":"reflectionPreview","position":[0,0.5,0],"maxLength":4}""");
        course.Host.RunFrames(1);
        root.GetComponent<RaycastReflection>()!.Enabled = false;
        course.Game.lineObj2.PointCount = 0;
        course.Game.lineObj2.AddPoint(Vector3.One);
        course.Host.RunFrames(2);
        Assert.Equal(1, course.Game.lineObj2.PointCount);
    }
}
