using ArStudio.Platform.Engine;

namespace ArStudio.Platform.Ui;

/// <summary>A panel whose body folds away behind its header button, so it covers the picture only while wanted; the header says what a click will do.</summary>
public sealed class UiFoldout : Component
{
    /// <summary>What folds away.</summary>
    public SceneObject? Body { get; set; }

    /// <summary>The header's caption: <see cref="OpenCaption"/> while open, <see cref="FoldedCaption"/> while folded.</summary>
    public UiText? Caption { get; set; }

    public string OpenCaption { get; set; } = "Hide";
    public string FoldedCaption { get; set; } = "Show";

    public bool IsOpen { get; private set; } = true;

    public void Toggle() => SetOpen(!IsOpen);

    public void SetOpen(bool open)
    {
        IsOpen = open;
        Body?.SetActive(open);
        if (Caption is not null) Caption.Text = open ? OpenCaption : FoldedCaption;
    }
}
