using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Pullshot.Desktop.Tests.Window;

/// <summary>The desktop build (copied next to the tests) run as its own process, with its output captured line by line.</summary>
internal sealed partial class GameProcess : IDisposable
{
    private readonly Process process;
    /// <summary>
    /// The queues are filled by the process's reader callbacks while the test thread reads them, so
    /// they must be safe for concurrent use.
    /// </summary>
    private readonly ConcurrentQueue<string> lines = new();
    private readonly ConcurrentQueue<string> errors = new();

    private GameProcess(Process process)
    {
        this.process = process;
    }

    public static GameProcess Start(string? display, params string[] args) => StartWithEnvironment(display, null, args);

    /// <summary>As <see cref="Start"/>, with extra environment variables set for the game.</summary>
    public static GameProcess StartWithEnvironment(string? display, IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "pullshot.dll");
        // The .NET command line sets DOTNET_HOST_PATH for what it launches, so the game runs on
        // the same host as the tests; otherwise dotnet is looked up on the PATH.
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The host takes the dll as its first argument and hands the rest to the game.
        psi.ArgumentList.Add(dll);
        foreach (string a in args)
        {
            psi.ArgumentList.Add(a);
        }

        if (display is null)
        {
            // A child inherits the parent's environment, so DISPLAY must be removed outright for a
            // run without a display.
            psi.Environment.Remove("DISPLAY");
        }
        else
        {
            psi.Environment["DISPLAY"] = display;
        }

        foreach ((string name, string value) in environment ?? new Dictionary<string, string>())
        {
            psi.Environment[name] = value;
        }

        var game = new GameProcess(Process.Start(psi)!);
        game.process.OutputDataReceived += (_, e) =>
        {
            // A null marks the end of the stream and is not a line.
            if (e.Data is not null)
            {
                game.lines.Enqueue(e.Data);
            }
        };
        game.process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                game.errors.Enqueue(e.Data);
            }
        };
        // Reading starts after the handlers are attached, so no line is lost, and both streams are
        // drained, so the game cannot block on a full pipe.
        game.process.BeginOutputReadLine();
        game.process.BeginErrorReadLine();
        return game;
    }

    public int Id => process.Id;

    public bool HasExited => process.HasExited;

    /// <summary>Sends the POSIX signal <paramref name="number"/> (15 SIGTERM, 2 SIGINT, 1 SIGHUP) to the game.</summary>
    public void Signal(int number) => Assert.Equal(0, Kill(process.Id, number));

    public IReadOnlyCollection<string> Output => lines;

    public string Errors => string.Join('\n', errors);

    public int WaitForExit(TimeSpan timeout)
    {
        if (!process.WaitForExit(timeout))
        {
            process.Kill(true);
            throw new TimeoutException($"pullshot did not exit within {timeout.TotalSeconds} s; stdout:\n{string.Join('\n', lines)}\nstderr:\n{Errors}");
        }

        // The wait with a timeout can return before the last output has been handed over; this one
        // also waits for both streams to end.
        process.WaitForExit();
        return process.ExitCode;
    }

    /// <summary>
    /// Waits for an output line that starts with <paramref name="prefix"/>: the one after
    /// <paramref name="skip"/> earlier such lines, among the lines after the first <paramref name="after"/>.
    /// </summary>
    public string? WaitForLine(string prefix, TimeSpan timeout, int skip = 0, int after = 0)
    {
        var sw = Stopwatch.StartNew();
        while (true)
        {
            // Decided before the scan, so lines that arrive as the game exits are still read once.
            bool last = process.HasExited || sw.Elapsed >= timeout;
            int seen = 0;
            int index = 0;
            foreach (string l in lines)
            {
                if (index++ >= after && l.StartsWith(prefix, StringComparison.Ordinal) && seen++ == skip)
                {
                    return l;
                }
            }

            if (last)
            {
                return null;
            }

            Thread.Sleep(20);
        }
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(true);
            // Kill does not wait for the process to end, and tests delete the game's folder right
            // after this.
            process.WaitForExit(5000);
        }

        process.Dispose();
    }

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int Kill(int pid, int signal);
}
