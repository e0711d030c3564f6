namespace ArStudio.Platform.Engine;

/// <summary>
/// Folds the device polls between two frames into that frame's input, so that a press shorter than a
/// frame still happens: a button or key down at any poll counts as down for the frame (its release
/// shows the frame after), wheel turns add up and typed text is kept in order. The mouse becomes
/// touches here, once per frame, from the folded state.
/// </summary>
public sealed class InputLatch
{
    private readonly MouseTouchEmulator _touches = new();
    private InputSample? _folded;

    /// <summary>Adds one poll of the devices to the frame being gathered.</summary>
    public void Add(InputSample sample)
    {
        if (_folded is not { } f) { _folded = sample; return; }
        var keys = new HashSet<Key>(f.KeysDown);
        keys.UnionWith(sample.KeysDown);
        _folded = new InputSample
        {
            Mouse = sample.Mouse,
            Left = f.Left || sample.Left,
            Right = f.Right || sample.Right,
            Ctrl = f.Ctrl || sample.Ctrl,
            Wheel = f.Wheel + sample.Wheel,
            KeysDown = keys,
            TypedText = f.TypedText + sample.TypedText,
        };
    }

    /// <summary>The input of the frame that starts now, from the polls since the last frame and <paramref name="atFrameStart"/>.</summary>
    public InputSnapshot TakeFrame(InputSample atFrameStart)
    {
        Add(atFrameStart);
        var s = _folded!;
        _folded = null;
        return new InputSnapshot
        {
            Touches = _touches.Update(s.Mouse, s.Left, s.Right, s.Ctrl, s.Wheel),
            KeysDown = s.KeysDown,
            PointerPosition = s.Mouse,
            PointerPressed = s.Left,
            Wheel = s.Wheel,
            TypedText = s.TypedText,
        };
    }
}
