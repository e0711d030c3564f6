using System.Numerics;
using ArStudio.Platform.Engine;
using Raylib_cs;

namespace ArStudio.Platform.Ui;

/// <summary>Builds the toolkit's common elements in the house style: panels, labels, buttons, toggles, sliders.</summary>
public static class UiKit
{
    /// <summary>An empty element with a rectangle that fills its parent.</summary>
    public static SceneObject Element(SceneObject parent, string name)
    {
        var o = new SceneObject(parent.Engine, name, parent);
        o.AddComponent(new UiRect()).Stretch();
        return o;
    }

    public static UiRect Rect(this SceneObject o) => o.GetComponent<UiRect>() ?? o.AddComponent(new UiRect());

    public static SceneObject Panel(SceneObject parent, string name, Color color, float radius = UiTheme.Radius)
    {
        var o = Element(parent, name);
        o.AddComponent(new UiBox { Color = color, CornerRadius = radius });
        return o;
    }

    public static UiText Label(SceneObject parent, string name, string text, float size = UiTheme.BodySize,
        Color? color = null, TextAlign align = TextAlign.Left)
    {
        var o = Element(parent, name);
        return o.AddComponent(new UiText { Text = text, FontSize = size, Color = color ?? UiTheme.Text, Align = align });
    }

    /// <summary>A rounded button with a centred caption (child "Text").</summary>
    public static UiButton Button(SceneObject parent, string name, string caption, Action? clicked = null,
        Color? color = null, float size = UiTheme.BodySize)
    {
        var o = Element(parent, name);
        o.AddComponent(new UiBox { Color = color ?? UiTheme.Card, CornerRadius = UiTheme.Radius });
        Label(o, "Text", caption, size, UiTheme.Text, TextAlign.Center).Wrap = false;
        var button = o.AddComponent(new UiButton());
        if (clicked is not null) button.Clicked += clicked;
        return button;
    }

    /// <summary>A pill-shaped toggle with a caption; its accent background (child "Selected") shows while it is on.</summary>
    public static UiToggle Toggle(SceneObject parent, string name, string caption, UiToggleGroup? group = null, float size = UiTheme.BodySize)
    {
        var o = Element(parent, name);
        o.AddComponent(new UiBox { Color = UiTheme.Card, CornerRadius = 100f });
        var selected = Panel(o, "Selected", UiTheme.Accent, 100f);
        selected.SetActive(false);
        Label(o, "Text", caption, size, UiTheme.Text, TextAlign.Center).Wrap = false;
        var toggle = o.AddComponent(new UiToggle { Checkmark = selected });
        toggle.Group = group;
        return toggle;
    }

    public static UiSlider Slider(SceneObject parent, string name, float min, float max, float value)
    {
        var o = Element(parent, name);
        var slider = o.AddComponent(new UiSlider { Min = min, Max = max });
        slider.Value = value;
        return slider;
    }

    /// <summary>Places an element at a fixed offset from its parent's top-left corner.</summary>
    public static UiRect At(this UiRect rect, float x, float y, float width, float height) =>
        rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(width, height));
}
