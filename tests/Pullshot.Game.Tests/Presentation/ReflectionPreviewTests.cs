using System.Numerics;
using Pullshot.Game.Levels;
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

    private static void AssertPoints(string what, List<Vector3> actual, Vector3[] expected)
    {
        Assert.True(expected.Length == actual.Count, $"{what}: {actual.Count} points: {string.Join(", ", actual)}");
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.True(Vector3.Distance(expected[i], actual[i]) < 2e-3f, $"{what}: point {i} is {actual[i]}, not {expected[i]}");
        }
    }

    /// <summary>Reflections, max length, yaw, the pieces around the preview, and the path it draws.</summary>
    public static TheoryData<string, int, float, float, string[], Vector3[]> Paths() => new()
    {
        { "no reflections leave only the origin", 0, 10f, 0f, [WallAt(3f)], [Origin] },
        { "a surface that is not a wall ends the path at its hit point", 4, 10f, 0f, [WallAt(3f, "block")], [Origin, new(0f, 0.5f, 3f)] },
        {
            "open space gives the point max length ahead and triggers are not hit", 3, 7f, 0f,
            ["""{"type":"cameraSwitch","position":[0,0,3],"size":[4,2,1]}"""], [Origin, new(0f, 0.5f, 7f)]
        },
        { "a wall three ahead with five to spend bounces back two", 3, 5f, 0f, [WallAt(3f)], [Origin, new(0f, 0.5f, 3f), new(0f, 0.5f, 1f)] },
        {
            // Turned 45 degrees between two walls 3 either side: each leg crosses 6 in z and 6 in x.
            "walls at every cast use every reflection and mirror the direction", 3, 100f, 45f, [WallAt(3f), WallAt(-3f)],
            [Origin, new(3f, 0.5f, 3f), new(9f, 0.5f, -3f), new(15f, 0.5f, 3f)]
        },
        {
            // 3 to the first wall, 6 to the second, 1 left over for the third leg.
            "length is shared by all legs", 5, 10f, 0f, [WallAt(3f), WallAt(-3f)],
            [Origin, new(0f, 0.5f, 3f), new(0f, 0.5f, -3f), new(0f, 0.5f, -2f)]
        },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void The_path_bounces_off_walls_and_ends_at_other_surfaces_or_its_length(string what, int reflections, float maxLength, float yaw, string[] pieces, Vector3[] expected) =>
        AssertPoints(what, Trace(reflections, maxLength, yaw, pieces), expected);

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
