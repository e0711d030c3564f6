using ArStudio.Platform.Host;

namespace ArStudio.TestSupport;

/// <summary>A clipboard that keeps the last text put on it.</summary>
public sealed class FakeClipboard : IClipboard
{
    public string? Text { get; private set; }
    public void SetText(string text) => Text = text;
}
