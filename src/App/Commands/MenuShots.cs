using ArStudio.App.Scenes;
using ArStudio.Platform.Ui;

namespace ArStudio.App.Commands;

/// <summary>"menu-shots DIR": opens the window and saves the menu with each catalog tab, and the login panel, as PNG files (needs a display).</summary>
public static class MenuShots
{
    public static readonly Subcommand Command = new("menu-shots", "save screenshots of the menu's catalog tabs and login panel to DIR", Run);

    private static readonly string[] Tabs = { "Characters", "Avatars", "Selfie" };

    private static int Run(string[] args) => ScreenshotRun.Run(Command.Name, args, shot =>
    {
        shot.Host.Run(45);
        foreach (var tab in Tabs)
        {
            var toggle = shot.Engine.Scenes.FindIncludingInactive(tab + " Tab")?.GetComponent<UiToggle>();
            if (toggle is null) { Console.Error.WriteLine($"error: the menu has no tab '{tab}'"); return 1; }
            toggle.IsOn = true;
            shot.Host.Run(20);
            shot.Save("menu-" + tab.ToLowerInvariant() + ".png");
        }
        shot.Engine.Scenes.FindIncludingInactive(LoginPanel.Name)?.GetComponent<UiPanelAnimator>()?.Play(UiPanelAnimator.FadeIn);
        shot.Host.Run(30);
        shot.Save("menu-login.png");
        return 0;
    });
}
