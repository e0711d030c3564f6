/*
 * Checks the part of the menu that survives scene loads, and the panels on it. Loading the menu
 * scene again builds a second copy, which must remove itself and leave the first with its catalog,
 * router state and event wiring intact. The tests therefore hold references from before a load and
 * compare them afterwards, stepping the host a few times so that the load and the removal can
 * finish. Other tests cover the first-run panel, the login panel's object tree and the folding
 * catalog.
 */
using ArStudio.App.Scenes;
using ArStudio.App.Shell;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Rendering;
using ArStudio.Platform.Ui;

namespace ArStudio.App.Tests.Shell;

[Collection("session state")]
public class PersistentCanvasTests
{
    [Fact]
    public void Returning_to_the_menu_leaves_one_menu_that_keeps_its_catalog_and_router_state()
    {
        using var f = new AppHarness().WithMenu();
        var canvas = f.Object(DontDestroy.PersistentRootName);
        var router = f.Object("Menu").GetComponent<SceneSwitcher>()!;
        // Serves only as a recognisable reference. If the router were replaced or reset,
        // currentButton would no longer be this object.
        var marker = new SceneObject(f.Engine, "marker");
        router.currentButton = marker;

        f.Engine.Scenes.Load(SceneNames.Rain);
        f.Host.Step();
        Assert.Equal(SceneNames.Rain, f.Engine.Scenes.ActiveSceneName);
        Assert.False(canvas.IsDestroyed);
        f.Engine.Scenes.Load(SceneNames.Menu);
        f.Host.Step();
        f.Host.Step();
        f.Host.Step();

        // Inactive objects are included, so a second copy that was merely hidden would still be
        // found.
        var menus = f.Engine.Scenes.FindAllWithTag(DontDestroy.KeepUiTag, includeInactive: true);
        Assert.Same(canvas, Assert.Single(menus));
        Assert.Same(marker, router.currentButton);
        Assert.Equal(60, f.Object("Menu").GetComponent<initUI>()!.buttons.Count);
        Assert.Single(f.Engine.Scenes.FindObjectsOfType<initUI>(includeInactive: true));
    }

    [Fact]
    public void The_copy_that_removes_itself_never_builds_a_catalog_or_asks_the_store()
    {
        FakeAssetStore store = null!;
        // The callback both keeps the store and registers it before the menu starts, so the
        // requests of the first catalog are counted.
        using var f = new AppHarness(services: e => e.Services.Register<ArStudio.Platform.Assets.IAssetStore>(store = new FakeAssetStore(e))).WithMenu();
        int requests = store.SpriteRequests.Count;
        f.Engine.Scenes.Load(SceneNames.Menu);
        f.Host.Step();
        f.Host.Step();
        f.Host.Step();
        // Sixty requests match the sixty catalog buttons. A second catalog would raise the later
        // count above this one.
        Assert.Equal(60, requests);
        Assert.Equal(requests, store.SpriteRequests.Count);
    }

    [Fact]
    public void Each_copy_switches_the_watermark_off_in_front_of_the_main_camera_and_hides_the_delete_button()
    {
        using var f = new AppHarness();
        // Builds the real menu and adds a delete button under the record controls within the same
        // builder, so the button exists when the copy's start-up code looks for it.
        f.Engine.Scenes.Register("Probe", e =>
        {
            MenuScene.Build(e);
            var controls = e.Scenes.FindIncludingInactive(MenuScene.RecordControlsName)!;
            var delete = UiKit.Element(controls, DontDestroy.DeleteRecordButtonName);
            delete.AddComponent(new UiCanvasGroup());
        });
        f.Engine.Scenes.LoadNow("Probe");
        var watermark = f.Engine.Scenes.FindAllWithTag(DontDestroy.WatermarkTag, includeInactive: true).Single().GetComponent<Canvas>()!;
        var group = f.Object(DontDestroy.DeleteRecordButtonName).GetComponent<UiCanvasGroup>()!;
        Assert.False(watermark.IsEnabled);
        Assert.Equal(CanvasRenderMode.CameraSpace, watermark.RenderMode);
        Assert.Same(f.Object("Main Camera").GetComponent<SceneCamera>(), watermark.Camera);
        Assert.Equal(0f, group.Alpha);
        Assert.False(group.BlocksRaycasts);

        // Something shows them again; the copy that comes with the next menu load hides them once more.
        watermark.IsEnabled = true;
        group.Alpha = 1f;
        group.BlocksRaycasts = true;
        f.Host.Step();
        // The incoming copy must act on the objects of the surviving canvas, since the watermark
        // and group checked below are still the first ones.
        f.Engine.Scenes.Load(SceneNames.Menu);
        f.Host.Step();
        Assert.False(watermark.IsEnabled);
        Assert.Equal(0f, group.Alpha);
        Assert.False(group.BlocksRaycasts);
    }

    [Fact]
    public void The_first_run_panel_shows_on_a_fresh_install_only_and_ok_dismisses_it()
    {
        // The block disposes the first harness before the second is created, so the two never
        // share the process-wide session state.
        using (var fresh = new AppHarness(firstRunDone: false).WithMenu())
        {
            var panel = fresh.Object("First Run");
            // Already stored while the panel is still showing, so closing the app without pressing
            // OK also counts as the first run.
            Assert.Equal(1, fresh.Engine.Settings.GetInt(SettingsKeys.SavedFirstRun));
            fresh.Click(panel.Find("Card/OK")!);
            fresh.Host.Step();
            Assert.True(panel.IsDestroyed);
            Assert.False(fresh.Engine.QuitRequested);
        }
        using var again = new AppHarness(firstRunDone: true).WithMenu();
        Assert.Null(again.Engine.Scenes.FindIncludingInactive("First Run"));
    }

    /// <summary>
    /// The names and paths below are a contract: moving or renaming one of these objects in the
    /// panel breaks code that looks it up by path.
    /// </summary>
    [Fact]
    public void The_login_panel_has_the_objects_sign_in_works_on()
    {
        using var f = new AppHarness().WithMenu();
        var panel = f.Object(LoginPanel.Name);
        Assert.NotNull(panel.GetComponent<UiPanelAnimator>());
        var tab1 = panel.Find("Main Content/Content Mask/Content/Tabs/Tab 1")!;
        var tab2 = panel.Find("Main Content/Content Mask/Content/Tabs/Tab 2")!;
        // The panel opens on the tab with the login button, and the tab with the logout button
        // starts switched off.
        Assert.True(tab1.ActiveSelf);
        Assert.False(tab2.ActiveSelf);
        Assert.NotNull(tab1.Find(LoginPanel.LoginButtonName)!.GetComponent<UiButton>());
        Assert.NotNull(tab2.Find(LoginPanel.LogoutButtonName)!.GetComponent<UiButton>());
        Assert.NotNull(tab2.Find("logedin")!.GetComponent<UiImage>()!.Sprite);
        Assert.NotNull(tab2.Find("logedin/username")!.GetComponent<UiText>());
        Assert.NotNull(f.Object("Instructionsid").GetComponent<UiText>());
        Assert.NotNull(f.Object(MenuScene.RecordControlsName).GetComponent<UiRect>());
    }

    [Fact]
    public void The_catalog_panel_folds_away_over_an_experience_and_comes_back_on_the_menu()
    {
        using var f = new AppHarness().WithMenu();
        var panel = f.Object("Catalog Panel").GetComponent<UiPanelAnimator>()!;
        f.Engine.Scenes.Load(SceneNames.Rain);
        f.Host.Step();
        f.Host.Step();
        Assert.Equal(UiPanelAnimator.FadeOut, panel.CurrentState);
        // Rain is still loaded here, so the panel returns because of the button and not because of
        // a scene change.
        f.Click(f.Object("Open Menu"));
        Assert.Equal(UiPanelAnimator.FadeIn, panel.CurrentState);
    }
}
