using System.Numerics;
using ArStudio.App.Account;
using ArStudio.App.Scenes;
using ArStudio.App.Shell;
using ArStudio.App.Ui;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Ui;

namespace ArStudio.App.Commands;

/// <summary>
/// "menu-shots DIR": opens the window and saves the menu with each catalog tab, the login panel, the
/// login panel while a sign-in waits and after "Copy link", and the menu just after a signed-in tap on an empty slot, as PNG files (needs a display).
/// </summary>
public static class MenuShots
{
    public static readonly Subcommand Command = new("menu-shots", "save screenshots of the menu's catalog tabs, login panel, waiting sign-in and a tapped empty slot to DIR", Run);

    private static readonly string[] Tabs = { "Characters", "Avatars", "Selfie" };

    private static int Run(string[] args) => ScreenshotRun.Run(Command.Name, args, shot =>
    {
        var (engine, host) = (shot.Engine, shot.Host);
        host.Run(45);
        foreach (var tab in Tabs)
        {
            var toggle = engine.Scenes.FindIncludingInactive(tab + " Tab")?.GetComponent<UiToggle>();
            if (toggle is null) { Console.Error.WriteLine($"error: the menu has no tab '{tab}'"); return 1; }
            toggle.IsOn = true;
            host.Run(20);
            shot.Save("menu-" + tab.ToLowerInvariant() + ".png");
        }
        var login = engine.Scenes.FindIncludingInactive(LoginPanel.Name);
        login?.GetComponent<UiPanelAnimator>()?.Play(UiPanelAnimator.FadeIn);
        host.Run(30);
        shot.Save("menu-login.png");

        if (login?.GetComponent<LoginDemo>() is not { } signIn) { Console.Error.WriteLine("error: the login panel has no sign-in"); return 1; }
        signIn.WechatLogin();
        for (int i = 0; i < 600 && signIn.LoginPage is null; i++) host.Run(1);
        if (signIn.LoginPage is null) { Console.Error.WriteLine("error: the sign-in never showed its login page"); return 1; }
        host.Run(10);
        shot.Save("menu-login-waiting.png");
        signIn.CopyLoginLink();
        host.Run(5);
        shot.Save("menu-login-copied.png");
        login.GetComponent<UiPanelAnimator>()?.Play(UiPanelAnimator.FadeOut);
        host.Run(30);

        // Signed in, so that a slot holding an item would open it: the empty one must do nothing.
        engine.Settings.SetInt(SettingsKeys.Logedin, 1);
        engine.Scenes.FindIncludingInactive("Characters Tab")!.GetComponent<UiToggle>()!.IsOn = true;
        host.Run(10);
        var catalog = engine.Scenes.FindObjectOfType<initUI>(includeInactive: true);
        var empty = catalog?.buttons.Values.FirstOrDefault(b => b.FindChild(initUI.CaptionName)?.GetComponent<UiText>()?.Text == engine.Say(Texts.Empty));
        if (empty?.GetComponent<UiRect>() is not { } rect) { Console.Error.WriteLine("error: the catalog shows no empty slot"); return 1; }
        // Scrolled so that the empty slot is in view.
        if (empty.Parent?.Parent?.GetComponent<UiScrollView>() is { } scroll) scroll.Offset = 2 * MenuScene.CellSize;
        host.Run(3);
        var at = new Vector2(rect.ScreenRect.X + rect.ScreenRect.Width / 2f, rect.ScreenRect.Y + rect.ScreenRect.Height / 2f);
        host.Inject(new InputSnapshot { PointerPosition = at, PointerPressed = true }, new InputSnapshot { PointerPosition = at });
        host.Run(20);
        engine.Settings.SetInt(SettingsKeys.Logedin, 0);
        if (engine.Scenes.ActiveSceneName != SceneNames.Menu) { Console.Error.WriteLine("error: tapping an empty slot left the menu"); return 1; }
        shot.Save("menu-empty-slot-tapped.png");
        return 0;
    });
}
