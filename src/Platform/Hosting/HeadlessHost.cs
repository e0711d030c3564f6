using ArStudio.Platform.Engine;
using ArStudio.Platform.Rendering;

namespace ArStudio.Platform.Hosting;

/// <summary>
/// The frame-loop host without window, sound and devices (not the phone-style host bridge of Platform/Host):
/// a fixed time step per frame, input that tests inject, and a painter that draws nothing. Before each frame it
/// lets the engine's pending work come in, so frame N shows the same thing on every run.
/// </summary>
public sealed class HeadlessHost : IHost, IFrameRenderer
{
    /// <summary>How long one frame waits for pending work before it runs without it.</summary>
    public static readonly TimeSpan DefaultPendingTimeout = TimeSpan.FromSeconds(10);

    private readonly Queue<InputSnapshot> _queued = new();

    /// <summary>The fixed time step of a frame unless told otherwise.</summary>
    public const float DefaultStepSeconds = 1f / 60f;

    public HeadlessHost(AppEngine engine, float stepSeconds = DefaultStepSeconds)
    {
        Engine = engine;
        StepSeconds = stepSeconds;
    }

    public AppEngine Engine { get; }
    public float StepSeconds { get; set; }

    /// <summary>How long a frame waits for the engine's pending work (asset loads, a camera's first frame).</summary>
    public TimeSpan PendingTimeout { get; set; } = DefaultPendingTimeout;

    public IPainter2D Painter { get; } = new NullPainter();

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

    /// <summary>Runs exactly one frame, once the work pending from earlier frames has come in.</summary>
    public void Step()
    {
        var late = Engine.Pending.WaitAll(PendingTimeout, Engine.Quitting);
        if (late.Count > 0 && !Engine.QuitRequested)
            Engine.Log.Warning($"Frame {Engine.Time.FrameCount + 1} runs without work still pending after {PendingTimeout.TotalSeconds:0.#} s: {string.Join(", ", late)}");
        var input = _queued.Count > 0 ? _queued.Dequeue() : InputSnapshot.Empty;
        Engine.RunFrame(StepSeconds, input, this);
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

    void IFrameRenderer.BeginFrame() { }

    void IFrameRenderer.EndFrame() { }

    /// <summary>Shuts the engine down.</summary>
    public void Dispose() => Engine.Shutdown();
}
