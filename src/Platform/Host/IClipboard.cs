namespace ArStudio.Platform.Host;

/// <summary>The desktop's clipboard, where a host has one (a window does; a headless run does not).</summary>
public interface IClipboard
{
    /// <summary>Puts <paramref name="text"/> on the clipboard.</summary>
    void SetText(string text);
}
