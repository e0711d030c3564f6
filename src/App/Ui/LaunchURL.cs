using ArStudio.Platform.Engine;
using ArStudio.Platform.Host;

namespace ArStudio.App.Ui;

/// <summary>A control that opens its web address in the system browser.</summary>
public sealed class LaunchURL : Behaviour
{
    public string URL = "";

    public void urlLinkOrWeb()
    {
        var opener = Engine.Services.TryGet<IUrlOpener>();
        if (opener is null) Log.Warning($"No URL opener is registered; '{URL}' not opened");
        else opener.Open(URL);
    }
}
