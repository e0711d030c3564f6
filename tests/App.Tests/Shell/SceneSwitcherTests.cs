/*
 * Checks the router behind the menu: which scene an entry opens, which key it records for that
 * scene and when the outline of the pressed button goes off. Selections load asynchronously and
 * are complete after two frames, while the fixed entries take effect at the end of the current
 * frame, so the number of frames run in a test is part of what it checks. An entry for the scene
 * already on show may reload it, swap the content in place or do nothing.
 */
using ArStudio.App.Shell;
using ArStudio.Platform.Engine;

namespace ArStudio.App.Tests.Shell;

// StaticClassVariable is process-wide: these tests must not run in parallel with each other.
[Collection("session state")]
public class SceneSwitcherTests
{
    /// <summary>
    /// Lists the keys it is given, so a test can tell an in-place swap from a scene load.
    /// </summary>
    private sealed class FakeAvatarController : Behaviour, IAvatarSceneController
    {
        public List<string> Shown { get; } = new();
        public void setARObject(string objType) => Shown.Add(objType);
    }

    /// <summary>
    /// The outline must be a child with this exact name, and it starts active, as it would on a
    /// button that has just been pressed.
    /// </summary>
    private static SceneObject NewButton(AppHarness app)
    {
        var button = new SceneObject(app.Engine, "button");
        new SceneObject(app.Engine, "Outline", button);
        return button;
    }

    private static bool OutlineOn(SceneObject button) => button.FindChild("Outline")!.ActiveSelf;

    /// <summary>
    /// Puts a scene holding only the fake controller under the avatar scene's name, so the tests
    /// can observe the router without the real avatar scene.
    /// </summary>
    private static AppHarness WithFakeAvatarScene()
    {
        var app = AppHarness.InScene();
        app.Engine.Scenes.Register(SceneNames.Avatar, e =>
            new SceneObject(e, "controller").AddComponent<FakeAvatarController>());
        return app;
    }

    [Theory]
    [InlineData(3, SceneNames.Selfie, "Faces/2")]
    [InlineData(2, SceneNames.Avatar, "vtuber/1")]
    [InlineData(1, SceneNames.Surface, "Characters/4")]
    public void A_selection_records_its_key_and_opens_the_scene_of_its_type(int sceneType, string scene, string key)
    {
        using var app = WithFakeAvatarScene();
        var button = NewButton(app);
        // Without this the button would be destroyed with the menu scene when the selected one
        // replaces it.
        app.Engine.KeepAcrossLoads(button);
        app.Router.GotoMainSceneProgress(true, key, button, sceneType);
        Assert.Equal(key, StaticClassVariable.NewSceneObjType);
        Assert.Same(button, app.Router.currentButton);
        app.Frames(2);
        Assert.Equal(scene, app.ActiveScene);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(-1)]
    public void Unknown_scene_types_only_become_the_current_button(int sceneType)
    {
        // Only types 1 to 3 lead to a scene. The values just outside that range must leave both
        // the scene and the recorded key alone.
        using var app = AppHarness.InScene();
        var button = NewButton(app);
        app.Router.GotoMainSceneProgress(true, "Faces/0", button, sceneType);
        app.Frames(3);
        Assert.Same(button, app.Router.currentButton);
        Assert.Equal(SceneNames.Menu, app.ActiveScene);
        Assert.Null(StaticClassVariable.NewSceneObjType);
    }

    /// <summary>
    /// The first argument says whether the entry is active. With false the router must return
    /// before it records a key or requests a load, even when a key is supplied.
    /// </summary>
    [Fact]
    public void Inactive_calls_change_nothing()
    {
        using var app = AppHarness.InScene();
        var r = app.Router;
        r.GotoMainScene3(false, "vtuber/1", null);
        r.GotoSceneSelfie(false, "Faces/1", null);
        r.GotoMainScene3Vtuber(false);
        r.GotoMainScene4(false);
        r.GotoMainScene5(false);
        r.GotoMainScene1GroundSurface(false, "Zebra");
        app.Frames(3);
        Assert.Equal(SceneNames.Menu, app.ActiveScene);
        Assert.Null(StaticClassVariable.NewSceneObjType);
    }

    [Fact]
    public void The_outline_goes_off_when_the_asynchronous_load_completes()
    {
        using var app = AppHarness.InScene();
        var button = NewButton(app);
        app.Engine.KeepAcrossLoads(button);
        app.Router.GotoSceneSelfie(true, "Faces/1", button);
        // The load is still pending after one frame, so the outline must remain lit; the second
        // frame completes it.
        app.Frames(1);
        Assert.True(OutlineOn(button));
        app.Frames(1);
        Assert.Equal(SceneNames.Selfie, app.ActiveScene);
        Assert.False(OutlineOn(button));
    }

    [Fact]
    public void Selecting_an_avatar_while_the_avatar_scene_shows_swaps_it_in_place_and_drops_the_outline_at_once()
    {
        using var app = WithFakeAvatarScene();
        app.Router.GotoMainScene3(true, "vtuber/0", null);
        app.Frames(2);
        var controller = app.Engine.Scenes.FindObjectOfType<FakeAvatarController>()!;
        // A marker value: if the in-place swap recorded its key, this text would be overwritten.
        StaticClassVariable.NewSceneObjType = "untouched";
        var button = NewButton(app);

        app.Router.GotoMainScene3(true, "vtuber/3", button);

        Assert.Equal(new[] { "vtuber/3" }, controller.Shown);
        Assert.False(OutlineOn(button));
        Assert.Equal("untouched", StaticClassVariable.NewSceneObjType);
        app.Frames(2);
        // The same controller instance after two more frames proves that no load was queued behind
        // the swap.
        Assert.Same(controller, app.Engine.Scenes.FindObjectOfType<FakeAvatarController>());
    }

    [Fact]
    public void Selecting_a_head_item_while_the_selfie_scene_shows_reloads_it()
    {
        using var app = AppHarness.InScene();
        app.Router.GotoSceneSelfie(true, "Faces/0", null);
        app.Frames(2);
        // The scene name is the same before and after, so the reload is proved by the destruction
        // of a root object that belongs to the old scene.
        var before = app.Engine.Scenes.Roots.First(r => !r.KeepAcrossLoads);
        app.Router.GotoSceneSelfie(true, "Faces/5", null);
        app.Frames(2);
        Assert.Equal(SceneNames.Selfie, app.ActiveScene);
        Assert.True(before.IsDestroyed);
        Assert.Equal("Faces/5", StaticClassVariable.NewSceneObjType);
    }

    [Fact]
    public void The_fixed_avatar_entry_in_the_avatar_scene_only_records_vtuber_0()
    {
        using var app = WithFakeAvatarScene();
        app.Router.GotoMainScene3(true, "vtuber/2", null);
        app.Frames(2);
        var controller = app.Engine.Scenes.FindObjectOfType<FakeAvatarController>()!;
        app.Router.GotoMainScene3Vtuber(true);
        app.Frames(2);
        Assert.Equal("vtuber/0", StaticClassVariable.NewSceneObjType);
        Assert.Same(controller, app.Engine.Scenes.FindObjectOfType<FakeAvatarController>());
        // The entry changes the recorded key but does not pass it to the controller, so the avatar
        // on show stays as it was.
        Assert.Empty(controller.Shown);
    }

    [Fact]
    public void The_fixed_avatar_entry_elsewhere_loads_the_avatar_scene_at_the_end_of_the_frame()
    {
        using var app = WithFakeAvatarScene();
        app.Router.GotoMainScene3Vtuber(true);
        // One frame is enough here, unlike the two that a selection with a key needs.
        app.Frames(1);
        Assert.Equal(SceneNames.Avatar, app.ActiveScene);
        Assert.Equal("vtuber/0", StaticClassVariable.NewSceneObjType);
    }

    [Theory]
    [InlineData(SceneNames.BodyTracking3D, SceneNames.BodyTracking3D)]
    [InlineData(SceneNames.BodyTracking2D, SceneNames.BodyTracking2D)]
    [InlineData(SceneNames.Menu, SceneNames.BodyTracking2D)]
    public void Body_tracking_entry_never_leaves_the_3D_scene(string from, string expected)
    {
        using var app = AppHarness.InScene(from);
        var before = app.Engine.Scenes.Roots.First(r => !r.KeepAcrossLoads);
        app.Router.GotoMainScene4(true);
        app.Frames(1);
        Assert.Equal(expected, app.ActiveScene);
        // Only the 3D scene survives. Starting from the 2D scene ends in the same scene, but its
        // old objects are gone because it was loaded anew.
        Assert.Equal(from != SceneNames.BodyTracking3D, before.IsDestroyed);
    }

    [Fact]
    public void Body_tracking_entry_switches_off_the_ar_session_of_the_scene_still_showing()
    {
        // Both objects are placed in the menu scene under the names the router must find. No frame
        // runs after the call, so the checks see its immediate effect.
        using var app = AppHarness.InScene();
        var session = new SceneObject(app.Engine, "AR Session");
        var origin = new SceneObject(app.Engine, "AR Session Origin");
        app.Router.GotoMainScene4(true);
        // Switched off at once, while the old scene is still the active one.
        Assert.False(session.ActiveSelf);
        Assert.False(origin.ActiveSelf);
        Assert.Equal(SceneNames.Menu, app.ActiveScene);
    }

    [Theory]
    [InlineData(SceneNames.Menu, true)]
    [InlineData(SceneNames.Rain, false)]
    public void The_rain_entry_loads_rain_unless_it_shows_already(string from, bool reloads)
    {
        using var app = AppHarness.InScene(from);
        // A root of the starting scene tells a reload from no action, which the active scene's
        // name alone cannot do when starting from Rain.
        var before = app.Engine.Scenes.Roots.First(r => !r.KeepAcrossLoads);
        app.Router.GotoMainScene5(true);
        app.Frames(1);
        Assert.Equal(SceneNames.Rain, app.ActiveScene);
        Assert.Equal(reloads, before.IsDestroyed);
    }

    /// <summary>
    /// These two entries take no active flag, so calling them is enough to load.
    /// </summary>
    [Fact]
    public void The_menu_entries_7_and_8_load_their_scenes()
    {
        using var app = AppHarness.InScene();
        app.Router.GotoMainScene7();
        app.Frames(1);
        Assert.Equal(SceneNames.SampleUx, app.ActiveScene);
        app.Router.GotoMainScene8();
        app.Frames(1);
        Assert.Equal(SceneNames.EnvironmentProbes, app.ActiveScene);
    }

    /// <summary>
    /// Both loads are requested before a frame runs. Each completion must remember its own button:
    /// one that read currentButton would switch off the second outline twice and leave the first
    /// lit.
    /// </summary>
    [Fact]
    public void Several_selections_in_flight_each_switch_off_their_own_outline()
    {
        using var app = AppHarness.InScene();
        var first = NewButton(app);
        var second = NewButton(app);
        app.Engine.KeepAcrossLoads(first);
        app.Engine.KeepAcrossLoads(second);
        app.Router.GotoMainSceneProgress(true, "Faces/1", first, 3);
        app.Router.GotoMainSceneProgress(true, "Faces/2", second, 3);
        app.Frames(2);
        Assert.False(OutlineOn(first));
        Assert.False(OutlineOn(second));
        Assert.Same(second, app.Router.currentButton);
        // Key and current button follow the last selection, although both loads were requested.
        Assert.Equal("Faces/2", StaticClassVariable.NewSceneObjType);
    }
}
