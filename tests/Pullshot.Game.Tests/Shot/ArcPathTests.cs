/*
 * Checks ArcPath.Sample, which fills a list with points on an arc from a start to an end. The
 * tests cover a normal arc, sample counts of zero or less, and an arc whose two ends are the same
 * point.
 */
using System.Numerics;
using Pullshot.Game.Flow;
using Pullshot.Game.Shot;

namespace Pullshot.Game.Tests.Shot;

public sealed class ArcPathTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void Sample_runs_from_start_to_end_with_its_top_at_half_the_height()
    {
        // Starts with a stale point, which shows that Sample clears the list before filling it.
        var list = new List<Vector3> { new(9f, 9f, 9f) };
        var s = new Vector3(1f, 0f, 2f);
        var e = new Vector3(3f, 2f, 10f);
        ArcPath.Sample(s, e, 4f, 40, list);

        Assert.Equal(41, list.Count);
        Assert.Equal(s, list[0]);
        Near(e, list[^1]);
        // t = 0.5 is sample 20: the midpoint raised by h / 2, not h.
        Near(((s + e) * 0.5f) + new Vector3(0f, 2f, 0f), list[20]);
    }

    /// <summary>
    /// A count of zero or below does not throw: the list then holds just the start.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void Sample_with_no_samples_holds_the_start_alone(int samples)
    {
        var list = new List<Vector3>();
        ArcPath.Sample(Vector3.One, new Vector3(5f), 3f, samples, list);
        Assert.Equal([Vector3.One], list);
    }

    [Fact]
    public void Sample_from_a_point_to_itself_goes_straight_up_and_back()
    {
        var list = new List<Vector3>();
        var s = new Vector3(2f, 1f, 3f);
        ArcPath.Sample(s, s, 2f, 10, list);
        foreach (Vector3 p in list)
        {
            Assert.Equal(s.X, p.X, 5);
            Assert.Equal(s.Z, p.Z, 5);
            Assert.InRange(p.Y, s.Y - 1e-5f, s.Y + 1f + 1e-5f);
        }

        // With height 2 the top is 1 above the start, so sample 5 of 10 is (2, 2, 3).
        Near(s + new Vector3(0f, 1f, 0f), list[5]);
        Near(s, list[^1]);
    }
}
