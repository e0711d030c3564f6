/*
 * Checks that the persistent canvas stays single across scene loads and that the first-run setting
 * is written once the app runs. Each load of the menu brings its own copy of the canvas, so the
 * tests step frames after a load and then compare object identity, not just names, to see which
 * copy was kept.
 */
using ArStudio.App.Shell;
using ArStudio.Platform.Engine;

namespace ArStudio.App.Tests.Shell;

[Collection("session state")]
public class DontDestroyTests
{
    private static List<SceneObject> Canvases(AppHarness app) =>
        app.Engine.Scenes.AllObjects().Where(o => o.Name == DontDestroy.PersistentRootName).ToList();

    [Fact]
    public void Returning_to_the_menu_leaves_exactly_one_canvas_the_first_one_with_its_router_state()
    {
        using var app = AppHarness.InScene();
        var original = Canvases(app).Single();
        var router = app.Router;
        // The button is a child of the persistent canvas, so it survives the loads and can still
        // be the router's current button at the end.
        var button = new SceneObject(app.Engine, "button", original);
        router.GotoMainSceneProgress(true, "Faces/3", button, 3);
        app.Frames(2);
        Assert.Equal(SceneNames.Selfie, app.ActiveScene);
        Assert.Same(original, Canvases(app).Single());

        app.Engine.Scenes.Load(SceneNames.Menu);
        app.Frames(1);
        // The copy that came with the menu removes itself at the end of its first frame.
        app.Frames(1);
        Assert.Equal(SceneNames.Menu, app.ActiveScene);
        Assert.Same(original, Canvases(app).Single());
        Assert.Same(router, app.Router);
        Assert.Same(button, app.Router.currentButton);
    }

    [Fact]
    public void The_first_start_marks_the_first_run_and_later_starts_keep_it()
    {
        using var app = AppHarness.InScene();
        // Read before any frame has run: the setting is written by the first frame, not while the
        // app is being opened.
        Assert.Equal(0, app.Engine.Settings.GetInt(SettingsKeys.SavedFirstRun));
        app.Frames(1);
        Assert.Equal(1, app.Engine.Settings.GetInt(SettingsKeys.SavedFirstRun));
        app.Engine.Scenes.Load(SceneNames.Menu);
        app.Frames(3);
        Assert.Equal(1, app.Engine.Settings.GetInt(SettingsKeys.SavedFirstRun));
    }
}
