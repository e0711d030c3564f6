using ArStudio.Platform.Engine;
using ArStudio.Platform.Hosting;

namespace ArStudio.TestSupport;

/// <summary>Frame stepping shared by the harnesses: on real time, for work that other threads finish.</summary>
public static class Stepping
{
    public static bool Until(HeadlessHost host, Func<bool> condition, double seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > until) return false;
            host.Step();
            Thread.Sleep(2);
        }
        return true;
    }

    public static void DestroyAll(AppEngine engine, HeadlessHost host)
    {
        foreach (var root in engine.Scenes.Roots.ToArray()) engine.Destroy(root);
        host.Step();
    }
}
