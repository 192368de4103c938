using System.Numerics;
using Pullshot.Desktop.Rendering;

namespace Pullshot.Desktop.Tests.Rendering;

public sealed class ReceiverGridTests
{
    /// <summary>Whatever the layout, every rectangle that covers a point is among those the grid offers for it.</summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(7, 40)]
    [InlineData(11, 300)]
    public void Every_rectangle_covering_a_point_is_offered_for_it(int seed, int count)
    {
        var random = new Random(seed);
        var rects = new List<Vector4>();
        for (int i = 0; i < count; i++)
        {
            // Floors, platforms and slivers, some far out and some the size of the whole field.
            float x = (random.NextSingle() * 80f) - 40f;
            float z = (random.NextSingle() * 120f) - 20f;
            float w = random.Next(4) == 0 ? 0.001f : random.NextSingle() * (i % 5 == 0 ? 60f : 6f);
            float d = random.NextSingle() * (i % 7 == 0 ? 90f : 6f);
            rects.Add(new Vector4(x, z, x + w, z + d));
        }

        var grid = new ReceiverGrid();
        grid.Build(rects);
        for (int p = 0; p < 4000; p++)
        {
            // Points inside, outside and exactly on edges.
            Vector4 r = rects[random.Next(rects.Count)];
            float px = random.Next(3) switch { 0 => r.X, 1 => r.Z, _ => (random.NextSingle() * 120f) - 60f };
            float pz = random.Next(3) switch { 0 => r.Y, 1 => r.W, _ => (random.NextSingle() * 160f) - 40f };
            ReadOnlySpan<int> offered = grid.At(px, pz);
            for (int i = 0; i < rects.Count; i++)
            {
                Vector4 c = rects[i];
                if (px >= c.X && px <= c.Z && pz >= c.Y && pz <= c.W)
                {
                    Assert.True(offered.Contains(i), $"rectangle {i} {c} covers ({px}, {pz}) but was not offered");
                }
            }
        }
    }

    [Fact]
    public void A_grid_can_be_rebuilt_smaller_and_offers_nothing_outside_or_at_non_numbers()
    {
        var grid = new ReceiverGrid();
        grid.Build([new Vector4(-50f, -50f, 50f, 50f), new Vector4(0f, 0f, 1f, 1f), new Vector4(10f, 10f, 20f, 20f)]);
        // A small rectangle is not offered for points far from it.
        Assert.Equal([0, 2], grid.At(15f, 15f).ToArray().Order());

        grid.Build([new Vector4(0f, 0f, 2f, 2f)]);
        Assert.Equal([0], grid.At(1f, 1f).ToArray());
        Assert.True(grid.At(15f, 15f).IsEmpty);
        Assert.True(grid.At(float.NaN, 1f).IsEmpty);
    }
}
