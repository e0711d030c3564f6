using ArStudio.App.ArHead;
using ArStudio.App.Shell;
using ArStudio.Platform.Ui;

namespace ArStudio.App.Commands;

/// <summary>
/// "selfie-shots DIR": opens the selfie from the menu with a head item and saves it as a user first sees it,
/// with the details overlay shown, with its control panel unfolded, and with an eye item (needs a display).
/// </summary>
public static class SelfieShots
{
    public static readonly Subcommand Command = new("selfie-shots", "save screenshots of the selfie plain, with its details overlay, its controls and an eye item to DIR", Run);

    private static int Run(string[] args) => ScreenshotRun.Run(Command.Name, args, shot =>
    {
        var (engine, host) = (shot.Engine, shot.Host);
        host.Run(10);
        var router = engine.Scenes.FindObjectOfType<SceneSwitcher>(includeInactive: true);
        if (router is null) { Console.Error.WriteLine("error: the menu has no router"); return 1; }
        ARHeadWebCamTextureExample? Open(string key)
        {
            router.GotoSceneSelfie(true, key, null);
            for (int i = 0; i < 600; i++)
            {
                host.Run(1);
                if (engine.Scenes.ActiveSceneName == SceneNames.Selfie && engine.Scenes.FindObjectOfType<ARHeadWebCamTextureExample>() is { camera: not null, currentGO: not null } c)
                    return c;
            }
            Console.Error.WriteLine($"error: the selfie did not open with {key}");
            return null;
        }
        if (Open("Faces/0") is not { } selfie) return 1;
        host.Run(90);
        shot.Save("selfie.png");

        selfie.displayDetailsToggle!.IsOn = true;
        host.Run(30);
        shot.Save("selfie-details.png");

        engine.Scenes.FindIncludingInactive(SelfieControls.FoldoutName)?.GetComponent<UiFoldout>()?.SetOpen(true);
        host.Run(10);
        shot.Save("selfie-controls.png");

        if (Open("Faces/4") is null) return 1;
        host.Run(90);
        shot.Save("selfie-eye-item.png");
        return 0;
    });
}
