/*
 * Checks the random source, the vibration service and the log by their visible results. Each test
 * builds its own objects and shares no state with the others; the random test also starts a
 * headless host, and the log test writes a real file in a fresh temp folder. A nested counting
 * device takes the place of hardware, so the calls that reach it can be compared with the calls
 * made.
 */
using Pullshot.Platform.Hosting;
using Pullshot.Platform.Services;

namespace Pullshot.Platform.Tests.Services;

public sealed class ServicesTests
{
    [Fact]
    public void The_same_seed_gives_the_same_sequence_and_ranges_hold()
    {
        var a = new GameRandom(42);
        var b = new GameRandom(42);
        var c = new GameRandom(43);
        int[] first = [.. Enumerable.Range(0, 50).Select(_ => a.Range(0, 1000))];
        Assert.Equal(first, Enumerable.Range(0, 50).Select(_ => b.Range(0, 1000)));
        Assert.NotEqual(first, Enumerable.Range(0, 50).Select(_ => c.Range(0, 1000)));
        // Reseeding restarts the sequence: 50 numbers are already drawn, yet the next must equal
        // the first.
        a.Reseed(42);
        Assert.Equal(first[0], a.Range(0, 1000));

        var counts = new int[4];
        for (int i = 0; i < 4000; i++)
        {
            int v = a.Range(0, 4);
            counts[v]++;
            float f = a.Value();
            // The upper bound is the largest float below 1, so this asserts the half-open range
            // [0, 1).
            Assert.InRange(f, 0f, 0.99999994f);
        }

        // 4000 draws over four values average 1000 each; the fixed seed makes the counts
        // repeatable.
        Assert.All(counts, n => Assert.InRange(n, 850, 1150));
        // An empty range gives its lower bound. The next range holds only -3, as the upper bound
        // is exclusive.
        Assert.Equal(5, a.Range(5, 5));
        Assert.Equal(-3, a.Range(-3, -2));

        using var host = new HeadlessHost(new EngineOptions { Seed = 42 });
        Assert.Equal(first[0], host.Engine.Random.Range(0, 1000));
    }

    [Fact]
    public void Vibration_hands_every_request_on_and_keeps_a_bounded_record_of_the_newest()
    {
        var device = new CountingDevice();
        var vibration = new Vibration { Device = device };
        int heard = 0;
        vibration.Requested += _ => heard++;
        int n = (Vibration.RecordLimit * 2) + 10;
        for (int i = 1; i <= n; i++)
        {
            vibration.Vibrate(i);
        }

        Assert.Equal((n, n), (device.Count, heard));
        Assert.InRange(vibration.Requests.Count, 1, Vibration.RecordLimit);
        // With c requests kept, they must be n - c + 1 up to n, oldest first.
        Assert.Equal(Enumerable.Range(n - vibration.Requests.Count + 1, vibration.Requests.Count).Select(i => (long)i), vibration.Requests);
    }

    [Fact]
    public void Log_lines_reach_capture_listeners_and_a_file()
    {
        string path = Path.Combine(Path.GetTempPath(), "pullshot-log-" + Guid.NewGuid().ToString("N"), "pullshot.log");
        var heard = new List<string>();
        using (var log = new Log { Capture = true })
        {
            log.Written += (_, t) => heard.Add(t);
            log.OpenFile(path);
            log.Info("begin ball movementTrue");
            log.Warning("slow frame");
            log.Error("scene 'X' is not known");
            Assert.Equal([LogLevel.Info, LogLevel.Warning, LogLevel.Error], log.Captured.Select(l => l.Level));
            Assert.Equal((1, 1), (log.WarningCount, log.ErrorCount));
        }

        Assert.Equal(3, heard.Count);
        // Read after the using block has disposed the log. Only warnings and errors carry a
        // prefix.
        Assert.Equal(["begin ball movementTrue", "warning: slow frame", "error: scene 'X' is not known"], File.ReadAllLines(path));
        Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
    }

    private sealed class CountingDevice : IVibrationDevice
    {
        public int Count { get; private set; }

        public void Vibrate(long milliseconds) => Count++;
    }
}
