namespace ArStudio.Platform.Engine;

/// <summary>
/// Tells the window host to draw the next picture even where nothing it compares looks changed: input arrived,
/// the window's focus changed, or a behaviour asked. The host draws only what changed otherwise; any thread may ask.
/// </summary>
public sealed class RedrawSignal
{
    private int _requested = 1; // the first frame is always drawn

    public void Request() => Volatile.Write(ref _requested, 1);

    /// <summary>Whether a redraw was asked for since the last call; clears the request.</summary>
    public bool Take() => Interlocked.Exchange(ref _requested, 0) != 0;
}
