using ArStudio.App.Ui;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Rendering;
using Raylib_cs;

namespace ArStudio.App.Scenes;

/// <summary>"RainScene": rain over a night sky, with the time-scale slider of the immediate overlay.</summary>
public static class RainScene
{
    public static void Build(AppEngine engine)
    {
        var camera = new SceneObject(engine, "Main Camera") { Tag = "MainCamera" };
        camera.AddComponent(new SceneCamera { Background = new Color(16, 22, 38, 255) });

        new SceneObject(engine, "Rain").AddComponent(new RainShower());
        new SceneObject(engine, "Time Control").AddComponent(new RainGUI());
    }
}
