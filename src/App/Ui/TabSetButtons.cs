using ArStudio.App.Shell;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Ui;

namespace ArStudio.App.Ui;

/// <summary>Looks at the tab toggles below its object for a signed-out user; a signed-in user's tabs are left alone.</summary>
public sealed class TabSetButtons : Behaviour
{
    /// <summary>The toggles found by the last <see cref="setTabs"/> of a signed-out user.</summary>
    public List<UiToggle> tabToggles = new();

    public void setTabs()
    {
        if (Engine.Settings.GetInt(SettingsKeys.Logedin) == 1) return;
        tabToggles = Owner.GetComponentsInChildren<UiToggle>().ToList();
    }
}
