/*
 * Finds which ground rectangles may lie under a point by looking into one grid cell. Build fits
 * the grid to the rectangles' common bounds and files each index under the cells that Cells
 * reports; At then returns one cell's slice. The lists sit end to end in entries, with cell c
 * running from cellStart[c] up to cellStart[c + 1]. Build must run before At, and a returned span
 * holds only until the next Build, which rewrites the same arrays.
 */
using System.Numerics;

namespace Pullshot.Desktop.Rendering;

/// <summary>
/// Ground rectangles (min x, min z, max x, max z) filed by the cells of a coarse grid they touch, so
/// the rectangles that may cover a point are found without testing them all.
/// </summary>
internal sealed class ReceiverGrid
{
    private const int MaxCells = 32;
    /// <summary>
    /// One more than the cell count, so the last cell also has an end.
    /// </summary>
    private int[] cellStart = new int[(MaxCells * MaxCells) + 1];
    private int[] entries = new int[64];
    private Vector2 origin;
    private Vector2 end;
    private float inverseCell;
    private int columns;
    private int rows;

    public void Build(List<Vector4> footprints)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < footprints.Count; i++)
        {
            Vector4 f = footprints[i];
            min = Vector2.Min(min, new Vector2(f.X, f.Y));
            max = Vector2.Max(max, new Vector2(f.Z, f.W));
        }

        // The minimum extent keeps the cell size above zero for a single point or an empty list.
        // With an empty list, origin also stays above end, so At finds nothing.
        Vector2 extent = Vector2.Max(max - min, new Vector2(1e-3f));
        // Cells are square and the longer side sets their size: 64 by 16 gives cells of 2, in 32
        // columns and 8 rows.
        float cell = MathF.Max(extent.X, extent.Y) / MaxCells;
        inverseCell = 1f / cell;
        origin = min;
        end = max;
        columns = Math.Clamp((int)MathF.Ceiling(extent.X * inverseCell), 1, MaxCells);
        rows = Math.Clamp((int)MathF.Ceiling(extent.Y * inverseCell), 1, MaxCells);

        // Two passes: count per cell, then fill; the arrays only grow.
        Span<int> start = cellStart.AsSpan(0, (columns * rows) + 1);
        start.Clear();
        int total = 0;
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < footprints.Count; i++)
            {
                Cells(footprints[i], out int x0, out int z0, out int x1, out int z1);
                for (int z = z0; z <= z1; z++)
                {
                    for (int x = x0; x <= x1; x++)
                    {
                        int c = (z * columns) + x;
                        if (pass == 0)
                        {
                            // Counting one slot ahead lets the running sum below turn counts into
                            // starts: counts 2, 0, 3 are stored as 0, 2, 0, 3 and become 0, 2, 2,
                            // 5.
                            start[c + 1]++;
                            total++;
                        }
                        else
                        {
                            entries[start[c]++] = i;
                        }
                    }
                }
            }

            if (pass == 0)
            {
                if (entries.Length < total)
                {
                    entries = new int[Math.Max(total, entries.Length * 2)];
                }

                for (int c = 1; c < start.Length; c++)
                {
                    start[c] += start[c - 1];
                }
            }
            else
            {
                // The fill advanced each start to the next cell's; shift back.
                for (int c = start.Length - 1; c > 0; c--)
                {
                    // In that example the fill leaves 2, 2, 5, 5, and moving each value up one
                    // slot restores 0, 2, 2, 5. Running downwards reads each value before it is
                    // overwritten.
                    start[c] = start[c - 1];
                }

                start[0] = 0;
            }
        }
    }

    /// <summary>Indices of the rectangles that may cover the ground point (x, z).</summary>
    public ReadOnlySpan<int> At(float x, float z)
    {
        // Written as a negated test so that NaN coordinates also return nothing. The outer edges
        // count as inside.
        if (!(x >= origin.X && z >= origin.Y && x <= end.X && z <= end.Y))
        {
            return [];
        }

        // A point exactly on the far edge would compute one cell too many, 32 instead of 31, so it
        // is pulled back into the last.
        int cx = Math.Min((int)((x - origin.X) * inverseCell), columns - 1);
        int cz = Math.Min((int)((z - origin.Y) * inverseCell), rows - 1);
        int c = (cz * columns) + cx;
        return entries.AsSpan(cellStart[c], cellStart[c + 1] - cellStart[c]);
    }

    /// <summary>
    /// Gives an inclusive cell range. It uses the same origin and scale as At, so a point inside a
    /// rectangle looks up a cell where that rectangle is filed. With cells of 2 from origin 0, x
    /// from 1 to 4 covers columns 0 to 2.
    /// </summary>
    private void Cells(Vector4 f, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = Math.Clamp((int)MathF.Floor((f.X - origin.X) * inverseCell), 0, columns - 1);
        z0 = Math.Clamp((int)MathF.Floor((f.Y - origin.Y) * inverseCell), 0, rows - 1);
        x1 = Math.Clamp((int)MathF.Floor((f.Z - origin.X) * inverseCell), 0, columns - 1);
        z1 = Math.Clamp((int)MathF.Floor((f.W - origin.Y) * inverseCell), 0, rows - 1);
    }
}
