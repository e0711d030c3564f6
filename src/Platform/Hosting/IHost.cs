namespace ArStudio.Platform.Hosting;

/// <summary>
/// Runs the engine's frame loop: the window host on raylib, or the headless host for tests and tools. Not the
/// host bridge (Platform/Host), which stands in for the phone's host activity. Disposing a host shuts the
/// engine down, then frees the host's own resources.
/// </summary>
public interface IHost : IDisposable
{
    Engine.AppEngine Engine { get; }

    /// <summary>Runs frames until the app quits, the window closes or <paramref name="maxFrames"/> have run (0: no limit).</summary>
    void Run(long maxFrames = 0);
}
