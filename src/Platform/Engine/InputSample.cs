using System.Numerics;

namespace ArStudio.Platform.Engine;

/// <summary>The raw state of mouse and keyboard at one poll of the devices, in window pixels (y down from the top).</summary>
public sealed record InputSample
{
    public Vector2 Mouse { get; init; }
    public bool Left { get; init; }
    public bool Right { get; init; }
    public bool Ctrl { get; init; }
    /// <summary>Wheel notches turned since the previous poll.</summary>
    public float Wheel { get; init; }
    public IReadOnlySet<Key> KeysDown { get; init; } = new HashSet<Key>();
    public string TypedText { get; init; } = "";
}
