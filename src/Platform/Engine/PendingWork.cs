namespace ArStudio.Platform.Engine;

/// <summary>
/// Background work whose results come back to the main thread (asset loads, a camera's first frame). The headless
/// host waits for it between frames, so a run shows the same thing on the same frame every time.
/// </summary>
public sealed class PendingWork
{
    private readonly object _gate = new();
    private readonly List<(Task Task, string What)> _tasks = new();

    /// <summary>Tracks <paramref name="task"/> until it completes; it should complete only once its result is posted.</summary>
    public void Track(Task task, string what)
    {
        if (task.IsCompleted) return;
        lock (_gate) _tasks.Add((task, what));
    }

    /// <summary>Work tracked and not yet complete.</summary>
    public int Count
    {
        get
        {
            lock (_gate)
            {
                _tasks.RemoveAll(t => t.Task.IsCompleted);
                return _tasks.Count;
            }
        }
    }

    /// <summary>
    /// Waits until every tracked task has completed, work tracked meanwhile included, for at most
    /// <paramref name="timeout"/> in all or until <paramref name="cancel"/>; returns what is still running then
    /// (empty when all came in). Work that timed out is no longer waited for.
    /// </summary>
    public IReadOnlyList<string> WaitAll(TimeSpan timeout, CancellationToken cancel = default)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (true)
        {
            Task[] running;
            lock (_gate)
            {
                _tasks.RemoveAll(t => t.Task.IsCompleted);
                if (_tasks.Count == 0) return [];
                running = _tasks.Select(t => t.Task).ToArray();
            }
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero || !WaitQuietly(running, left, cancel))
                lock (_gate)
                {
                    // Late work is waited for once: work that never ends must not hold up every later frame.
                    var late = _tasks.Where(t => !t.Task.IsCompleted).Select(t => t.What).ToList();
                    if (!cancel.IsCancellationRequested) _tasks.Clear();
                    return late;
                }
        }
    }

    // A failed or cancelled task has still come in: its continuation reports the failure.
    private static bool WaitQuietly(Task[] tasks, TimeSpan timeout, CancellationToken cancel)
    {
        try { return Task.WaitAll(tasks, (int)Math.Ceiling(timeout.TotalMilliseconds), cancel); }
        catch (AggregateException) { return true; }
        catch (OperationCanceledException) { return false; }
    }
}
