/*
 * Shows the chosen option and, on a click, builds a popup of rows under the canvas's object
 * instead of under the control itself. The rows come from Options as they stand when Open runs;
 * picking one goes through Choose to the Value setter, which raises ValueChanged, and then to
 * Close. Paint draws just the closed control, while the popup is made of ordinary boxes and
 * buttons.
 */
using System.Numerics;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Rendering;

namespace ArStudio.Platform.Ui;

/// <summary>
/// A drop-down list: shows the chosen option; a click opens the options over everything else on
/// its canvas, a click on one chooses it, a click anywhere else closes the list.
/// </summary>
public sealed class UiDropdown : UiGraphic, IUiClickHandler
{
    public const float RowHeight = 40f;
    private int _value;
    private SceneObject? _list;

    public List<string> Options { get; } = new();
    public float FontSize { get; set; } = UiTheme.BodySize;
    /// <summary>
    /// A list destroyed by other code counts as closed even while _list still refers to it, so Open
    /// can build a new one.
    /// </summary>
    public bool IsOpen => _list is { IsDestroyed: false, IsDestroyRequested: false };

    public event Action<int>? ValueChanged;

    /// <summary>Index of the chosen option.</summary>
    public int Value
    {
        get => _value;
        set
        {
            // With no options the upper bound would be −1 and Clamp would throw; with three, 7
            // becomes 2.
            int v = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
            if (v == _value) return;
            _value = v;
            ValueChanged?.Invoke(v);
        }
    }

    /// <summary>
    /// Clamped again because Options can shrink after the choice: with _value 4 and two options
    /// left, this shows Options[1].
    /// </summary>
    public string Caption => Options.Count == 0 ? "" : Options[Math.Clamp(_value, 0, Options.Count - 1)];

    public void Click(UiPointer pointer)
    {
        if (IsOpen) Close();
        else Open();
    }

    public void Open()
    {
        var canvas = Canvas.Above(Owner);
        if (canvas is null || IsOpen) return;
        var at = GetComponent<UiRect>()!.ScreenRect;
        float s = canvas.Scale;
        _list = UiKit.Element(canvas.Owner, Owner.Name + " List");
        // Invisible, yet still a raycast target, so a click beside the options reaches the button
        // that closes the list.
        _list.AddComponent(new UiBox { Color = Raylib_cs.Color.Blank });
        _list.AddComponent(new UiButton()).Clicked += Close;

        // Opaque: the controls it covers must not show through.
        var box = UiKit.Panel(_list, "Options", UiTheme.PanelRaised with { A = 255 });
        // Pixels divided by the scale give UI units; three options need 3 × 40 + 8 = 128, leaving
        // 4 above and below the rows.
        box.Rect().At(at.X / s, (at.Y + at.Height) / s + 4f, at.Width / s, Options.Count * RowHeight + 8f);
        for (int i = 0; i < Options.Count; i++)
        {
            // The lambda needs its own copy: a shared i would equal Options.Count by the time a
            // row is clicked.
            int index = i;
            var row = UiKit.Button(box, "Item " + i, Options[i], () => Choose(index),
                i == _value ? UiTheme.AccentSoft : Raylib_cs.Color.Blank, FontSize);
            row.Owner.Rect().At(4f, 4f + i * RowHeight, at.Width / s - 8f, RowHeight);
        }
    }

    public void Close()
    {
        if (_list is not null) Engine.Destroy(_list);
        _list = null;
    }

    private void Choose(int index)
    {
        // ValueChanged handlers run here, while the list is still open.
        Value = index;
        Close();
    }

    public override void Paint(IPainter2D painter, ScreenRect rect, float alpha)
    {
        float s = Canvas.Above(Owner)?.Scale ?? 1f;
        painter.FillRoundedRect(rect, UiBox.Roundness(rect, UiTheme.Radius * s), Fade(UiTheme.Card, alpha));
        float size = FontSize * s;
        var pad = 14f * s;
        painter.DrawText(Caption, new Vector2(rect.X + pad, rect.Y + (rect.Height - size) / 2f), size, Fade(Color, alpha));
        // A small chevron on the right, drawn as two strokes.
        var c = new Vector2(rect.X + rect.Width - pad - 6f * s, rect.Y + rect.Height / 2f);
        float d = 5f * s;
        var tint = Fade(UiTheme.TextDim, alpha);
        painter.DrawLine(c + new Vector2(-d, -d / 2f), c + new Vector2(0, d / 2f), 2f * s, tint);
        painter.DrawLine(c + new Vector2(0, d / 2f), c + new Vector2(d, -d / 2f), 2f * s, tint);
    }
}
