using System.Numerics;
using ArStudio.Platform.Engine;

namespace ArStudio.Platform.Hosting;

/// <summary>
/// Builds a host's input frames from where each finger is, in screen positions from the bottom left (y up):
/// a new finger begins, a known one moves or stays, and a finger left out of a frame ends in it (it is still
/// listed that frame, as a device lists a lifted finger once).
/// </summary>
public sealed class TouchScript(int screenHeight)
{
    private readonly Dictionary<int, Vector2> _down = new();

    public InputSnapshot Frame(params (int Id, Vector2 At)[] fingers)
    {
        var touches = new List<Touch>();
        foreach (var (id, at) in fingers)
        {
            bool known = _down.TryGetValue(id, out var before);
            var delta = known ? at - before : Vector2.Zero;
            var phase = !known ? TouchPhase.Began : delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
            touches.Add(Window(new Touch(id, phase, at, delta)));
        }
        foreach (var (id, at) in _down.Where(d => fingers.All(f => f.Id != d.Key)).ToArray())
        {
            touches.Add(Window(new Touch(id, TouchPhase.Ended, at, Vector2.Zero)));
            _down.Remove(id);
        }
        foreach (var (id, at) in fingers) _down[id] = at;
        return new InputSnapshot { Touches = touches };
    }

    // Hosts deliver window pixels, y down.
    private Touch Window(Touch t) => t with
    {
        Position = new Vector2(t.Position.X, screenHeight - t.Position.Y),
        DeltaPosition = new Vector2(t.DeltaPosition.X, -t.DeltaPosition.Y),
    };
}
