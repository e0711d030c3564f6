/*
 * Shows the progress the asset store reports through its DownloadProgressChanged event and hides
 * it by a deadline. Show runs on each report and sets _hideAt, which Frame compares with the
 * clock; positive infinity means no hiding is pending. The handler is attached in Start and
 * detached in Destroyed, so the store does not keep calling a destroyed view.
 */
using System.Globalization;
using ArStudio.Platform.Assets;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Ui;

namespace ArStudio.App.Shell;

/// <summary>Shows a running content download as a bar with its percentage; hides itself a moment after it ends.</summary>
public sealed class DownloadProgressView : Behaviour
{
    public const float LingerSeconds = 1.5f;

    public UiImage? bar;
    public UiText? label;
    public UiCanvasGroup? group;

    private IAssetStore? _store;
    private double _hideAt = double.PositiveInfinity;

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
    }

    private void Show(DownloadProgress progress)
    {
        SetVisible(true);
        float fraction = progress.Fraction;
        if (bar is not null) bar.FillAmount = fraction;
        if (label is not null)
            label.Text = string.Create(CultureInfo.InvariantCulture,
                $"Downloading {progress.Key} … {(int)(fraction * 100)}%  ({progress.BytesDone / 1024} of {progress.BytesTotal / 1024} KB)");
        // Finishing at time 10 sets the deadline to 11.5. A report with bytes still missing puts
        // it back to infinity, so a new download cancels the hiding left pending by the previous
        // one.
        _hideAt = progress.BytesDone >= progress.BytesTotal ? Engine.Time.UnscaledTime + LingerSeconds : double.PositiveInfinity;
    }

    private void SetVisible(bool visible)
    {
        if (group is null) return;
        group.Alpha = visible ? 1f : 0f;
        group.BlocksRaycasts = false;
    }
}
