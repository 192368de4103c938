/*
 * Measures each marble count in a child process and passes the result back as text. Run and Rows
 * start the child with "crowd-one"; RunOne plays the window there and prints a readable line and a
 * tab-separated CROWD line. Run echoes that output, while Rows uses the published bench and has
 * Measure parse the CROWD line.
 */
using System.Globalization;

namespace Pullshot.Bench;

/// <summary><c>crowd [count ...]</c>: frame times with that many live marbles in the window, one process per count.</summary>
internal static class CrowdBench
{
    public static int Run(string[] args)
    {
        int[] counts = args.Length > 0 ? Array.ConvertAll(args, a => int.Parse(a, CultureInfo.InvariantCulture)) : [0, 300, 1000];
        foreach (int n in counts)
        {
            (int exit, string output) = Child.Run("crowd-one", n.ToString(CultureInfo.InvariantCulture), "240");
            Console.Write(output);
            // The first failing count ends the run, and its exit code becomes this one's.
            if (exit != 0)
            {
                return exit;
            }
        }

        return 0;
    }

    /// <summary>The table's rows: mean frame with 300 and 1000 live marbles against the same level with none.</summary>
    public static IEnumerable<Row> Rows()
    {
        // Measured once, before the others, as the baseline both rows share.
        CrowdWindow.Sample empty = Measure("0");
        foreach ((int n, double budget) in new[] { (300, 16.7), (1000, 33.0) })
        {
            CrowdWindow.Sample s = Measure(n.ToString(CultureInfo.InvariantCulture));
            yield return Row.AtMost($"window frame, {s.Live} live marbles (ms mean; p95 {s.P95Ms:0.0}; baseline 0 marbles)", s.MeanMs, empty.MeanMs, budget, "ms");
        }
    }

    private static CrowdWindow.Sample Measure(string count)
    {
        (int exit, string output) = Child.RunPublished("crowd-one", count, "240");
        foreach (string line in output.Split('\n'))
        {
            string[] p = line.TrimEnd('\r').Split('\t');
            // Must match the line RunOne prints: the tag, mean, 95th percentile, maximum, live
            // count. A failed child or a missing line ends in the exception below, with the output
            // attached.
            if (exit == 0 && p.Length == 5 && p[0] == "CROWD")
            {
                return new CrowdWindow.Sample(D(p[1]), D(p[2]), D(p[3]), int.Parse(p[4], CultureInfo.InvariantCulture));
            }
        }

        throw new InvalidOperationException($"crowd {count} failed (exit {exit}):\n{output}");
    }

    private static double D(string s) => double.Parse(s, CultureInfo.InvariantCulture);

    /// <summary>
    /// Arguments are the count, then optionally the timed frames (240 by default) and a screenshot
    /// path. Returns 3 when no sample came back.
    /// </summary>
    public static int RunOne(string[] args)
    {
        int count = int.Parse(args[0], CultureInfo.InvariantCulture);
        int frames = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 240;
        // A uniquely named folder keeps runs from sharing settings; it is deleted even when the
        // play throws.
        string dataDir = Path.Combine(Path.GetTempPath(), "pullshot-crowd-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        try
        {
            CrowdWindow.Sample? s = CrowdWindow.Play(dataDir, count, frames, args.Length > 2 ? args[2] : null);
            if (s is null)
            {
                return 3;
            }

            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"crowd {count,5}: {s.Live} live, frame {s.MeanMs:0.00} ms mean, {s.P95Ms:0.00} p95, {s.MaxMs:0.00} max"));
            // "R" and the invariant culture let Measure read back exactly the same numbers.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"CROWD\t{s.MeanMs:R}\t{s.P95Ms:R}\t{s.MaxMs:R}\t{s.Live}"));
            return 0;
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }
}
