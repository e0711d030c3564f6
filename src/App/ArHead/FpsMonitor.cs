using ArStudio.Platform.Engine;

namespace ArStudio.App.ArHead;

/// <summary>An on-screen diagnostics box: frames per second, key/value lines and one console line.</summary>
public sealed class FpsMonitor : Behaviour
{
    private readonly List<(string Key, string Value)> _lines = new();
    private float _fps;
    private float _elapsed;
    private int _frames;

    /// <summary>The line under the values; empty shows nothing.</summary>
    public string consoleText = "";

    public IReadOnlyList<(string Key, string Value)> Lines => _lines;

    public float FramesPerSecond => _fps;

    /// <summary>Adds a line, or replaces the value of the line with the same key.</summary>
    public void Add(string key, string value)
    {
        int i = _lines.FindIndex(l => l.Key == key);
        if (i >= 0) _lines[i] = (key, value);
        else _lines.Add((key, value));
    }

    protected override void Frame()
    {
        _frames++;
        _elapsed += Engine.Time.UnscaledDeltaTime;
        if (_elapsed < 0.5f) return;
        _fps = _frames / _elapsed;
        _frames = 0;
        _elapsed = 0;
    }

    protected override void Gui(IOverlay overlay)
    {
        float x = 12, y = 12;
        overlay.Label(new ScreenRect(x, y, 300, 22), $"fps {_fps:0.0}");
        foreach (var (key, value) in _lines) overlay.Label(new ScreenRect(x, y += 20, 420, 20), $"{key}: {value}");
        if (consoleText.Length > 0) overlay.Label(new ScreenRect(x, y + 24, 900, 20), consoleText);
    }
}
