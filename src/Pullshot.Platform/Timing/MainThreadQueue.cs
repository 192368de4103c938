using System.Collections.Concurrent;
using Pullshot.Platform.Hosting;

namespace Pullshot.Platform.Timing;

/// <summary>
/// Continuations of work that finished off the main thread (or at once, inline) wait here for the
/// frame's turn, after the per-frame steps; they never run inside the call that started the work.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> pending = new();
    private readonly Engine engine;

    internal MainThreadQueue(Engine engine)
    {
        this.engine = engine;
    }

    /// <summary>Continuations waiting for the next turn.</summary>
    public int PendingCount => pending.Count;

    /// <summary>Runs <paramref name="action"/> on the main thread at the next turn; callable from any thread.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        pending.Enqueue(action);
    }

    /// <summary>
    /// Runs <paramref name="continuation"/> with the task's result on the main thread once it has
    /// finished. A task that fails or is cancelled is reported as an error instead.
    /// </summary>
    public void ContinueWith<T>(Task<T> task, Action<T> continuation)
    {
        ArgumentNullException.ThrowIfNull(task);
        ArgumentNullException.ThrowIfNull(continuation);
        task.ContinueWith(
            t => Post(() =>
            {
                if (t.IsCompletedSuccessfully)
                {
                    continuation(t.Result);
                }
                else
                {
                    engine.ReportException(null, t.Exception?.GetBaseException() ?? new TaskCanceledException(t));
                }
            }),
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }

    internal void RunPending()
    {
        // Only what was waiting when the turn began: a continuation that posts again runs next frame.
        for (int n = pending.Count; n > 0 && pending.TryDequeue(out Action? a); n--)
        {
            engine.GuardAction(a);
        }
    }
}
