using System.Globalization;
using ArStudio.App.Ui;
using ArStudio.Platform.Assets;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Ui;

namespace ArStudio.App.Shell;

/// <summary>
/// Shows a running content download as a bar with the item's name and its percentage; hides itself a moment after it ends. It sits in
/// the top row between the menu (its button, or the open panel) and the camera button, narrower and saying only
/// what and how far where room is short; beside an open panel with no room at all, it takes the panel's subtitle's place.
/// </summary>
public sealed class DownloadProgressView : Behaviour
{
    public const float LingerSeconds = 1.5f;

    /// <summary>The banner's size in UI units.</summary>
    public const float Width = 420f, NarrowWidth = 180f, Height = 44f;

    public UiImage? bar;
    public UiText? label;
    public UiCanvasGroup? group;
    public UiRect? card;
    public CatalogPanelPresenter? menu;
    public UiCanvasGroup? cameraButton;
    public UiCanvasGroup? subtitle;

    /// <summary>The menu's margin and the catalog panel's width, in UI units.</summary>
    public float margin = 16f, panelWidth = 460f;

    private IAssetStore? _store;
    private double _hideAt = double.PositiveInfinity;
    private DownloadProgress? _last;
    private readonly Dictionary<string, string> _names = new();
    private bool _narrow;

    protected override void Start()
    {
        _store = Engine.Services.TryGet<IAssetStore>();
        if (_store is not null) _store.DownloadProgressChanged += Show;
        SetVisible(false);
    }

    protected override void Destroyed()
    {
        if (_store is not null) _store.DownloadProgressChanged -= Show;
    }

    protected override void Frame()
    {
        if (Engine.Time.UnscaledTime >= _hideAt)
        {
            SetVisible(false);
            _hideAt = double.PositiveInfinity;
        }
        Arrange();
    }

    private void Arrange()
    {
        if (card is null) return;
        float m = margin, screen = Canvas.Above(card.Owner)?.Width ?? Engine.ScreenWidth;
        bool panelOpen = menu?.IsShown == true;
        float left = m + (panelOpen ? panelWidth : TopRow.MenuButtonWidth) + TopRow.Gap;
        float right = screen - m - (cameraButton is { Alpha: > 0f } ? TopRow.CameraButtonWidth + TopRow.Gap : 0f);
        bool inPanel = panelOpen && right - left < NarrowWidth;
        if (inPanel)
            // Over the panel's subtitle, between its title and its tabs.
            card.Place(new(0, 0), new(0, 0), new(m + 24f, m + 50f), new(panelWidth - 48f, 40f));
        else
        {
            float width = Math.Clamp(right - left, NarrowWidth, Width);
            card.Place(new(0, 0), new(0, 0), new(left + (right - left - width) / 2f, m), new(width, Height));
        }
        bool narrow = !inPanel && right - left < Width;
        if (narrow != _narrow)
        {
            _narrow = narrow;
            ShowText();
        }
        if (subtitle is not null) subtitle.Alpha = inPanel && group is { Alpha: > 0f } ? 0f : 1f;
    }

    private void Show(DownloadProgress progress)
    {
        // Nothing to fetch (built in, or all in the cache): no banner.
        if (progress.BytesTotal <= 0) return;
        if (_names.TryAdd(progress.Key, progress.Key))
            _store?.GetName(progress.Key, name =>
            {
                if (!name.IsValid || name.Value is null) return;
                _names[progress.Key] = CatalogCaption.From(name.Value);
                ShowText();
            });
        SetVisible(true);
        float fraction = progress.Fraction;
        if (bar is not null) bar.FillAmount = fraction;
        _last = progress;
        ShowText();
        _hideAt = progress.BytesDone >= progress.BytesTotal ? Engine.Time.UnscaledTime + LingerSeconds : double.PositiveInfinity;
    }

    // A narrow banner says only what and how far.
    private void ShowText()
    {
        if (label is null || _last is not { } p) return;
        int percent = (int)(p.Fraction * 100);
        string item = _names.GetValueOrDefault(p.Key, p.Key);
        label.Text = _narrow
            ? string.Create(CultureInfo.InvariantCulture, $"{item} … {percent}%")
            : string.Create(CultureInfo.InvariantCulture, $"{Engine.Say(Texts.Downloading)} {item} … {percent}%  ({p.BytesDone / 1024} / {p.BytesTotal / 1024} KB)");
    }

    private void SetVisible(bool visible)
    {
        if (group is null) return;
        group.Alpha = visible ? 1f : 0f;
        group.BlocksRaycasts = false;
    }
}
