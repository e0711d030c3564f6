using ArStudio.App.Shell;
using ArStudio.App.Ui;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Rendering;

namespace ArStudio.App.Scenes;

/// <summary>A scene that is registered but not built yet: it says what it will be and offers a way back to the menu.</summary>
public sealed class PlaceholderScene : Behaviour
{
    public Words caption;

    public static Action<AppEngine> For(string name, Words caption) => engine =>
    {
        var camera = new SceneObject(engine, "Main Camera") { Tag = "MainCamera" };
        camera.AddComponent(new SceneCamera { Background = new Raylib_cs.Color(36, 30, 48, 255) });
        new SceneObject(engine, "Placeholder").AddComponent(new PlaceholderScene { caption = caption });
    };

    /// <summary>Where the way back lies (screen pixels from the top).</summary>
    public static ScreenRect BackButtonRect(AppEngine engine) => new(40, TopRow.TopPixels(engine) + 94, 200, 44);

    protected override void Gui(IOverlay overlay)
    {
        float top = TopRow.TopPixels(Engine);
        overlay.Panel(new ScreenRect(24, top, 420, 150));
        overlay.Label(new ScreenRect(40, top + 12, 380, 40), Engine.Say(caption));
        overlay.Label(new ScreenRect(40, top + 56, 380, 30), Engine.Say(Texts.OnItsWay));
        if (overlay.Button(BackButtonRect(Engine), Engine.Say(Texts.BackToMenu))) Engine.Scenes.Load(SceneNames.Menu);
    }
}
