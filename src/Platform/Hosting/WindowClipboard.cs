using ArStudio.Platform.Host;
using Raylib_cs;

namespace ArStudio.Platform.Hosting;

/// <summary>The window's clipboard, through raylib (it must be called on the main thread, with the window open).</summary>
public sealed class WindowClipboard : IClipboard
{
    public void SetText(string text) => Raylib.SetClipboardText(text);
}
