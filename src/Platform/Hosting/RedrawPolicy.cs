namespace ArStudio.Platform.Hosting;

/// <summary>
/// Decides whether the window host draws a frame's picture or keeps showing the last one: it draws whenever anything
/// the picture is made of may differ from the last picture drawn, and at least every <see cref="KeepAlive"/> (a
/// desktop without compositor may lose an uncovered window's content without telling the app).
/// </summary>
public sealed class RedrawPolicy
{
    private bool _drawn;
    private FrameFacts _last;

    public TimeSpan KeepAlive { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>Why this frame must be drawn, or <see cref="RedrawReason.None"/>; a frame decided for counts as drawn.</summary>
    public RedrawReason Decide(in FrameFacts facts)
    {
        var reason = Reason(facts);
        if (reason != RedrawReason.None)
        {
            _drawn = true;
            _last = facts;
        }
        return reason;
    }

    private RedrawReason Reason(in FrameFacts f)
    {
        if (!_drawn || f.Requested) return RedrawReason.Requested;
        if (f.Width != _last.Width || f.Height != _last.Height) return RedrawReason.WindowSize;
        if (f.UiChanged) return RedrawReason.Ui;
        if (f.TextureVersion != _last.TextureVersion) return RedrawReason.Textures;
        if (f.Animating) return RedrawReason.Animation;
        if (f.Scene != _last.Scene) return RedrawReason.Scene;
        if (f.Filming) return RedrawReason.Filming;
        if (f.Now - _last.Now >= KeepAlive) return RedrawReason.KeepAlive;
        return RedrawReason.None;
    }
}
