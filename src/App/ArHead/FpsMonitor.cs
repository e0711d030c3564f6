using ArStudio.Platform.Engine;

namespace ArStudio.App.ArHead;

/// <summary>An on-screen diagnostics box, shown only when asked: frames per second, key/value lines and one console line.</summary>
public sealed class FpsMonitor : Behaviour
{
    private readonly List<(string Key, string Value)> _lines = new();
    private float _fps;
    private float _elapsed;
    private int _frames;

    /// <summary>The line under the values; empty shows nothing.</summary>
    public string consoleText = "";

    /// <summary>False (the default) draws nothing: the box is for who asks for it, not for every user.</summary>
    public bool Shown { get; set; }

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

    /// <summary>Drawn at the bottom right, clear of the menu on the left and the controls above.</summary>
    protected override void Gui(IOverlay overlay)
    {
        if (!Shown) return;
        const float LineHeight = 18, Width = 330;
        int lines = 1 + _lines.Count + (consoleText.Length > 0 ? 1 : 0);
        float x = Engine.ScreenWidth - Width - 16, y = Engine.ScreenHeight - 16 - lines * LineHeight;
        float left = consoleText.Length > 0 ? Engine.ScreenWidth - 760 : x;
        overlay.Panel(new ScreenRect(left - 10, y - 6, Engine.ScreenWidth - 16 - left + 20, lines * LineHeight + 12));
        overlay.Label(new ScreenRect(x, y, Width, LineHeight), $"fps {_fps:0.0}");
        foreach (var (key, value) in _lines) overlay.Label(new ScreenRect(x, y += LineHeight, Width, LineHeight), $"{key}: {value}");
        if (consoleText.Length > 0) overlay.Label(new ScreenRect(Engine.ScreenWidth - 760, y + LineHeight, 744, LineHeight), consoleText);
    }
}
