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
        var fill = color ?? UiTheme.Card;
        o.AddComponent(new UiBox { Color = fill, CornerRadius = UiTheme.Radius });
        Label(o, "Text", caption, size, UiTheme.TextOn(fill), TextAlign.Center).Wrap = false;
        var button = o.AddComponent(new UiButton());
        if (clicked is not null) button.Clicked += clicked;
        return button;
    }

    /// <summary>
    /// A pill-shaped switch with a caption. Its state shows by shape as well as colour: a ring at the
    /// left is hollow while it is off and holds a dot while it is on, when the pill also fills with the
    /// accent (child "Selected") and the caption turns dark to stay readable on it.
    /// </summary>
    public static UiToggle Toggle(SceneObject parent, string name, string caption, UiToggleGroup? group = null, float size = UiTheme.BodySize)
    {
        var (o, selected) = ToggleBase(parent, name, UiTheme.Card);
        var dot = Panel(selected, "Dot", UiTheme.TextOnBright, 100f);
        dot.Rect().Place(new(0, 0.5f), new(0, 0.5f), new(17, 0), new(8, 8));
        var ring = Element(o, "Mark");
        ring.Rect().Place(new(0, 0.5f), new(0, 0.5f), new(12, 0), new(18, 18));
        var ringBox = ring.AddComponent(new UiBox { Filled = false, BorderColor = UiTheme.TextDim, BorderWidth = 2f, CornerRadius = 9f, RaycastTarget = false });
        var toggle = ToggleCore(o, selected, caption, group, size, on => ringBox.BorderColor = on ? UiTheme.TextOnBright : UiTheme.TextDim);
        // The caption is centred in the room right of the mark.
        o.FindChild("Text")?.Rect().Stretch(34, 0, 10, 0);
        return toggle;
    }

    /// <summary>A tab of a tab bar: plain while off; on, the accent pill with a dark caption and a bar under it.</summary>
    public static UiToggle Tab(SceneObject parent, string name, string caption, UiToggleGroup group, float size = UiTheme.BodySize)
    {
        var (o, selected) = ToggleBase(parent, name, Color.Blank);
        var bar = Panel(selected, "Bar", UiTheme.TextOnBright, 2f);
        bar.Rect().Place(new(0.5f, 1f), new(0.5f, 1f), new(0, -5), new(28, 3));
        return ToggleCore(o, selected, caption, group, size, null);
    }

    private static (SceneObject Toggle, SceneObject Selected) ToggleBase(SceneObject parent, string name, Color fill)
    {
        var o = Element(parent, name);
        // A blank box still takes the pointer.
        o.AddComponent(new UiBox { Color = fill, CornerRadius = 100f });
        var selected = Panel(o, "Selected", UiTheme.Accent, 100f);
        selected.SetActive(false);
        return (o, selected);
    }

    private static UiToggle ToggleCore(SceneObject o, SceneObject selected, string caption, UiToggleGroup? group, float size, Action<bool>? changed)
    {
        var label = Label(o, "Text", caption, size, UiTheme.Text, TextAlign.Center);
        label.Wrap = false;
        var toggle = o.AddComponent(new UiToggle { Checkmark = selected });
        toggle.ValueChanged += on =>
        {
            label.Color = on ? UiTheme.TextOn(UiTheme.Accent) : UiTheme.Text;
            changed?.Invoke(on);
        };
        toggle.Group = group;
        return toggle;
    }

    /// <summary>
    /// A foldable panel: a header button (caption "Text") and below it the body, a panel of
    /// <paramref name="bodyHeight"/> units that the header folds away and back.
    /// </summary>
    public static UiFoldout Foldout(SceneObject parent, string name, string openCaption, string foldedCaption, float headerHeight, float bodyHeight, float size = UiTheme.BodySize)
    {
        var o = Element(parent, name);
        var foldout = o.AddComponent(new UiFoldout { OpenCaption = openCaption, FoldedCaption = foldedCaption });
        var header = Button(o, "Header", openCaption, foldout.Toggle, UiTheme.Panel, size);
        header.Owner.Rect().TopBand(0, headerHeight);
        var body = Panel(o, "Body", UiTheme.Panel, 16f);
        body.Rect().TopBand(headerHeight + 8f, bodyHeight);
        foldout.Body = body;
        foldout.Caption = header.Owner.FindChild("Text")?.GetComponent<UiText>();
        return foldout;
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
