using System.Numerics;
using System.Runtime.CompilerServices;
using ArStudio.Platform.Engine;

namespace ArStudio.Platform.Ui;

/// <summary>
/// Routes the pointer to the UI once per frame for all canvases of an engine: clicks, drags and
/// the wheel go to the topmost element hit, and the engine's input is marked as over the UI while
/// the pointer is over an element that blocks it or a press that began on one is held.
/// </summary>
public sealed class UiPointerRouter
{
    /// <summary>Pixels a press may move before it becomes a drag of the scroll view (or other drag handler) above it.</summary>
    public const float DragThreshold = 8f;

    private static readonly ConditionalWeakTable<AppEngine, UiPointerRouter> Routers = new();

    private readonly AppEngine _engine;
    private long _processedFrame = -1;
    private SceneObject? _pressed;
    private bool _pressInteractable;
    private bool _pressedOnTop;
    private IUiDragHandler? _drag;
    private bool _dragging;
    private Vector2 _pressPosition, _last;

    private UiPointerRouter(AppEngine engine) => _engine = engine;

    public static UiPointerRouter For(AppEngine engine) => Routers.GetValue(engine, e => new UiPointerRouter(e));

    /// <summary>The element under the pointer in the last routed frame, or null.</summary>
    public SceneObject? Hovered { get; private set; }

    public void Process()
    {
        if (_processedFrame == _engine.Time.FrameCount) return;
        _processedFrame = _engine.Time.FrameCount;
        var input = _engine.Input;
        // Presses, drags and clicks are worked out in the UI's top-down pixels.
        var position = input.ToTopDown(input.PointerPosition);
        var hit = UiHitTest.RaycastTopDown(_engine, position);
        Hovered = hit?.Object;
        if (hit is not null) input.PointerOverUi = true;
        if (hit is { } over && Canvas.Above(over.Object) is { AboveOverlay: true }) input.PointerOverTopUi = true;

        if (input.PointerWentDown && hit is { } down) Press(down, position);
        if (_pressed is not null && _pressed.IsDestroyed) _pressed = null;
        if (_pressed is null) { _last = position; ScrollWheel(hit, input.Wheel); return; }

        input.PointerOverUi = true;
        if (_pressedOnTop) input.PointerOverTopUi = true;
        var pointer = new UiPointer(position, position - _last, _pressPosition);
        _last = position;
        if (input.PointerPressed)
        {
            if (!_dragging && _drag is not null && Vector2.Distance(position, _pressPosition) > DragThreshold) _dragging = true;
            if (_dragging) _drag!.Drag(pointer);
        }
        else if (input.PointerWentUp || !input.PointerPressed)
        {
            if (_dragging) _drag!.EndDrag(pointer);
            else if (_pressInteractable && hit is { } up && IsSelfOrBelow(up.Object, _pressed))
                UiHitTest.HandlerFor<IUiClickHandler>(_pressed)?.Click(pointer);
            _pressed = null;
            _drag = null;
            _dragging = false;
        }
        ScrollWheel(hit, input.Wheel);
    }

    private void Press(UiElement hit, Vector2 position)
    {
        _pressed = hit.Object;
        _pressedOnTop = Canvas.Above(hit.Object) is { AboveOverlay: true };
        _pressInteractable = hit.Interactable;
        _pressPosition = _last = position;
        _drag = hit.Interactable ? UiHitTest.HandlerFor<IUiDragHandler>(hit.Object) : null;
        // A control pressed on itself (a slider) drags at once; a child (a button in a scroll view) only after the threshold.
        _dragging = _drag is Component c && ReferenceEquals(c.Owner, hit.Object);
    }

    private static void ScrollWheel(UiElement? hit, float wheel)
    {
        if (wheel != 0f && hit is { } h) UiHitTest.HandlerFor<IUiScrollHandler>(h.Object)?.Scroll(wheel);
    }

    private static bool IsSelfOrBelow(SceneObject obj, SceneObject ancestor)
    {
        for (var o = obj; o is not null; o = o.Parent)
            if (ReferenceEquals(o, ancestor)) return true;
        return false;
    }
}
