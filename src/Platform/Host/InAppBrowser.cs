using ArStudio.Platform.Engine;

namespace ArStudio.Platform.Host;

/// <summary>The in-app browser's opener: opens one of its three configured pages, numbered 1 to 3, in the system browser.</summary>
public sealed class InAppBrowser : Component
{
    /// <summary>Pages 1, 2 and 3.</summary>
    public string[] Pages { get; set; } = new string[3];

    /// <summary>Opens page <paramref name="number"/>; other numbers, empty pages and a missing URL opener open nothing.</summary>
    public bool OpenPage(int number)
    {
        if (number < 1 || number > Pages.Length || string.IsNullOrEmpty(Pages[number - 1])) return false;
        var opener = Engine.Services.TryGet<IUrlOpener>();
        if (opener is null)
        {
            Log.Warning("No URL opener is registered; page not opened");
            return false;
        }
        return opener.Open(Pages[number - 1]);
    }
}
