using System.Numerics;

namespace ArStudio.Platform.Engine;

/// <summary>What the host read from its devices for one frame. Positions are window pixels, y down from the top.</summary>
public sealed record InputSnapshot
{
    public IReadOnlyList<Touch> Touches { get; init; } = Array.Empty<Touch>();
    public IReadOnlySet<Key> KeysDown { get; init; } = new HashSet<Key>();
    public Vector2 PointerPosition { get; init; }
    public bool PointerPressed { get; init; }
    public float Wheel { get; init; }
    /// <summary>Unicode characters typed this frame, for text fields.</summary>
    public string TypedText { get; init; } = "";

    public static readonly InputSnapshot Empty = new();
}
