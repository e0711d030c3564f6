using ArStudio.Platform.Host;

namespace ArStudio.TestSupport;

/// <summary>A URL opener that records what it was asked to open and answers as told (false: no browser could be started).</summary>
public sealed class FakeUrlOpener(bool opens = true) : IUrlOpener
{
    public List<string> Opened { get; } = new();

    public bool Open(string url)
    {
        Opened.Add(url);
        return opens;
    }
}
