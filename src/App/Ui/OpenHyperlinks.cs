using ArStudio.Platform.Engine;
using ArStudio.Platform.Host;
using ArStudio.Platform.Rendering;
using ArStudio.Platform.Ui;

namespace ArStudio.App.Ui;

/// <summary>Opens the link clicked in a rich text: link ids 1 to 3 name the in-app browser's pages.</summary>
public sealed class OpenHyperlinks : Behaviour, IUiClickHandler
{
    /// <summary>The camera the text is seen through (screen-space canvases need none).</summary>
    public SceneCamera? pCamera;

    public UiLinkText? pLinkText;

    /// <summary>The in-app browser's opener, found at each click.</summary>
    public InAppBrowser? bo;

    public void Click(UiPointer pointer)
    {
        if (pLinkText is null) return;
        int index = pLinkText.FindLinkAt(Engine.Input.PointerPosition);
        if (index == -1) return;
        if (!int.TryParse(pLinkText.LinkIds[index], out int page)) return;
        bo = Engine.Scenes.FindObjectOfType<InAppBrowser>();
        bo?.OpenPage(page);
    }
}
