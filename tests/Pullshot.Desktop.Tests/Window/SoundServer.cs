using System.Diagnostics;

namespace Pullshot.Desktop.Tests.Window;

/// <summary>
/// A PulseAudio server whose only output is a null sink, so what the game plays can be recorded from
/// the sink's monitor: the one named by PULLSHOT_PULSE_SERVER (as <c>.ci/run</c> starts it), or one of
/// our own in a private runtime folder when pulseaudio is installed.
/// </summary>
public sealed class SoundServer : IDisposable
{
    public const string Sink = "pullshot_rec";
    private readonly Process? server;
    private readonly string? runtime;

    public SoundServer()
    {
        string? given = Environment.GetEnvironmentVariable("PULLSHOT_PULSE_SERVER");
        if (!string.IsNullOrEmpty(given))
        {
            Server = given;
            Monitor = Environment.GetEnvironmentVariable("PULLSHOT_PULSE_MONITOR") ?? Sink + ".monitor";
            return;
        }

        string path = Tools.Find("pulseaudio") ?? throw new InvalidOperationException("pulseaudio is not installed (apt-get install pulseaudio pulseaudio-utils)");
        runtime = Path.Combine(Path.GetTempPath(), "pullshot-pulse-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(runtime);
        string socket = Path.Combine(runtime, "native");
        var psi = new ProcessStartInfo(path)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (string a in new[]
        {
            "--daemonize=no", "--exit-idle-time=-1", "-n", "--use-pid-file=no", "--disallow-exit",
            $"--load=module-null-sink sink_name={Sink}", $"--load=module-native-protocol-unix socket={socket} auth-anonymous=1",
        })
        {
            psi.ArgumentList.Add(a);
        }

        psi.Environment["XDG_RUNTIME_DIR"] = runtime;
        psi.Environment["HOME"] = runtime;
        server = Process.Start(psi)!;
        server.ErrorDataReceived += (_, _) => { };
        server.OutputDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        server.BeginOutputReadLine();
        var sw = Stopwatch.StartNew();
        while (!File.Exists(socket) && !server.HasExited && sw.Elapsed < TimeSpan.FromSeconds(10))
        {
            Thread.Sleep(50);
        }

        if (!File.Exists(socket))
        {
            Dispose();
            throw new InvalidOperationException("pulseaudio did not start its socket");
        }

        Server = "unix:" + socket;
        Monitor = Sink + ".monitor";
    }

    /// <summary>The server's address, for PULSE_SERVER.</summary>
    public string Server { get; }

    /// <summary>The null sink's monitor: everything played, to record.</summary>
    public string Monitor { get; }

    /// <summary>
    /// Whether the audio tests run here: under CI, or with a server named, or asked for with
    /// PULLSHOT_AUDIO_TESTS=1 (they play a level in real time, so an everyday run leaves them out).
    /// </summary>
    public static string? SkipReason()
    {
        if (DisplayServer.SkipReason() is { } noDisplay)
        {
            return noDisplay;
        }

        bool ci = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI"));
        bool given = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULLSHOT_PULSE_SERVER"));
        bool asked = Environment.GetEnvironmentVariable("PULLSHOT_AUDIO_TESTS") == "1";
        if (ci || given)
        {
            return null;
        }

        if (!asked)
        {
            return "the recorded-sound tests run under CI, with PULLSHOT_PULSE_SERVER, or with PULLSHOT_AUDIO_TESTS=1";
        }

        return Tools.Find("pulseaudio") is not null && Tools.Find("parec") is not null ? null : "pulseaudio or parec is not installed";
    }

    /// <summary>Starts recording the monitor, mono 16-bit at 44.1 kHz, raw into <paramref name="file"/>; dispose to stop.</summary>
    public Process Record(string file)
    {
        var psi = new ProcessStartInfo("/bin/sh")
        {
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add($"exec parec --server='{Server}' --device='{Monitor}' --format=s16le --channels=1 --rate=44100 --latency-msec=10 > '{file}'");
        Process p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        return p;
    }

    public void Dispose()
    {
        if (server is { HasExited: false })
        {
            server.Kill();
            server.WaitForExit(5000);
        }

        server?.Dispose();
        if (runtime is not null && Directory.Exists(runtime))
        {
            Directory.Delete(runtime, true);
        }
    }
}

/// <summary>A test that records what the game plays (see <see cref="SoundServer"/>).</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class AudioFactAttribute : FactAttribute
{
    public AudioFactAttribute()
    {
        string? reason = SoundServer.SkipReason();
        if (reason is not null)
        {
            Skip = reason;
        }
    }
}
