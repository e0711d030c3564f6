/*
 * Draws a column of buttons through the immediate overlay and sends each click to the
 * SceneSwitcher on the same object. Layout and clicks are handled afresh in each Gui call, so no
 * state is kept between calls.
 */
using ArStudio.App.Shell;
using ArStudio.Platform.Engine;

namespace ArStudio.App.Scenes;

/// <summary>The menu's fixed entries, drawn while the menu scene is on show.</summary>
public sealed class MenuScreen : Behaviour
{
    protected override void Gui(IOverlay overlay)
    {
        if (Engine.Scenes.ActiveSceneName != SceneNames.Menu) return;
        // The switcher must sit on this same object, as its absence is not handled.
        var router = GetComponent<SceneSwitcher>()!;
        float x = 40, y = 40, w = 360, h = 44, gap = 10;
        overlay.Label(new ScreenRect(x, y, 600, 48), "ArStudio");
        y += 70;
        var entries = new (string Text, Action Go)[]
        {
            ("Zebra on the ground", () => router.GotoMainScene1GroundSurface1(true)),
            ("Face avatar", () => router.GotoMainScene3Vtuber(true)),
            ("Head selfie", () => router.GotoSceneSelfie(true, "Faces/0", null)),
            ("Rain sample", () => router.GotoMainScene5(true)),
            ("Sample UX", router.GotoMainScene7),
            ("Environment probes", router.GotoMainScene8),
        };
        foreach (var (text, go) in entries)
        {
            if (overlay.Button(new ScreenRect(x, y, w, h), text)) go();
            // Buttons start at 110 and follow every 54.
            y += h + gap;
        }
    }
}
