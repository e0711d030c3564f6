/*
 * Samples the time between engine frames while the controller has a camera and its provider is
 * playing.
 */
using ArStudio.App.ArHead;
using ArStudio.Platform.Engine;

namespace ArStudio.ArHead.Bench;

/// <summary>Records the wall-clock time between engine frames once the selfie camera runs.</summary>
public sealed class FrameTimer : Behaviour
{
    private readonly System.Diagnostics.Stopwatch _clock = new();

    public ARHeadWebCamTextureExample? controller;
    public Stats Frames { get; } = new("whole frame");

    protected override void Frame()
    {
        bool running = controller?.camera is not null && controller.Provider?.IsPlaying == true;
        // The first running frame only starts the clock, so n running frames give n - 1 samples.
        if (running && _clock.IsRunning) Frames.Add(_clock.Elapsed.TotalMilliseconds);
        if (running) _clock.Restart();
    }
}
