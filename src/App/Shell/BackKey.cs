using ArStudio.Platform.Engine;
using ArStudio.Platform.Ui;

namespace ArStudio.App.Shell;

/// <summary>
/// The desktop's back key (Escape): it closes what is open, else goes back one screen; at the menu's top level
/// it does nothing. Quitting is Ctrl+Q or the window's close button, so a stray key never loses the user's place.
/// </summary>
public static class BackKey
{
    public static void Press(AppEngine engine)
    {
        var scenes = engine.Scenes;
        // The last one found is the one drawn on top.
        if (scenes.FindObjectsOfType<UiDropdown>().LastOrDefault(d => d.IsOpen) is { } list)
        {
            list.Close();
            return;
        }
        if (scenes.FindObjectsOfType<UiModalWindow>().LastOrDefault(w => w.IsOpen) is { } dialog)
        {
            dialog.Cancel();
            return;
        }
        if (scenes.FindObjectsOfType<ClosesOnBack>().LastOrDefault(p => p.IsOpen()) is { } panel)
        {
            panel.Close();
            return;
        }
        if (scenes.ActiveSceneName != SceneNames.Menu)
        {
            if (scenes.FindObjectsOfType<IBackButton>().FirstOrDefault() is { } back)
            {
                back.OnBackButtonClick();
                return;
            }
            scenes.Load(SceneNames.Menu);
            return;
        }
        if (scenes.FindObjectOfType<CatalogPanelPresenter>() is { IsShown: false } menu)
            menu.Unfold();
    }
}
