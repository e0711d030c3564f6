namespace ArStudio.Platform.Engine;

/// <summary>
/// One piece of work at a time beside the frame loop: started from the main thread on the thread pool, its result
/// taken back on the main thread once it is done. The headless host waits for it between frames, so runs still repeat.
/// </summary>
public sealed class OffFrameJob<T>
{
    private readonly AppEngine _engine;
    private readonly string _what;
    private Task<T>? _task;

    /// <param name="what">What the work is, for the headless host's note when it is late.</param>
    public OffFrameJob(AppEngine engine, string what)
    {
        _engine = engine;
        _what = what;
    }

    /// <summary>A job was started and its result not yet taken.</summary>
    public bool IsBusy => _task is not null;

    public void Start(Func<T> work)
    {
        if (_task is not null) throw new InvalidOperationException($"{_what} is still running");
        _task = Task.Run(work);
        _engine.Pending.Track(_task, _what);
    }

    /// <summary>
    /// Takes the result of a job that has finished: false while it runs or when none was started. A job that threw
    /// gives its exception instead of a result.
    /// </summary>
    public bool TryTake(out T? result, out Exception? error)
    {
        result = default;
        error = null;
        if (_task is not { IsCompleted: true } done) return false;
        _task = null;
        if (done.IsCompletedSuccessfully) result = done.Result;
        else error = done.Exception?.GetBaseException() ?? new OperationCanceledException(_what);
        return true;
    }

    /// <summary>Waits for a running job (so that what it works with may change) and takes its result as <see cref="TryTake"/> does.</summary>
    public bool Finish(out T? result, out Exception? error)
    {
        if (_task is { } running)
        {
            try { running.Wait(); }
            catch (AggregateException) { /* given back below */ }
        }
        return TryTake(out result, out error);
    }

    /// <summary>Runs <paramref name="release"/> once no job runs: now, or on the pool after the running one.</summary>
    public void AfterRunning(Action release)
    {
        if (_task is { IsCompleted: false } running) running.ContinueWith(_ => release(), TaskScheduler.Default);
        else release();
    }
}
