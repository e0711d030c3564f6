namespace ArStudio.Platform.Engine;

/// <summary>What a routine waits for before its next step. Yielding null waits one frame.</summary>
public abstract class RoutineStep
{
    internal abstract bool IsReady(EngineTime time);

    /// <summary>Waits <paramref name="seconds"/> of scaled time, counted from the frame it is yielded.</summary>
    public static RoutineStep Seconds(float seconds) => new WaitSeconds(seconds);

    public static RoutineStep Until(Func<bool> condition) => new WaitUntil(condition);

    /// <summary>Waits for a task from another thread; the routine resumes on the main thread.</summary>
    public static RoutineStep ForTask(Task task) => new WaitUntil(() => task.IsCompleted);

    private sealed class WaitSeconds(float seconds) : RoutineStep
    {
        private double _until = double.NaN;

        internal override bool IsReady(EngineTime time)
        {
            if (double.IsNaN(_until)) _until = time.Time + seconds;
            return time.Time >= _until - 1e-9;
        }
    }

    private sealed class WaitUntil(Func<bool> condition) : RoutineStep
    {
        internal override bool IsReady(EngineTime time) => condition();
    }
}
