/*
 * Checks that the menu, which stays up over each scene, is drawn above the scene and takes the
 * pointer before it. InSceneWithPanel brings a harness to a given scene with the catalog panel
 * fully open or folded; the tests then record a drawn frame, click or cast rays through UiHitTest.
 * The last two tests need no settled panel and read the menu's objects and welcome text straight
 * after it is built.
 */
using System.Numerics;
using ArStudio.App.Scenes;
using ArStudio.App.Shell;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Ui;

namespace ArStudio.App.Tests.Shell;

[Collection("session state")]
public class MenuOnTopTests
{
    /// <summary>
    /// Returns a harness that the caller must dispose, with the panel at rest in the requested
    /// state, so that later clicks do not land in the middle of a fade.
    /// </summary>
    private static AppHarness InSceneWithPanel(string scene, bool open, bool signedIn = false)
    {
        var f = new AppHarness(signedIn).WithMenu();
        // WithMenu already leaves the harness on the menu, so only other scenes need loading.
        if (scene != SceneNames.Menu)
        {
            f.Engine.Scenes.Load(scene);
            Assert.True(f.StepUntil(() => f.ActiveScene == scene));
        }
        var panel = f.Object("Catalog Panel").GetComponent<UiPanelAnimator>()!;
        f.Frames(3);
        // Both states are played explicitly, so the starting point does not depend on how the
        // scene itself leaves the panel.
        panel.Play(open ? UiPanelAnimator.FadeIn : UiPanelAnimator.FadeOut);
        Assert.True(f.Host.StepUntil(() => panel.IsSettled, 120));
        f.Frames(2);
        return f;
    }

    private static Vector2 Center(SceneObject o)
    {
        var r = o.GetComponent<UiRect>()!.ScreenRect;
        // The result is in the coordinates that Click takes; a direct raycast needs it passed
        // through ToTopDown first.
        return new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
    }

    [Theory]
    [InlineData(SceneNames.BodyTracking3D, "This experience is on its way.")]
    [InlineData(SceneNames.Rain, "Time")]
    public void The_open_menu_is_drawn_over_the_scenes_own_text(string scene, string sceneText)
    {
        using var f = InSceneWithPanel(scene, open: true);
        var renderer = new RecordingRenderer();
        // Draws one frame into the recording renderer, whose list of texts keeps the order of
        // drawing.
        f.Engine.RunFrame(1f / 60f, InputSnapshot.Empty, renderer);
        var texts = renderer.Recorded.Texts.Select(t => t.Text).ToList();
        int scenes = texts.IndexOf(sceneText), title = texts.LastIndexOf("ArStudio");
        // IndexOf gives -1 for a text that was never drawn, and -1 would pass the order check
        // below, so both texts must be found first.
        Assert.True(scenes >= 0 && title >= 0, string.Join(" | ", texts));
        Assert.True(scenes < title, $"the scene's \"{sceneText}\" is drawn after the menu's title");
    }

    [Fact]
    public void A_click_on_the_open_menu_does_not_reach_the_scene_control_under_it()
    {
        // The placeholder's "Back to menu" lies under the open panel: the click is the panel's.
        using var f = InSceneWithPanel(SceneNames.BodyTracking3D, open: true);
        // The position is worked out from the scene's own rectangle, because the placeholder's
        // control is hit by place and the click must fall exactly there.
        var back = PlaceholderScene.BackButtonRect(f.Engine);
        var at = new Vector2(back.X + back.Width / 2, back.Y + back.Height / 2);
        f.Click(at);
        // A click that leaked through would need some frames to load the menu, so the scene is
        // checked only after they have passed.
        f.Frames(3);
        Assert.Equal(SceneNames.BodyTracking3D, f.ActiveScene);

        // Folded away, the same control works.
        var panel = f.Object("Catalog Panel").GetComponent<UiPanelAnimator>()!;
        panel.Play(UiPanelAnimator.FadeOut);
        Assert.True(f.Host.StepUntil(() => panel.IsSettled, 120));
        // The same point now has to lead back to the menu, which proves that the first click was
        // blocked by the panel and did not simply miss.
        f.Click(at);
        Assert.True(f.StepUntil(() => f.ActiveScene == SceneNames.Menu));
    }

    [Theory]
    [InlineData(SceneNames.Menu)]
    [InlineData(SceneNames.Rain)]
    [InlineData(SceneNames.Surface)]
    [InlineData(SceneNames.BodyTracking3D)]
    public void The_menu_button_wins_the_pointer_and_the_open_panel_has_no_control_where_it_was(string scene)
    {
        using var f = InSceneWithPanel(scene, open: false);
        var button = f.Object(MenuScene.OpenMenuName);
        var at = Center(button);
        var hit = UiHitTest.Raycast(f.Engine, f.Engine.Input.ToTopDown(at));
        Assert.NotNull(hit);
        // The ray may strike a part of the button such as its label, so the test compares the
        // owner of the UiButton that would handle the hit.
        Assert.Same(button, UiHitTest.HandlerFor<UiButton>(hit!.Value.Object)?.Owner);

        // The click is the button's alone: no scene control under it acts as well.
        f.Click(button);
        var panel = f.Object("Catalog Panel").GetComponent<UiPanelAnimator>()!;
        Assert.True(f.Host.StepUntil(() => panel.IsSettled, 120));
        Assert.Equal(UiPanelAnimator.FadeIn, panel.CurrentState);
        // A scene control acting on the same click could have changed the scene, so it must still
        // be the one the test began in.
        Assert.Equal(scene, f.ActiveScene);

        // A second click anywhere on where the button was, once the panel is open, must not open anything.
        var r = button.GetComponent<UiRect>()!.ScreenRect;
        // Probes a grid with 8 pixel steps starting 2 pixels inside the edge. A button 40 wide is
        // tested at offsets 2, 10, 18, 26 and 34.
        for (float x = r.X + 2; x < r.X + r.Width; x += 8)
            for (float y = r.Y + 2; y < r.Y + r.Height; y += 8)
            {
                var under = UiHitTest.Raycast(f.Engine, f.Engine.Input.ToTopDown(new Vector2(x, y)));
                // Hitting the panel's bare background is fine, and so is hitting nothing; only an
                // object with a click handler fails the test.
                Assert.True((under is { } u ? UiHitTest.HandlerFor<IUiClickHandler>(u.Object) : null) is null, $"a control of the open panel lies at ({x}, {y})");
            }
    }

    [Fact]
    public void Picking_an_item_over_the_selfie_folds_the_menu_away()
    {
        using var f = InSceneWithPanel(SceneNames.Selfie, open: true, signedIn: true);
        var panel = f.Object("Catalog Panel").GetComponent<UiPanelAnimator>()!;
        f.Click(f.Object("Selfie Tab"));
        f.Click(f.Object("Menu").GetComponent<initUI>()!.buttons["Selfie1"]);
        // The button keyed Selfie1 must choose the content key Faces/1.
        Assert.Equal("Faces/1", StaticClassVariable.NewSceneObjType);
        Assert.Equal(UiPanelAnimator.FadeOut, panel.CurrentState);
        // Half a second later the panel must still be folding or folded, which catches anything
        // that opens it again after the pick.
        f.Frames(30);
        Assert.Equal(UiPanelAnimator.FadeOut, panel.CurrentState);
    }

    [Fact]
    public void The_sample_pages_sit_apart_from_the_experiences_under_their_own_heading()
    {
        using var f = new AppHarness().WithMenu();
        var samples = f.Object(MenuScene.SamplesName);
        // The heading has no UiButton and drops out of the filter. The three names must also come
        // in this order.
        Assert.Equal(["Rain", "UX sample", "Host app"], samples.Children.Where(c => c.GetComponent<UiButton>() is not null).Select(c => c.Name));
        Assert.Equal("Samples", samples.FindChild("Heading")!.GetComponent<UiText>()!.Text);
        // Flattens the children of the other rows under More, so a Rain button left among the
        // experiences would be found.
        var others = f.Object("More").Children.Where(r => r != samples).SelectMany(r => r.Children).Select(c => c.Name);
        Assert.DoesNotContain("Rain", others);
    }

    [Fact]
    public void The_first_run_text_offers_only_the_experiences_that_are_built()
    {
        using var f = new AppHarness(firstRunDone: false).WithMenu();
        string text = f.Object("First Run").Find("Card/Text")!.GetComponent<UiText>()!.Text;
        // Compared with the catalog instead of a fixed answer, so the test holds whether or not
        // the avatar scene counts as built.
        Assert.Equal(SceneCatalog.IsBuilt(SceneNames.Avatar), text.Contains("avatar"));
        Assert.Contains("selfie", text);
        Assert.Contains("floor", text);
        // The predicate stands for the built check: accepting every scene gives the full sentence,
        // and refusing only Avatar must drop that phrase.
        Assert.Equal("Pick content from the menu to place characters on the floor, let an avatar copy your face or wear fun items in a selfie. " +
            "Everything can be filmed with the record button.", MenuScene.WelcomeText(_ => true));
        Assert.DoesNotContain("avatar", MenuScene.WelcomeText(n => n != SceneNames.Avatar));
    }
}
