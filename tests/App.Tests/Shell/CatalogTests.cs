/*
 * Tests the menu's catalog: three groups of icon buttons, their captions, what a tap does signed
 * in or out, and the spacing of the grids. Most tests build the menu over a fake asset store whose
 * delegates decide, by key, which icon is missing, broken, misnamed or throws; two run with the
 * packaged catalog or with no store at all. A tap that gets through leaves its traces in the
 * router's current button and in a static content key, so the tests read both to tell an opened
 * item from a refused one. Buttons and icons go by group and index ("Selfie3", requested as
 * "Selfie/3"), while content has its own keys ("Faces/3").
 */
using ArStudio.App.Scenes;
using ArStudio.App.Shell;
using ArStudio.App.Ui;
using ArStudio.Platform.Assets;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Ui;

namespace ArStudio.App.Tests.Shell;

/// <summary>
/// The selected content key is static and so shared by the whole process; xUnit does not run tests
/// of one collection in parallel, which keeps them from overwriting each other's value.
/// </summary>
[Collection("session state")]
public class CatalogTests
{
    /// <summary>
    /// Builds the menu over a fake store and steps once, so that the buttons exist on return. The
    /// caller owns the harness and must dispose it.
    /// </summary>
    private static (AppHarness Fixture, FakeAssetStore Store) Menu(bool signedIn = false, Action<FakeAssetStore>? setUp = null)
    {
        FakeAssetStore? store = null;
        // The fake needs the engine, so it can only be made in this callback. The set-up runs
        // before the store is registered and the menu built, so its rules already hold for the
        // first icon request.
        var f = new AppHarness(signedIn, services: e =>
        {
            store = new FakeAssetStore(e);
            setUp?.Invoke(store);
            e.Services.Register<IAssetStore>(store);
        });
        f.WithMenu();
        f.Host.Step();
        return (f, store!);
    }

    private static initUI Catalog(AppHarness f) => f.Object("Menu").GetComponent<initUI>()!;

    /// <summary>
    /// The index is the icon name without a slash, such as "Icons0"; a name with no button throws
    /// here and fails the test.
    /// </summary>
    private static SceneObject ButtonOf(AppHarness f, string iconName) => Catalog(f).buttons[iconName];

    private static Platform.Rendering.Sprite? IconOf(SceneObject button) => button.Find("Icon")!.GetComponent<UiImage>()!.Sprite;

    [Fact]
    public void Each_group_gets_twenty_buttons_with_icons_requested_and_matched_by_name()
    {
        var (f, store) = Menu();
        using var _ = f;
        var catalog = Catalog(f);
        Assert.Equal(60, catalog.buttons.Count);
        foreach (var (panel, group) in new[] { (catalog.ParentPanel1!, "Icons"), (catalog.ParentPanel2!, "VtuberIcons"), (catalog.ParentPanel3!, "Selfie") })
        {
            Assert.Equal(20, panel.Owner.Children.Count);
            for (int i = 0; i < 20; i++)
            {
                // Dictionary key, child position and sprite name must agree: index 7 of the second
                // group is "VtuberIcons7" in all three places.
                Assert.Same(catalog.buttons[group + i], panel.Owner.Children[i]);
                Assert.Equal(group + i, IconOf(panel.Owner.Children[i])?.Name);
            }
        }
        // The first and last requests pin the order: the first group starts at 0 and the third
        // ends at 19.
        Assert.Equal("Icons/0", store.SpriteRequests[0]);
        Assert.Equal("Selfie/19", store.SpriteRequests[^1]);
        Assert.All(catalog.ParentPanel1!.Owner.Children, b => Assert.Equal(0.9f, b.Transform.LocalScale.X, 3));
    }

    private static string CaptionOf(SceneObject button) => button.Find(initUI.CaptionName)!.GetComponent<UiText>()!.Text;

    [Fact]
    public void A_group_with_fewer_items_still_shows_twenty_buttons_and_the_surplus_show_as_empty()
    {
        // The rule looks only at the number after the slash, so it empties slots 5 to 19 of each
        // group; the second group stands for all three, with 5 icons and 15 empty captions.
        var (f, _) = Menu(setUp: s => s.SpriteName = key => int.Parse(key.Split('/')[1]) < 5 ? key.Replace("/", "") : null);
        using var __ = f;
        var panel = Catalog(f).ParentPanel2!.Owner;
        Assert.Equal(20, panel.Children.Count);
        Assert.Equal(5, panel.Children.Count(b => IconOf(b) is not null));
        Assert.Null(IconOf(ButtonOf(f, "VtuberIcons5")));
        // Blank is fully transparent, so an image without a sprite draws nothing instead of a
        // plain box.
        Assert.Equal(Raylib_cs.Color.Blank, ButtonOf(f, "VtuberIcons5").Find("Icon")!.GetComponent<UiImage>()!.EmptyColor);
        Assert.Equal(Texts.Empty.English, CaptionOf(ButtonOf(f, "VtuberIcons5")));
        Assert.Equal(15, panel.Children.Count(b => CaptionOf(b) == Texts.Empty.English));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Tapping_an_empty_slot_does_nothing_signed_in_or_out(bool signedIn)
    {
        var (f, _) = Menu(signedIn, s => s.SpriteName = key => key == "Selfie/2" ? null : key.Replace("/", ""));
        using var __ = f;
        // The tab is opened first so that the click lands on a Selfie button on show.
        f.Click(f.Object("Selfie Tab"));
        var empty = ButtonOf(f, "Selfie2");
        f.Click(empty);
        // Two steps give a wrongly started scene change time to happen before the checks below.
        f.Host.Step();
        f.Host.Step();
        Assert.False(empty.GetComponent<UiToggle>()!.IsOn);
        Assert.False(empty.Find("Outline")!.ActiveSelf);
        Assert.NotEqual(UiPanelAnimator.FadeIn, f.Object(LoginPanel.Name).GetComponent<UiPanelAnimator>()!.CurrentState);
        Assert.Null(f.Router.currentButton);
        Assert.Null(StaticClassVariable.NewSceneObjType);
        Assert.Equal(SceneNames.Menu, f.ActiveScene);

        // The slot beside it holds an item and does open it (or asks to sign in first).
        f.Click(ButtonOf(f, "Selfie1"));
        // This proves that the silence above came from the empty slot and not from a click that
        // missed. Slot "Selfie1" opens content "Faces/1" when signed in; signed out, the key stays
        // null and the login panel fades in.
        Assert.Equal(signedIn ? "Faces/1" : null, StaticClassVariable.NewSceneObjType);
        Assert.Equal(!signedIn, f.Object(LoginPanel.Name).GetComponent<UiPanelAnimator>()!.CurrentState == UiPanelAnimator.FadeIn);
    }

    [Fact]
    public void The_item_names_of_the_catalog_show_under_the_icons()
    {
        var (f, _) = Menu(setUp: s =>
        {
            // Names are looked up by content key, not by icon key: "Characters/0" captions button
            // "Icons0", "vtuber/1" captions "VtuberIcons1" and "Faces/4" captions "Selfie4".
            s.Names["Characters/0"] = "Fox";
            s.Names["vtuber/1"] = "Kai";
            s.Names["Faces/4"] = "EyeRMonocle";
        });
        using var __ = f;
        Assert.Equal("Fox", CaptionOf(ButtonOf(f, "Icons0")));
        Assert.Equal("Kai", CaptionOf(ButtonOf(f, "VtuberIcons1")));
        Assert.Equal("Monocle", CaptionOf(ButtonOf(f, "Selfie4")));
        // A slot with an icon but no name in the catalog shows no words rather than a key.
        Assert.Equal("", CaptionOf(ButtonOf(f, "Icons1")));
    }

    /// <summary>
    /// A leading slot word is dropped and a space goes before each later capital: "FacesFoxMask"
    /// gives "Fox Mask". A digit starts no new word, so "Newyear1" stays whole, and "Faces" alone
    /// is kept because dropping it would leave nothing to show.
    /// </summary>
    [Theory]
    [InlineData("Fox", "Fox")]
    [InlineData("FacesFoxMask", "Fox Mask")]
    [InlineData("FacesAstronautHelmet", "Astronaut Helmet")]
    [InlineData("EyeRMonocle", "Monocle")]
    [InlineData("EyeLSparkleStar", "Sparkle Star")]
    [InlineData("MouthFireBreath", "Fire Breath")]
    [InlineData("Newyear1", "Newyear1")]
    [InlineData("Faces", "Faces")]
    public void A_caption_drops_the_slot_word_and_spaces_the_words(string name, string caption) =>
        Assert.Equal(caption, CatalogCaption.From(name));

    [Fact]
    public void An_icon_whose_name_does_not_match_its_key_lands_on_no_button()
    {
        var (f, store) = Menu(setUp: s => s.SpriteName = key => key == "Icons/0" ? "Icon0" : key.Replace("/", ""));
        using var _ = f;
        // The icon was requested, so the empty button below is due to the name mismatch and not to
        // a request that was left out.
        Assert.Contains("Icons/0", store.SpriteRequests);
        Assert.Null(IconOf(ButtonOf(f, "Icons0")));
        Assert.All(Catalog(f).buttons.Values, b => Assert.NotEqual("Icon0", IconOf(b)?.Name));
        Assert.Equal("Icons1", IconOf(ButtonOf(f, "Icons1"))?.Name);
        // Shown on no button, the stray icon goes back to the store at once; the others when the menu goes.
        Assert.Equal(["Icon0"], store.ReleasedSprites.Select(s => s.Name));
        f.Engine.Destroy(f.Object("Menu").Root);
        f.Host.Step();
        // The stray icon released earlier plus the 59 shown on buttons make 60, so each sprite is
        // given back once.
        Assert.Equal(60, store.ReleasedSprites.Count);
    }

    [Fact]
    public void With_the_packaged_catalog_the_empty_slots_are_one_info_line_and_no_warning()
    {
        using var f = new AppHarness().WithMenu();
        const string summary = "catalog: empty slots 12 of 20 'Characters', 16 of 20 'vtuber', 10 of 20 'Faces'";
        // Real icons complete over several frames, and the summary is written when the last has
        // answered, so its arrival marks the end of loading.
        Assert.True(f.StepUntil(() => f.Texts.Any(l => l.Contains("catalog: empty slots"))), "the catalog's icons completed");
        // One more step would bring out a repeated summary; the comparison below accepts exactly
        // one line, at Info level.
        f.Host.Step();
        Assert.Equal([(LogLevel.Info, summary)], f.Lines.Where(l => l.Line.Contains("catalog: empty slots")));
        Assert.DoesNotContain(f.Lines, l => l.Level >= LogLevel.Warning && (l.Line.Contains("Asset store") || l.Line.Contains("Icons") || l.Line.Contains("Selfie")));
        // 12 of 20 'Characters' slots are empty, which leaves 8 filled: index 7 is the last with
        // an icon and 8 the first without.
        Assert.Equal("Icons7", IconOf(ButtonOf(f, "Icons7"))?.Name);
        Assert.Null(IconOf(ButtonOf(f, "Icons8")));
    }

    /// <summary>
    /// An icon that fails to load is counted apart from the empty slots. When requests throw, only
    /// the slots that answered count: with slots 0, 2 and 3 throwing and the group ended there,
    /// slot 1 alone answers, and with nothing, hence "1 of 1".
    /// </summary>
    public static TheoryData<string, string> SlotCases => new()
    {
        { "all listed", "catalog: empty slots 0 of 20 'Characters', 0 of 20 'vtuber', 0 of 20 'Faces'" },
        { "five avatars", "catalog: empty slots 0 of 20 'Characters', 15 of 20 'vtuber', 0 of 20 'Faces'" },
        { "one broken", "catalog: empty slots 0 of 20 'Characters', 0 of 20 'vtuber', 0 of 20 'Faces'; icons that failed to load: 1" },
        { "avatars throw", "catalog: empty slots 0 of 20 'Characters', 1 of 1 'vtuber', 0 of 20 'Faces'" },
    };

    [Theory]
    [MemberData(nameof(SlotCases))]
    public void The_empty_slots_of_all_groups_are_counted_in_one_line_once_every_icon_has_answered(string setUp, string summary)
    {
        var (f, _) = Menu(setUp: s =>
        {
            if (setUp == "five avatars") s.SpriteName = key => key.StartsWith("VtuberIcons/") && int.Parse(key.Split('/')[1]) >= 5 ? null : key.Replace("/", "");
            if (setUp == "one broken") s.Broken = key => key == "Selfie/3";
            if (setUp == "avatars throw")
            {
                s.Throws = key => key.StartsWith("VtuberIcons/") && key != "VtuberIcons/1";
                s.SpriteName = key => key == "VtuberIcons/1" ? null : key.Replace("/", "");
            }
        });
        using var __ = f;
        f.Host.Step();
        // Comparing with a one-element list checks the wording and also that the line is logged
        // only once for all groups.
        Assert.Equal([summary], f.Texts.Where(l => l.Contains("catalog: empty slots")));
    }

    [Fact]
    public void The_third_failing_request_of_a_group_ends_that_group_but_not_the_next()
    {
        // Slot 1 succeeds between the failures, which shows that a success does not reset the
        // count: slots 0, 2 and 3 make three failures and end the group.
        var (f, _) = Menu(setUp: s => s.Throws = key => key.StartsWith("VtuberIcons/") && key != "VtuberIcons/1");
        using var __ = f;
        var catalog = Catalog(f);
        // Slots 0, 2 and 3 fail; the failing slots keep their buttons, slot 4 onwards is never built.
        Assert.Equal(4, catalog.ParentPanel2!.Owner.Children.Count);
        Assert.Equal(20, catalog.ParentPanel3!.Owner.Children.Count);
        var failures = f.Texts.Where(l => l.Contains("LoadButtons Exception")).ToList();
        // Three failures give four lines, the last with its own wording for the end of the group.
        // The numbers follow the failures and not the slots: the third line carries 2 although the
        // third failing slot is 3.
        Assert.Equal(4, failures.Count);
        Assert.StartsWith("------------ LoadButtons Exception 1111111---------:0", failures[0]);
        Assert.StartsWith("------------ LoadButtons Exception 1111111---------:2", failures[2]);
        Assert.Equal("------------ LoadButtons Exception 22222222---------:3", failures[3]);
    }

    [Fact]
    public void Without_an_asset_store_the_buttons_keep_the_template_image_and_one_warning_is_logged()
    {
        // The plain engine is used here because no asset store may be registered; the first-run
        // setting and the menu scene must therefore be set up by hand.
        using var t = new TestEngine();
        t.Engine.Settings.SetInt(SettingsKeys.SavedFirstRun, 1);
        t.Engine.Scenes.Register(SceneNames.Menu, MenuScene.Build);
        t.Engine.Scenes.LoadNow(SceneNames.Menu);
        t.Frames(2);
        var catalog = t.Engine.Scenes.FindObjectOfType<initUI>()!;
        Assert.Equal(60, catalog.buttons.Count);
        Assert.All(catalog.buttons.Values, b => Assert.Null(IconOf(b)));
        // All 60 buttons lack an icon, yet the warning must appear once, not once per button.
        Assert.Single(t.Lines, l => l.Line.Contains("No asset store"));
    }

    [Fact]
    public void Signed_out_a_selection_opens_the_login_panel_and_never_reaches_the_router()
    {
        var (f, _) = Menu(signedIn: false);
        using var __ = f;
        var button = ButtonOf(f, "Icons0");
        f.Click(button);
        var toggle = button.GetComponent<UiToggle>()!;
        Assert.False(toggle.IsOn); // so that the next tap turns it on again
        Assert.False(button.Find("Outline")!.ActiveSelf);
        Assert.Equal(UiPanelAnimator.FadeIn, f.Object(LoginPanel.Name).GetComponent<UiPanelAnimator>()!.CurrentState);
        // The outline and toggle could be reset after the router had been told, so the router and
        // the content key are checked on their own.
        Assert.Null(f.Object("Menu").GetComponent<SceneSwitcher>()!.currentButton);
        Assert.Null(StaticClassVariable.NewSceneObjType);
        f.Host.Step();
        f.Host.Step();
        Assert.Equal(SceneNames.Menu, f.Engine.Scenes.ActiveSceneName);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_pick_that_asked_for_sign_in_opens_once_it_succeeds_and_after_a_cancelled_one_the_next_tap_counts(bool signsIn)
    {
        var (f, _) = Menu(signedIn: false);
        using var __ = f;
        f.Click(f.Object("Selfie Tab"));
        var button = ButtonOf(f, "Selfie3");
        var login = f.Object(LoginPanel.Name).GetComponent<UiPanelAnimator>()!;
        f.Click(button);
        Assert.Equal(UiPanelAnimator.FadeIn, login.CurrentState);
        if (!signsIn)
        {
            // Closing the panel without signing in is what cancels the pick; the frames let the
            // menu notice before the setting changes below.
            login.Play(UiPanelAnimator.FadeOut);
            f.Frames(2);
        }
        // Signing in amounts to this setting; no callback is made, so the waiting pick can open
        // only once a later frame has seen the change.
        f.Engine.Settings.SetInt(SettingsKeys.Logedin, 1);
        f.Frames(2);
        if (!signsIn)
        {
            // Signing in later, from the account panel, opens nothing by itself; the next tap does.
            Assert.Equal(SceneNames.Menu, f.ActiveScene);
            Assert.Null(StaticClassVariable.NewSceneObjType);
            f.Click(button);
        }
        // Both paths meet here: the pick opened by itself after the sign-in, or by the second tap
        // after a cancelled one.
        Assert.Equal("Faces/3", StaticClassVariable.NewSceneObjType);
        Assert.True(f.Host.StepUntil(() => f.ActiveScene == SceneNames.Selfie, 5));
        Assert.Equal(UiPanelAnimator.FadeOut, login.CurrentState);
    }

    [Fact]
    public void Switching_a_button_off_never_reaches_the_router()
    {
        var (f, _) = Menu(signedIn: true);
        using var __ = f;
        var toggle = ButtonOf(f, "Selfie2").GetComponent<UiToggle>()!;
        var router = f.Object("Menu").GetComponent<SceneSwitcher>()!;
        toggle.IsOn = true;
        // Switching on has just made a selection, so its traces are wiped; whatever is found after
        // switching off could then only come from that.
        router.currentButton = null;
        StaticClassVariable.NewSceneObjType = null;
        toggle.IsOn = false;
        Assert.Null(router.currentButton);
        Assert.Null(StaticClassVariable.NewSceneObjType);
    }

    [Fact]
    public void Signed_in_a_click_shows_the_outline_and_opens_the_selection_which_turns_the_outline_off()
    {
        var (f, _) = Menu(signedIn: true);
        using var __ = f;
        f.Click(f.Object("Selfie Tab"));
        var button = ButtonOf(f, "Selfie3");
        f.Click(button);
        var router = f.Object("Menu").GetComponent<SceneSwitcher>()!;
        Assert.Same(button, router.currentButton);
        Assert.Equal("Faces/3", StaticClassVariable.NewSceneObjType);
        Assert.True(f.Host.StepUntil(() => f.Engine.Scenes.ActiveSceneName == SceneNames.Selfie, 5));
        f.Host.Step();
        Assert.False(button.Find("Outline")!.ActiveSelf);
        // The same button object is still found after the scene change, so the menu outlives it,
        // and an outline left on would show when the menu is next opened.
        Assert.Same(button, ButtonOf(f, "Selfie3"));
    }

    [Fact]
    public void One_selection_across_all_groups()
    {
        var (f, _) = Menu(signedIn: true);
        using var __ = f;
        var first = ButtonOf(f, "Icons4").GetComponent<UiToggle>()!;
        var second = ButtonOf(f, "VtuberIcons7").GetComponent<UiToggle>()!;
        // The two toggles sit in different panels but share one toggle group, so turning on the
        // second must turn off the first.
        first.IsOn = true;
        second.IsOn = true;
        Assert.False(first.IsOn);
        Assert.Single(f.Object(initUI.ToggleGroupName).GetComponent<UiToggleGroup>()!.ActiveToggles);
    }

    /// <summary>
    /// The width left beside the whole cells is divided by the number of columns, not of gaps, and
    /// rounded down: 1000 holds 3 cells of 300, and 100 / 3 gives 33; 428 holds 3 of 140, and 8 / 3
    /// gives 2. With no whole cell in the row, or a cell size of zero, the result is 0 and not a
    /// division by zero.
    /// </summary>
    [Theory]
    [InlineData(1000f, 300f, 33f)]
    [InlineData(1000.9f, 300.5f, 33f)]
    [InlineData(428f, 140f, 2f)]
    [InlineData(900f, 300f, 0f)]
    [InlineData(299f, 300f, 0f)]
    [InlineData(0f, 300f, 0f)]
    [InlineData(500f, 0f, 0f)]
    [InlineData(500f, 0.5f, 0f)]
    public void Grid_spacing_spreads_the_rest_of_a_row_and_a_grid_narrower_than_a_cell_gets_none(float width, float cell, float spacing) =>
        Assert.Equal(spacing, initUI.GridSpacing(width, cell));

    [Fact]
    public void The_menu_grids_get_the_spacing_of_their_width()
    {
        var (f, _) = Menu();
        using var __ = f;
        foreach (var grid in f.Object("Menu").GetComponentsInChildren<UiGridLayout>())
            Assert.Equal(initUI.GridSpacing(grid.GetComponent<UiRect>()!.Width, grid.CellSize.X), grid.Spacing.X);
        // The spacing must not push a cell into the next row. Rounding down ensures this: three
        // cells of 300 with two gaps of 33 take 966 of 1000.
        Assert.Equal(3, f.Object("Characters Grid").GetComponent<UiGridLayout>()!.ColumnsFor(f.Object("Characters Grid").GetComponent<UiRect>()!.Width));
    }
}
