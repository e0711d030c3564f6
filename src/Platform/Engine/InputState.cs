using System.Numerics;

namespace ArStudio.Platform.Engine;

/// <summary>The input of the current frame: touches, keys (with went-down and went-up edges), pointer and wheel.</summary>
public sealed class InputState
{
    private InputSnapshot _current = InputSnapshot.Empty;
    private InputSnapshot _previous = InputSnapshot.Empty;

    public IReadOnlyList<Touch> Touches => _current.Touches;
    public int TouchCount => _current.Touches.Count;
    public Vector2 PointerPosition => _current.PointerPosition;
    public bool PointerPressed => _current.PointerPressed;
    public bool PointerWentDown => _current.PointerPressed && !_previous.PointerPressed;
    public bool PointerWentUp => !_current.PointerPressed && _previous.PointerPressed;
    public float Wheel => _current.Wheel;
    public string TypedText => _current.TypedText;

    public bool GetKey(Key key) => _current.KeysDown.Contains(key);
    public bool GetKeyDown(Key key) => _current.KeysDown.Contains(key) && !_previous.KeysDown.Contains(key);
    public bool GetKeyUp(Key key) => !_current.KeysDown.Contains(key) && _previous.KeysDown.Contains(key);

    /// <summary>Set by UI that consumed the pointer this frame, so scene controls can ignore it.</summary>
    public bool PointerOverUi { get; set; }

    internal void BeginFrame(InputSnapshot snapshot)
    {
        _previous = _current;
        _current = snapshot;
        PointerOverUi = false;
    }
}
