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
            if (exit != 0)
            {
                return exit;
            }
        }

        return 0;
    }

    public static int RunOne(string[] args)
    {
        int count = int.Parse(args[0], CultureInfo.InvariantCulture);
        int frames = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 240;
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
            return 0;
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }
}
