using ArStudio.App.Launch;
using ArStudio.App.Scenes;
using ArStudio.App.Shell;
using ArStudio.Platform.Ui;

namespace ArStudio.App.Commands;

/// <summary>"menu-shots DIR": opens the window and saves the menu with each catalog tab, and the login panel, as PNG files (needs a display).</summary>
public static class MenuShots
{
    public static readonly Subcommand Command = new("menu-shots", "save screenshots of the menu's catalog tabs and login panel to DIR", Run);

    private static readonly string[] Tabs = { "Characters", "Avatars", "Selfie" };

    private static int Run(string[] args)
    {
        if (args.Length != 1 || args[0].StartsWith('-'))
        {
            Console.Error.WriteLine("Usage: ./run menu-shots DIR   (under xvfb-run when there is no display)");
            return 2;
        }
        string dir = Path.GetFullPath(args[0]);
        Directory.CreateDirectory(dir);
        var data = Directory.CreateTempSubdirectory("arstudio-shots");
        var engine = AppRunner.CreateEngine(new AppOptions { DataDir = data.FullName });
        try
        {
            return AppRunner.Guarded(engine, () =>
            {
                engine.Settings.SetInt(SettingsKeys.SavedFirstRun, 1);
                using var host = AppRunner.OpenWindow(engine, 1280, 720);
                engine.Scenes.LoadNow(SceneNames.Menu);
                host.Run(45);
                foreach (var tab in Tabs)
                {
                    var toggle = engine.Scenes.FindIncludingInactive(tab + " Tab")?.GetComponent<UiToggle>();
                    if (toggle is null) { Console.Error.WriteLine($"error: the menu has no tab '{tab}'"); return 1; }
                    toggle.IsOn = true;
                    host.Run(20);
                    Save(host, dir, "menu-" + tab.ToLowerInvariant() + ".png");
                }
                engine.Scenes.FindIncludingInactive(LoginPanel.Name)?.GetComponent<UiPanelAnimator>()?.Play(UiPanelAnimator.FadeIn);
                host.Run(30);
                Save(host, dir, "menu-login.png");
                return 0;
            });
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    private static void Save(Platform.Hosting.WindowHost host, string dir, string name)
    {
        string path = Path.Combine(dir, name);
        host.SaveScreenshot(path);
        Console.WriteLine(path);
    }
}
