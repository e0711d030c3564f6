/*
 * Holds one routine's iterator and its wait state, which RoutineRunner updates as it steps the
 * body.
 */
namespace ArStudio.Platform.Engine;

/// <summary>A running step-wise routine of a behaviour.</summary>
public sealed class Routine
{
    internal Routine(Behaviour owner, IEnumerator<RoutineStep?> body, string? name)
    {
        Owner = owner;
        Body = body;
        Name = name;
    }

    public Behaviour Owner { get; }
    public string? Name { get; }
    public bool IsFinished { get; internal set; }
    internal IEnumerator<RoutineStep?> Body { get; }
    internal RoutineStep? Waiting { get; set; }
    internal bool WaitsForFrame { get; set; }
    /// <summary>
    /// Frame of the latest step, stamped by RoutineRunner.Advance; -1 until the first one.
    /// </summary>
    internal long AdvancedAtFrame { get; set; } = -1;
}
