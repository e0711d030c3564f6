/*
 * Build makes the element tree once and leaves it inactive; Open and Close then switch its root on
 * and off, so one dialog can be shown repeatedly. Open copies the text properties and the cancel
 * choice into the tree, so changes made while it is showing wait for the next Open. Either button
 * closes the dialog and then raises its event.
 */
using ArStudio.Platform.Engine;

namespace ArStudio.Platform.Ui;

/// <summary>
/// The toolkit's modal dialog: a title, a message and a confirm button (and optionally a cancel
/// button) on a card over a scrim that keeps the pointer from everything behind it.
/// </summary>
public sealed class UiModalWindow : Component
{
    /// <summary>
    /// Filled in by Build; on a component constructed directly they stay null and Open throws.
    /// </summary>
    private UiText _title = null!, _message = null!;
    private SceneObject _cancel = null!;

    public string TitleText { get; set; } = "";
    public string DescriptionText { get; set; } = "";
    public bool ShowCancelButton { get; set; }

    public bool IsOpen => Owner.ActiveSelf;

    public event Action? Confirmed;
    public event Action? Cancelled;

    /// <summary>Builds a closed dialog under <paramref name="parent"/> (usually a canvas).</summary>
    public static UiModalWindow Build(SceneObject parent, string name, string confirmCaption = "OK", string cancelCaption = "Cancel")
    {
        var root = UiKit.Element(parent, name);
        root.AddComponent(new UiBox { Color = UiTheme.Scrim });
        var card = UiKit.Panel(root, "Card", UiTheme.PanelRaised, 18f);
        card.Rect().Place(new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 0), new(480, 250));
        var modal = root.AddComponent(new UiModalWindow());
        modal._title = UiKit.Label(card, "Title", "", UiTheme.TitleSize);
        modal._title.Owner.Rect().TopBand(24, 40, 28, 28);
        modal._message = UiKit.Label(card, "Message", "", UiTheme.BodySize, UiTheme.TextDim);
        modal._message.VerticalAlign = TextVerticalAlign.Top;
        // The message ends at 76 + 90 = 166 units, 14 above the buttons, whose top is at 250 - 24
        // - 46 = 180.
        modal._message.Owner.Rect().TopBand(76, 90, 28, 28);
        var confirm = UiKit.Button(card, "Confirm", confirmCaption, modal.Confirm, UiTheme.Accent);
        confirm.Owner.Rect().Place(new(1, 1), new(1, 1), new(-28, -24), new(130, 46));
        var cancel = UiKit.Button(card, "Cancel", cancelCaption, modal.Cancel);
        // 172 is the confirm button's 28 margin and 130 width plus a 14 gap, so these offsets must
        // change together.
        cancel.Owner.Rect().Place(new(1, 1), new(1, 1), new(-172, -24), new(130, 46));
        modal._cancel = cancel.Owner;
        root.SetActive(false);
        return modal;
    }

    public void Open()
    {
        _title.Text = TitleText;
        _message.Text = DescriptionText;
        _cancel.SetActive(ShowCancelButton);
        Owner.SetActive(true);
    }

    public void Close() => Owner.SetActive(false);

    public void Confirm()
    {
        // Closing first lets a handler call Open again for a follow-up question without it being
        // hidden afterwards.
        Close();
        Confirmed?.Invoke();
    }

    public void Cancel()
    {
        Close();
        Cancelled?.Invoke();
    }
}
