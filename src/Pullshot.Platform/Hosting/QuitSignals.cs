using System.Runtime.InteropServices;

namespace Pullshot.Platform.Hosting;

/// <summary>
/// Turns SIGTERM, SIGINT and SIGHUP (a <c>kill</c>, Ctrl+C, a closed terminal or session, a shutdown)
/// into a request to quit that the host's loop reads at the end of a frame, so the run ends on its
/// normal path: the log flushed, the trace closed, the window's size kept. The signal arrives on a
/// thread of its own; only a flag crosses to the main thread. A second signal while quitting is left
/// to the system's default, which ends the process at once (a quit that hangs can still be stopped).
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> registrations = [];
    private int signal;

    private QuitSignals()
    {
    }

    /// <summary>Starts listening; where the platform offers no such signals the request simply never comes.</summary>
    public static QuitSignals Listen()
    {
        var q = new QuitSignals();
        foreach (PosixSignal s in (ReadOnlySpan<PosixSignal>)[PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP])
        {
            try
            {
                q.registrations.Add(PosixSignalRegistration.Create(s, q.Handle));
            }
            catch (PlatformNotSupportedException)
            {
                // Not offered here (a platform without this signal): nothing to listen to.
            }
        }

        return q;
    }

    /// <summary>Whether a quit signal came; read once per frame by the loop.</summary>
    public bool Requested => Volatile.Read(ref signal) != 0;

    /// <summary>The signal's number as the shell counts it (1 SIGHUP, 2 SIGINT, 15 SIGTERM), or 0 before one came.</summary>
    public int SignalNumber => Volatile.Read(ref signal);

    /// <summary>
    /// The exit status of a run a signal stopped: 128 plus the signal's number (130 for Ctrl+C, 143 for
    /// SIGTERM), as a shell reports a command that a signal ended, so a caller can tell it from a run
    /// that finished; 0 when no signal came.
    /// </summary>
    public int ExitStatus => SignalNumber == 0 ? 0 : 128 + SignalNumber;

    /// <summary>The signal's name for a message ("SIGTERM"), or null before one came.</summary>
    public string? SignalName => SignalNumber switch
    {
        0 => null,
        1 => "SIGHUP",
        2 => "SIGINT",
        _ => "SIGTERM",
    };

    /// <summary>Stops listening: signals have their default effect again.</summary>
    public void Dispose()
    {
        foreach (PosixSignalRegistration r in registrations)
        {
            r.Dispose();
        }

        registrations.Clear();
    }

    private void Handle(PosixSignalContext context)
    {
        int number = context.Signal switch
        {
            PosixSignal.SIGHUP => 1,
            PosixSignal.SIGINT => 2,
            _ => 15,
        };

        // The first signal asks; a later one keeps its default and ends the process.
        context.Cancel = Interlocked.CompareExchange(ref signal, number, 0) == 0;
    }
}
