using ArStudio.Platform.Host;

namespace ArStudio.TestSupport;

/// <summary>
/// A URL opener that records what it was asked to open and answers as told (false: no browser could be started);
/// <see cref="FailLater"/> tells the callers that the openings did not succeed after all.
/// </summary>
public sealed class FakeUrlOpener(bool opens = true) : IUrlOpener
{
    private readonly List<Action<string>> _failed = new();

    public List<string> Opened { get; } = new();

    public bool Open(string url, Action<string>? failed = null)
    {
        Opened.Add(url);
        if (failed is not null) _failed.Add(failed);
        return opens;
    }

    /// <summary>Calls back every opening so far, from another thread, as a handler that found no browser does.</summary>
    public void FailLater(string why) => Task.Run(() => _failed.ForEach(f => f(why))).GetAwaiter().GetResult();
}
