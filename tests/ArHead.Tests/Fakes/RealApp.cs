using ArStudio.App.Launch;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Hosting;

namespace ArStudio.ArHead.Tests.Fakes;

/// <summary>The app's real engine (asset store, camera selection, packaged data), headless, one video frame per engine frame.</summary>
public sealed class RealApp : IDisposable
{
    private readonly string _dataDir = Directory.CreateTempSubdirectory("arhead-app-").FullName;

    public RealApp()
    {
        Engine = AppRunner.CreateEngine(new AppOptions { Headless = true, Frames = 1, DataDir = _dataDir }, TextWriter.Null);
        Host = new HeadlessHost(Engine);
    }

    public AppEngine Engine { get; }
    public HeadlessHost Host { get; }

    /// <summary>Steps frames a few milliseconds apart (loads and the camera take real time) until <paramref name="done"/> holds.</summary>
    public bool StepUntil(Func<bool> done, double seconds = 30)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > until) return false;
            Host.Step();
            Thread.Sleep(5);
        }
        return true;
    }

    public void Dispose()
    {
        foreach (var root in Engine.Scenes.Roots.ToArray()) Engine.Destroy(root);
        Host.Step();
        Engine.Log.Dispose();
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { }
    }
}
