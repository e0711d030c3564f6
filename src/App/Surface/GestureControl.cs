namespace ArStudio.App.Surface;

/// <summary>Where a <see cref="TouchController"/> is in telling one- and two-finger gestures apart.</summary>
public enum GestureControl
{
    NoTouch = 0,
    OneMove = 1,
    TwoWait = 2,
    TwoMove = 3,
    TwoRotate = 4,
    TwoScale = 5,
    OutOfControl = 6,
}
