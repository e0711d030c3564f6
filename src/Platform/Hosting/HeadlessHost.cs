using ArStudio.Platform.Engine;
using ArStudio.Platform.Rendering;

namespace ArStudio.Platform.Hosting;

/// <summary>
/// The window host minus window, sound and devices: a fixed time step per frame and input that
/// tests inject. The GUI pass still runs, through a painter that draws nothing.
/// </summary>
public sealed class HeadlessHost : IHost
{
    private readonly Queue<InputSnapshot> _queued = new();
    private readonly ImmediateOverlay _overlay;
    private readonly NullPainter _painter = new();

    public HeadlessHost(AppEngine engine, float stepSeconds = 1f / 60f)
    {
        Engine = engine;
        StepSeconds = stepSeconds;
        _overlay = new ImmediateOverlay(engine.Input, _painter);
    }

    public AppEngine Engine { get; }
    public float StepSeconds { get; set; }

    /// <summary>Input of the frames to come, one snapshot a frame; once used up, frames get no input.</summary>
    public void Inject(params InputSnapshot[] frames)
    {
        foreach (var f in frames) _queued.Enqueue(f);
    }

    public void Run(long maxFrames = 0)
    {
        long frames = 0;
        while (!Engine.QuitRequested && (maxFrames <= 0 || frames < maxFrames))
        {
            Step();
            frames++;
        }
    }

    /// <summary>Runs exactly one frame.</summary>
    public void Step()
    {
        var input = _queued.Count > 0 ? _queued.Dequeue() : InputSnapshot.Empty;
        Engine.RunFrame(StepSeconds, input, () =>
        {
            foreach (var ui in FrameContent.UiDrawables(Engine)) ui.DrawUi(_painter);
            _overlay.BeginPass();
            Engine.RunGuiPass(_overlay);
        });
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; false if it did not within <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    public void Dispose() { }
}
