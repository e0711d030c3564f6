using ArStudio.App.Shell;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Rendering;

namespace ArStudio.App.Scenes;

/// <summary>The start scene: a camera and the persistent UI canvas with the router and the menu.</summary>
public static class MenuScene
{
    public static void Build(AppEngine engine)
    {
        var camera = new SceneObject(engine, "Main Camera") { Tag = "MainCamera" };
        camera.AddComponent(new SceneCamera { Background = new Raylib_cs.Color(24, 26, 38, 255) });

        var canvas = new SceneObject(engine, DontDestroy.PersistentRootName) { Tag = DontDestroy.KeepUiTag };
        canvas.AddComponent<DontDestroy>();
        var menu = new SceneObject(engine, "Menu", canvas);
        menu.AddComponent<SceneSwitcher>();
        menu.AddComponent<MenuScreen>();
    }
}
