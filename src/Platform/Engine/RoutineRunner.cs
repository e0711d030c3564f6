/*
 * Steps iterator bodies: Start runs the first step at once, and each Tick resumes, through
 * Advance, the routines whose wait is over. Advance stores what the body yielded as the next wait.
 * Ending a routine only sets IsFinished; a sweep then drops it from the list.
 */
namespace ArStudio.Platform.Engine;

/// <summary>Resumes routines once per frame, after the frame calls.</summary>
public sealed class RoutineRunner
{
    private readonly AppEngine _engine;
    private readonly List<Routine> _routines = new();

    internal RoutineRunner(AppEngine engine) => _engine = engine;

    public int Count => _routines.Count;

    internal Routine Start(Behaviour owner, IEnumerator<RoutineStep?> body, string? name)
    {
        var routine = new Routine(owner, body, name);
        // Listed before its first step, so a Stop called from inside that step finds it.
        _routines.Add(routine);
        Advance(routine);
        return routine;
    }

    internal void Stop(Behaviour owner, string name)
    {
        foreach (var r in _routines)
            if (ReferenceEquals(r.Owner, owner) && r.Name == name) r.IsFinished = true;
        _routines.RemoveAll(r => r.IsFinished);
    }

    internal void StopAll(Behaviour owner)
    {
        foreach (var r in _routines)
            if (ReferenceEquals(r.Owner, owner)) r.IsFinished = true;
        _routines.RemoveAll(r => r.IsFinished);
    }

    internal void StopAllOf(SceneObject root)
    {
        foreach (var r in _routines)
            if (r.Owner.IsAttached && IsUnder(r.Owner.Owner, root)) r.IsFinished = true;
        _routines.RemoveAll(r => r.IsFinished);
    }

    internal void Tick()
    {
        // Loops over a copy, since a resumed body may start or stop routines and so change the
        // list.
        foreach (var routine in _routines.ToArray())
        {
            if (routine.IsFinished) continue;
            // Paused, not ended: a Seconds wait keeps its end time meanwhile.
            if (!routine.Owner.IsAttached || !routine.Owner.Owner.ActiveInHierarchy) continue;
            // At most one step per frame: a routine started in frame 7 resumes in frame 8 at the
            // earliest.
            if (routine.AdvancedAtFrame == _engine.Time.FrameCount) continue;
            if (routine.WaitsForFrame) { routine.WaitsForFrame = false; Advance(routine); continue; }
            if (routine.Waiting is not null && routine.Waiting.IsReady(_engine.Time)) Advance(routine);
        }
        _routines.RemoveAll(r => r.IsFinished);
    }

    private void Advance(Routine routine)
    {
        routine.AdvancedAtFrame = _engine.Time.FrameCount;
        try
        {
            if (!routine.Body.MoveNext()) { routine.IsFinished = true; return; }
        }
        catch (Exception e)
        {
            routine.IsFinished = true;
            _engine.Log.Exception($"Routine {routine.Name ?? "(unnamed)"} of {routine.Owner} failed", e);
            return;
        }
        var step = routine.Body.Current;
        routine.Waiting = step;
        // Null waits one frame. For a Seconds step, the IsReady call below fixes the end time: 2 s
        // yielded at time 10 ends at 12.
        routine.WaitsForFrame = step is null;
        // A wait that is already satisfied still yields for at least this frame.
        step?.IsReady(_engine.Time);
    }

    private static bool IsUnder(SceneObject o, SceneObject root)
    {
        for (var p = o; p is not null; p = p.Parent) if (ReferenceEquals(p, root)) return true;
        return false;
    }
}
