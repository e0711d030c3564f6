using System.Numerics;

namespace ArStudio.Platform.Engine;

/// <summary>
/// Turns a desktop mouse into touches. Left button: finger 0. Right button: two fingers that
/// move together (a two-finger drag). Ctrl + left button: a pinch about the press point (drag
/// right or up to spread the fingers). The wheel pinches about the pointer: two fingers go down,
/// move apart (wheel up) or together (wheel down) by the notches of each frame, and lift the first
/// frame the wheel rests. Positions are window pixels, y down.
/// </summary>
public sealed class MouseTouchEmulator
{
    public const float PinchStartGap = 100f;
    public const float WheelPinchPixels = 20f;
    private static readonly Vector2 PairOffset = new(PinchStartGap / 2f, 0f);

    private enum Mode { None, One, Pair, Pinch, Wheel }

    private Mode _mode;
    private Vector2 _last;
    private Vector2 _anchor;
    private float _gap;
    private float _pendingWheel;
    private Touch[] _lastTouches = Array.Empty<Touch>();

    /// <summary>Touches for this frame from the mouse state.</summary>
    public IReadOnlyList<Touch> Update(Vector2 mouse, bool left, bool right, bool ctrl, float wheel)
    {
        if (_mode == Mode.None)
        {
            if (left && ctrl) return Begin(Mode.Pinch, mouse);
            if (left) return Begin(Mode.One, mouse);
            if (right) return Begin(Mode.Pair, mouse);
            if (wheel != 0f) { _pendingWheel = wheel; return Begin(Mode.Wheel, mouse); }
            return _lastTouches = Array.Empty<Touch>();
        }
        if (_mode == Mode.Wheel) return WheelPinch(wheel, buttons: left || right);

        bool held = _mode switch { Mode.One or Mode.Pinch => left, Mode.Pair => right, _ => false };
        if (!held) return End();

        Vector2 delta = mouse - _last;
        _last = mouse;
        return _mode switch
        {
            Mode.One => Emit(new Touch(0, Phase(delta), mouse, delta)),
            Mode.Pair => Emit(
                new Touch(0, Phase(delta), mouse - PairOffset, delta),
                new Touch(1, Phase(delta), mouse + PairOffset, delta)),
            _ => PinchMove(delta),
        };
    }

    private IReadOnlyList<Touch> Begin(Mode mode, Vector2 mouse)
    {
        _mode = mode;
        _last = mouse;
        _anchor = mouse;
        _gap = PinchStartGap;
        return mode switch
        {
            Mode.One => Emit(new Touch(0, TouchPhase.Began, mouse, Vector2.Zero)),
            _ => Emit(
                new Touch(0, TouchPhase.Began, _anchor - PairOffset, Vector2.Zero),
                new Touch(1, TouchPhase.Began, _anchor + PairOffset, Vector2.Zero)),
        };
    }

    private IReadOnlyList<Touch> PinchMove(Vector2 delta) => Spread(delta.X - delta.Y);

    private IReadOnlyList<Touch> WheelPinch(float wheel, bool buttons)
    {
        // The fingers went down the frame of the first notch; they move one frame later by what has turned since.
        float turned = _pendingWheel + wheel;
        _pendingWheel = 0f;
        if (turned == 0f || buttons) return End();
        return Spread(turned * WheelPinchPixels);
    }

    /// <summary>Both fingers move apart (or together) about the anchor by <paramref name="change"/> pixels of gap.</summary>
    private IReadOnlyList<Touch> Spread(float change)
    {
        float newGap = MathF.Max(10f, _gap + change);
        float half = (newGap - _gap) / 2f;
        _gap = newGap;
        var phase = half == 0f ? TouchPhase.Stationary : TouchPhase.Moved;
        var h = new Vector2(_gap / 2f, 0f);
        return Emit(
            new Touch(0, phase, _anchor - h, new Vector2(-half, 0f)),
            new Touch(1, phase, _anchor + h, new Vector2(half, 0f)));
    }

    private IReadOnlyList<Touch> End()
    {
        _mode = Mode.None;
        _pendingWheel = 0f;
        var ended = _lastTouches.Select(t => t with { Phase = TouchPhase.Ended, DeltaPosition = Vector2.Zero }).ToArray();
        _lastTouches = Array.Empty<Touch>();
        return ended;
    }

    private IReadOnlyList<Touch> Emit(params Touch[] touches) => _lastTouches = touches;

    private static TouchPhase Phase(Vector2 delta) => delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
}
