using ArStudio.App.Shell;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Rendering;

namespace ArStudio.App.Scenes;

/// <summary>A scene that is registered but not built yet: it shows its name and a way back to the menu.</summary>
public sealed class PlaceholderScene : Behaviour
{
    public string sceneName = "";

    public static Action<AppEngine> For(string name) => engine =>
    {
        var camera = new SceneObject(engine, "Main Camera") { Tag = "MainCamera" };
        camera.AddComponent(new SceneCamera { Background = new Raylib_cs.Color(36, 30, 48, 255) });
        new SceneObject(engine, "Placeholder").AddComponent(new PlaceholderScene { sceneName = name });
    };

    protected override void Gui(IOverlay overlay)
    {
        // Below the app's menu button.
        overlay.Label(new ScreenRect(40, 96, 800, 48), sceneName);
        overlay.Label(new ScreenRect(40, 148, 800, 30), "This experience is on its way.");
        if (overlay.Button(new ScreenRect(40, 196, 200, 44), "Back to menu")) Engine.Scenes.Load(SceneNames.Menu);
    }
}
