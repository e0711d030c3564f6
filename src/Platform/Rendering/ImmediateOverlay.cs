/*
 * Draws labels, panels, sliders and buttons and decides in the same call whether the pointer acts
 * on them, so a control exists only while the caller keeps calling it. BeginPass has to run ahead
 * of the controls in a pass. The one state kept between frames is the rectangle where a press
 * began. It serves as the control's identity, so a control must keep exactly the same rectangle
 * from press to release.
 */
using System.Numerics;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Ui;
using Raylib_cs;

namespace ArStudio.Platform.Rendering;

/// <summary>The immediate-mode overlay: controls that read the pointer and draw through a painter in the same call. Rectangles are top-down pixels.</summary>
public sealed class ImmediateOverlay : IOverlay
{
    private readonly InputState _input;
    private readonly IPainter2D _painter;
    private ScreenRect? _pressedRect;

    public ImmediateOverlay(InputState input, IPainter2D painter)
    {
        _input = input;
        _painter = painter;
    }

    /// <summary>Call once per frame before the GUI pass; forgets a press when the pointer is released.</summary>
    public void BeginPass()
    {
        // The release frame still keeps the press, because Button needs it to recognise a click;
        // the frame after drops it.
        if (!_input.PointerPressed && !_input.PointerWentUp) _pressedRect = null;
    }

    public void Label(ScreenRect rect, string text)
    {
        // 60% of the height, held between 10 and 20 pixels: a height of 30 gives 18, one of 50
        // gives 20.
        float size = MathF.Min(20f, MathF.Max(10f, rect.Height * 0.6f));
        _painter.DrawText(text, new Vector2(rect.X, rect.Y + (rect.Height - size) / 2f), size, UiTheme.Text);
    }

    public void Panel(ScreenRect rect) => _painter.FillRoundedRect(rect, UiBox.Roundness(rect, UiTheme.Radius), UiTheme.Panel);

    public float HorizontalSlider(ScreenRect rect, float value, float min, float max)
    {
        var p = _input.ToTopDown(_input.PointerPosition);
        if (_input.PointerWentDown && rect.Contains(p) && !_input.PointerOverTopUi) _pressedRect = rect;
        // Only the press has to start inside; the drag goes on outside the rectangle, with the
        // value held at the nearer end.
        if (_input.PointerPressed && _pressedRect == rect && rect.Width > 0 && max != min)
        {
            // With X 50, width 200 and a range of 0 to 10, a pointer at 100 gives t 0.25 and the
            // value 2.5.
            float t = Math.Clamp((p.X - rect.X) / rect.Width, 0f, 1f);
            value = min + t * (max - min);
            _input.PointerOverUi = true;
        }
        // Equal bounds would divide by zero, so the knob rests at the left. The clamp affects the
        // drawing alone: an undragged value outside the range is returned as it came.
        float shown = max == min ? 0f : Math.Clamp((value - min) / (max - min), 0f, 1f);
        float trackY = rect.Y + rect.Height / 2f - 2f;
        _painter.FillRect(new ScreenRect(rect.X, trackY, rect.Width, 4f), UiTheme.Track);
        _painter.FillRect(new ScreenRect(rect.X, trackY, rect.Width * shown, 4f), UiTheme.Accent);
        float knob = MathF.Max(10f, rect.Height);
        _painter.FillRoundedRect(new ScreenRect(rect.X + rect.Width * shown - knob / 2f, rect.Y + (rect.Height - knob) / 2f, knob, knob), 1f, UiTheme.Text);
        return value;
    }

    public bool Button(ScreenRect rect, string text)
    {
        var p = _input.ToTopDown(_input.PointerPosition);
        // Under the menu (UI drawn above the overlay) the pointer is the menu's.
        bool inside = rect.Contains(p) && !_input.PointerOverTopUi;
        if (_input.PointerWentDown && inside) _pressedRect = rect;
        bool clicked = _input.PointerWentUp && inside && _pressedRect == rect;
        if (inside && (_input.PointerPressed || _input.PointerWentUp)) _input.PointerOverUi = true;
        _painter.FillRoundedRect(rect, 0.3f, inside ? UiTheme.Track : UiTheme.Card);
        float size = MathF.Min(22f, rect.Height * 0.5f);
        var m = _painter.MeasureText(text, size);
        _painter.DrawText(text, new Vector2(rect.X + (rect.Width - m.X) / 2f, rect.Y + (rect.Height - m.Y) / 2f), size, UiTheme.Text);
        // Used up at once, so a later button with the same rectangle cannot click in this pass
        // too.
        if (clicked) _pressedRect = null;
        return clicked;
    }
}
