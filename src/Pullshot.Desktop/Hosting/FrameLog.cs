using System.Diagnostics;
using System.Globalization;
using System.Text;
using Pullshot.Game.Course;
using Pullshot.Game.Flow;
using Pullshot.Platform.Hosting;
using Pullshot.Platform.Scenes;

namespace Pullshot.Desktop.Hosting;

/// <summary>
/// Where each drawn frame's time went (engine steps, gathering, scene and UI draw calls, and
/// EndDrawing, where the software rasteriser finishes and swaps), with the collections, pause time
/// and bytes allocated during it, and where the play stood (goals, jar closed, won). Held in arrays
/// made up front and written once at the end, so measuring adds no work of its own to a frame.
/// </summary>
internal sealed class FrameLog(int capacity)
{
    /// <summary>The marks between a frame's start and its showing: after the engine's steps, gathering, the scene's and the UI's draw calls.</summary>
    public const int Ticked = 1;

    public const int Gathered = 2;

    public const int SceneDrawn = 3;

    public const int UiDrawn = 4;

    private const int Phases = 6;

    private readonly long[] stamps = new long[capacity * Phases];
    private readonly double[] gameTime = new double[capacity];
    private readonly int[] collections = new int[capacity * 3];
    private readonly long[] pauseTicks = new long[capacity];
    private readonly long[] allocated = new long[capacity];
    private readonly int[] goals = new int[capacity];
    private readonly byte[] flags = new byte[capacity];
    private GameController? controller;
    private Goal? jar;
    private int count;

    public bool Full => count >= capacity;

    /// <summary>At the top of the loop: a new frame starts.</summary>
    public void Start()
    {
        if (Full)
        {
            return;
        }

        int i = count;
        stamps[i * Phases] = Stopwatch.GetTimestamp();
        collections[i * 3] = GC.CollectionCount(0);
        collections[(i * 3) + 1] = GC.CollectionCount(1);
        collections[(i * 3) + 2] = GC.CollectionCount(2);
        pauseTicks[i] = GC.GetTotalPauseDuration().Ticks;
        allocated[i] = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>After the engine's steps, after gathering, after the scene's and the UI's draw calls.</summary>
    public void Mark(int phase)
    {
        if (!Full)
        {
            stamps[(count * Phases) + phase] = Stopwatch.GetTimestamp();
        }
    }

    /// <summary>After EndDrawing: the frame is on screen.</summary>
    public void Shown(Engine engine)
    {
        if (Full)
        {
            return;
        }

        int i = count++;
        stamps[(i * Phases) + 5] = Stopwatch.GetTimestamp();
        gameTime[i] = engine.Time.Time;
        GameController? gc = Singleton<GameController>.In(engine);
        if (!ReferenceEquals(gc, controller))
        {
            controller = gc;
            jar = engine.ActiveScene?.FindComponent<Goal>();
        }

        goals[i] = gc?.goal ?? 0;
        bool lid = jar is { lid: { } l } && l.ActiveSelf;
        flags[i] = (byte)((lid ? 1 : 0) | (gc?.gameCompleted == true ? 2 : 0));
    }

    /// <summary>
    /// One tab-separated line a frame: frame, game time, then milliseconds for the whole frame (to the
    /// next frame's start), the engine's steps, gathering, scene draw calls, UI draw calls, EndDrawing;
    /// gen0, gen1, gen2 collections and GC pause (ms) during the frame; bytes allocated on the loop's
    /// thread; goals; jar closed (0/1); won (0/1).
    /// </summary>
    public void Write(string path)
    {
        var text = new StringBuilder("frame\tt\ttotal\ttick\tcollect\tscene\tui\tend\tgen0\tgen1\tgen2\tpause\tbytes\tgoals\tjar\twon\n");
        double ms = 1000.0 / Stopwatch.Frequency;
        for (int i = 0; i < count; i++)
        {
            int s = i * Phases;
            bool last = i + 1 >= count;
            long end = last ? stamps[s + 5] : stamps[s + Phases];
            int next = last ? i : i + 1;
            long pause = last ? 0 : pauseTicks[next] - pauseTicks[i];
            text.Append(CultureInfo.InvariantCulture, $"{i + 1}\t{gameTime[i]:0.0000}\t{(end - stamps[s]) * ms:0.000}");
            for (int p = 1; p < Phases; p++)
            {
                // A frame that switched scenes draws nothing: its later phases take no time.
                long from = Math.Max(stamps[s + p - 1], stamps[s]);
                long to = Math.Max(stamps[s + p], from);
                text.Append(CultureInfo.InvariantCulture, $"\t{(to - from) * ms:0.000}");
                stamps[s + p] = to;
            }

            for (int g = 0; g < 3; g++)
            {
                text.Append(CultureInfo.InvariantCulture, $"\t{(last ? 0 : collections[(next * 3) + g] - collections[(i * 3) + g])}");
            }

            text.Append(CultureInfo.InvariantCulture, $"\t{TimeSpan.FromTicks(pause).TotalMilliseconds:0.000}\t{(last ? 0 : allocated[next] - allocated[i])}\t{goals[i]}\t{flags[i] & 1}\t{flags[i] >> 1}\n");
        }

        File.WriteAllText(path, text.ToString());
    }
}
