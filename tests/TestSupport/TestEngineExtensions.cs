using ArStudio.Platform.Engine;
using ArStudio.TestSupport;

namespace ArStudio.ArHead.Tests;

/// <summary>What these tests add to the shared headless engine: stepping on real time (camera threads) and log look-ups.</summary>
public static class TestEngineExtensions
{
    /// <summary>Steps frames, a few milliseconds apart, until <paramref name="condition"/> holds or the time is up.</summary>
    public static bool StepUntil(this TestEngine t, Func<bool> condition, double seconds = 10)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > until) return false;
            t.Host.Step();
            Thread.Sleep(2);
        }
        return true;
    }

    public static bool Logged(this TestEngine t, LogLevel level, string part)
    {
        lock (t.Lines) return t.Lines.Any(l => l.Level == level && l.Line.Contains(part, StringComparison.Ordinal));
    }

    /// <summary>Destroys every object (so camera threads stop) before the engine goes.</summary>
    public static void DestroyAll(this TestEngine t)
    {
        foreach (var root in t.Engine.Scenes.Roots.ToArray()) t.Engine.Destroy(root);
        t.Host.Step();
    }
}
