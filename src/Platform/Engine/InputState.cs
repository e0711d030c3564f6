using System.Numerics;

namespace ArStudio.Platform.Engine;

/// <summary>
/// The input of the current frame: touches, keys (with went-down and went-up edges), pointer and wheel.
/// Positions here are screen pixels from the bottom-left corner, y up; hosts deliver window pixels
/// (y down from the top) and this is the one place that turns one into the other.
/// </summary>
public sealed class InputState
{
    private InputSnapshot _current = InputSnapshot.Empty;
    private InputSnapshot _previous = InputSnapshot.Empty;
    private IReadOnlyList<Touch> _touches = Array.Empty<Touch>();
    private Action? _poll;

    public IReadOnlyList<Touch> Touches => _touches;
    public int TouchCount => _touches.Count;
    public Vector2 PointerPosition { get; private set; }
    public bool PointerPressed => _current.PointerPressed;
    public bool PointerWentDown => _current.PointerPressed && !_previous.PointerPressed;
    public bool PointerWentUp => !_current.PointerPressed && _previous.PointerPressed;
    public float Wheel => _current.Wheel;
    public string TypedText => _current.TypedText;

    /// <summary>Height in pixels of the screen the positions of this frame refer to.</summary>
    public int ScreenHeight { get; private set; }

    public bool GetKey(Key key) => _current.KeysDown.Contains(key);
    public bool GetKeyDown(Key key) => _current.KeysDown.Contains(key) && !_previous.KeysDown.Contains(key);
    public bool GetKeyUp(Key key) => !_current.KeysDown.Contains(key) && _previous.KeysDown.Contains(key);

    /// <summary>Set by UI that consumed the pointer this frame, so scene controls can ignore it.</summary>
    public bool PointerOverUi { get; set; }

    /// <summary>Set by UI drawn above the immediate overlay that took the pointer this frame: the overlay's controls leave it alone.</summary>
    public bool PointerOverTopUi { get; set; }

    /// <summary>Installed by a host that can read its devices at any time; null for none.</summary>
    public void SetPoller(Action? poll) => _poll = poll;

    /// <summary>
    /// Reads the devices now, in the middle of a frame, so a press and release that both fall within
    /// a long frame are not lost; what it reads shows in the next frame. Frames call it between their
    /// phases; a behaviour that works long may call it after its work.
    /// </summary>
    public void Poll() => _poll?.Invoke();

    /// <summary>
    /// A screen position (y up) in the top-down pixels the UI lays out and draws in. The same flip
    /// turns window pixels into screen positions.
    /// </summary>
    public Vector2 ToTopDown(Vector2 position) => new(position.X, ScreenHeight - position.Y);

    internal void BeginFrame(InputSnapshot snapshot, int screenHeight)
    {
        _previous = _current;
        _current = snapshot;
        ScreenHeight = screenHeight;
        PointerPosition = ToTopDown(snapshot.PointerPosition);
        _touches = snapshot.Touches.Count == 0
            ? Array.Empty<Touch>()
            : snapshot.Touches.Select(t => t with
            {
                Position = ToTopDown(t.Position),
                DeltaPosition = new Vector2(t.DeltaPosition.X, -t.DeltaPosition.Y),
            }).ToArray();
        PointerOverUi = false;
        PointerOverTopUi = false;
    }
}
