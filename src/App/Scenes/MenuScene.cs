/*
 * Builds the start screen in code: Build makes the camera and one canvas object, hangs the menu's
 * components on a "Menu" child, and gives those components the panels, buttons and groups they
 * drive. The private helpers pass what they make through arguments, return values and closures;
 * the class itself holds no changing state. A pick in the panel's chips, footer or default avatar
 * button calls the SceneSwitcher and then folds the panel through the CatalogPanelPresenter. Call
 * order matters, because later siblings are drawn over earlier ones and some steps look up what
 * earlier ones made.
 */
using System.Numerics;
using ArStudio.App.Recording;
using ArStudio.App.Shell;
using ArStudio.App.Ui;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Rendering;
using ArStudio.Platform.Ui;
using Raylib_cs;

namespace ArStudio.App.Scenes;

/// <summary>
/// The start scene: a camera and the persistent UI canvas. The canvas carries the menu (router,
/// catalog, camera switch, back key) as a collapsible side panel with the three catalog tabs, the
/// login panel, room for the record controls, the first-run panel and the watermark canvas.
/// </summary>
public static class MenuScene
{
    /// <summary>
    /// Tab, chip and footer button widths are worked out from this and Margin: 460 less two margins
    /// of 16 leaves 428 for content.
    /// </summary>
    public const float PanelWidth = 460f;
    /// <summary>
    /// The licence scene also insets its card by this value, so a change here moves that card too.
    /// </summary>
    public const float Margin = 16f;
    /// <summary>
    /// Three cells take 420 of the 428 units between the margins, so a cell wider than about 142 no
    /// longer fits three abreast.
    /// </summary>
    public const float CellSize = 140f;
    public const string RecordControlsName = "RecordControls";
    public const string OpenMenuName = "Open Menu";
    public const string SamplesName = "Samples";
    /// <summary>
    /// Room for two rows of 36 with 12 between them. BuildTabs also reserves this height under the
    /// pages, so the grids end above the footer.
    /// </summary>
    private const float FooterHeight = 84f;

    /// <summary>The fixed surface characters: router entry and caption.</summary>
    private static readonly (string Name, Words Caption, Action<SceneSwitcher> Go)[] SurfaceCharacters =
    {
        ("Zebra", Texts.Zebra, r => r.GotoMainScene1GroundSurface1(true)),
        ("Rhino", Texts.Rhino, r => r.GotoMainScene1GroundSurface2(true)),
        ("New Year 1", Texts.NewYear1, r => r.GotoMainScene1GroundSurfaceNewYear1(true)),
        ("New Year 2", Texts.NewYear2, r => r.GotoMainScene1GroundSurfaceNewyear2(true)),
        ("Zombie", Texts.Zombie, r => r.GotoMainScene1GroundSurfaceZombie(true)),
        ("Olaf", Texts.Olaf, r => r.GotoMainScene1GroundSurfaceOlaf(true)),
        ("Tree", Texts.Tree, r => r.GotoMainScene1GroundSurfaceTree(true)),
        ("Crow", Texts.Crow, r => r.GotoMainScene1GroundSurfaceCrow(true)),
    };

    /// <summary>
    /// Captions are fetched through engine.Say as plain strings while this runs, so each label
    /// holds the language in force at build time.
    /// </summary>
    public static void Build(AppEngine engine)
    {
        var camera = new SceneObject(engine, "Main Camera") { Tag = DontDestroy.MainCameraTag };
        camera.AddComponent(new SceneCamera { Background = UiTheme.Background });

        var canvasObject = new SceneObject(engine, DontDestroy.PersistentRootName) { Tag = DontDestroy.KeepUiTag };
        // The menu is drawn, and hit, over every scene's own text and controls.
        canvasObject.AddComponent(new Canvas { AboveOverlay = true });
        canvasObject.AddComponent<DontDestroy>();

        var menu = UiKit.Element(canvasObject, "Menu");
        var router = menu.AddComponent(new SceneSwitcher());
        var switchCamera = menu.AddComponent(new SwitchCamera());
        menu.AddComponent(new TestMain());

        // Top left, where the open panel holds only its title: a second click there lands on no control.
        var openButton = UiKit.Button(menu, OpenMenuName, engine.Say(Texts.MenuButton), size: 18f);
        // Its click handler is attached further down, once the panel's animator exists. Being
        // built before the panel, the button lies underneath it while the panel is open.
        openButton.Owner.Rect().Place(new(0, 0), new(0, 0), new(TopRow.Margin, TopRow.Margin), new(TopRow.MenuButtonWidth, TopRow.ButtonHeight));

        var panel = UiKit.Panel(menu, "Catalog Panel", UiTheme.Panel, 20f);
        panel.Rect().LeftBand(Margin, PanelWidth, Margin, Margin);
        // The open panel's right edge is at 16 + 460 = 476, so a slide of -500 takes it wholly
        // past the left edge of the screen, to -24. A wider panel keeps this true because the
        // offset follows PanelWidth.
        var panelAnimator = panel.AddComponent(new UiPanelAnimator { SlideFrom = new(-PanelWidth - 40f, 0f), StartHidden = false, Duration = 0.25f });
        openButton.Clicked += () => panelAnimator.Play(UiPanelAnimator.FadeIn);
        // The presenter must exist before the header, footer and pages are wired, since the picks
        // and the back key close over it to fold the panel.
        var presenter = menu.AddComponent(new CatalogPanelPresenter { panel = panelAnimator, openButton = openButton.Owner.AddComponent(new UiCanvasGroup()) });
        // Whatever is picked, the panel folds away so the experience shows.
        Action Pick(Action go) => () => { go(); presenter.Fold(); };
        // Over an experience the back key folds the panel first; on the menu the panel is the top level.
        menu.AddComponent(new ClosesOnBack { IsOpen = () => presenter.IsShown && engine.Scenes.ActiveSceneName != SceneNames.Menu, Close = presenter.Fold });

        // The header's account button is built before the login panel, which has to come last to
        // be drawn on top. The lambda captures this variable, not its value, so a click reads
        // whatever it holds by then, and a null simply does nothing.
        UiPanelAnimator? loginAnimator = null;
        BuildHeader(panel, panelAnimator, () => loginAnimator?.Play(UiPanelAnimator.FadeIn));
        // The tabs come back in caption order, and the pages below pair with them by index: 0
        // characters, 1 avatars, 2 selfie. Reordering the captions without the pages would make a
        // tab open the wrong page.
        var (pages, tabs) = BuildTabs(panel);
        var catalog = menu.AddComponent(new initUI { prefabToggle = CatalogButton.Template });
        // Each ParentPanel receives the page's empty grid rect, not the page itself, so catalog
        // entries go under the header strip and scroll with the grid.
        catalog.ParentPanel1 = BuildPage(pages, tabs[0], "Characters Page", engine.Say(Texts.OnTheGround),
            p => BuildSurfaceChips(p, router, Pick));
        catalog.ParentPanel2 = BuildPage(pages, tabs[1], "Avatars Page", engine.Say(Texts.AvatarsHeading),
            p => UiKit.Button(p, "Default Avatar", engine.Say(Texts.DefaultAvatar), Pick(() => router.GotoMainScene3Vtuber(true))).Owner.Rect().TopBand(36, 44));
        catalog.ParentPanel3 = BuildPage(pages, tabs[2], "Selfie Page", engine.Say(Texts.SelfieHeading),
            p => UiKit.Label(p, "Hint", engine.Say(Texts.SelfieHint), UiTheme.SmallSize, UiTheme.TextDim).Owner.Rect().TopBand(36, 44));
        BuildFooter(panel, router, Pick);

        var cameraButton = UiKit.Button(menu, "Camera Button", engine.Say(Texts.SwitchCamera), switchCamera.switchCamera, UiTheme.Panel, 16f);
        cameraButton.Owner.Rect().Place(new(1, 0), new(1, 0), new(-Margin, Margin), new(TopRow.CameraButtonWidth, TopRow.ButtonHeight));
        var cameraGroup = cameraButton.Owner.AddComponent(new UiCanvasGroup());

        // Finds the subtitle by the name BuildHeader gave it, so the header must be built first
        // and the two names must stay the same.
        BuildDownloadProgress(menu, presenter, cameraGroup, panel.FindChild("Subtitle")!);

        var record = UiKit.Element(menu, RecordControlsName);
        // Half the panel's width, 230, is added to the screen's centre line, which puts the
        // controls midway between x = 460 and the right edge rather than midway across the whole
        // screen.
        record.Rect().Place(new(0.5f, 1f), new(0.5f, 1f), new(PanelWidth / 2f, -Margin), new(260, 128));
        var replay = RecordControls.Build(record);
        menu.AddComponent(new CameraControls
        {
            cameraButton = cameraGroup,
            menu = presenter,
            widthForBoth = Margin + PanelWidth + TopRow.Gap + TopRow.CameraButtonWidth + Margin,
            recordButton = record.FindChild(RecordControls.RecordButtonName)!.AddComponent(new UiCanvasGroup()),
            replay = replay,
        });

        // Built last so that it is drawn over the rest of the menu.
        var loginTab = LoginPanel.Build(menu);
        // From here on the account button has something to open.
        loginAnimator = loginTab.GetComponent<UiPanelAnimator>();
        LoginPanel.AttachSignIn(loginTab);

        // The welcome is built while the saved value reads 0. It hangs on the canvas after the
        // menu, so its scrim covers the menu as well.
        if (engine.Settings.GetInt(SettingsKeys.SavedFirstRun) == 0) BuildFirstRunPanel(canvasObject);
        BuildWatermark(canvasObject);
    }

    private static void BuildHeader(SceneObject panel, UiPanelAnimator panelAnimator, Action openLogin)
    {
        var engine = panel.Engine;
        UiKit.Label(panel, "Title", engine.Say(Texts.AppTitle), UiTheme.TitleSize).Owner.Rect().TopBand(18, 36, 24, 140);
        UiKit.Label(panel, "Subtitle", engine.Say(Texts.MenuSubtitle), UiTheme.SmallSize, UiTheme.TextDim)
            .Owner.Rect().TopBand(54, 22, 24, 24);
        var account = UiKit.Button(panel, "Account", engine.Say(Texts.Account), openLogin, UiTheme.Card, 15f);
        account.Owner.Rect().Place(new(1, 0), new(1, 0), new(-64, 20), new(96, 36));
        // Spans 56 to 16 units from the right edge, while the account button spans 160 to 64,
        // which leaves 8 between them. Widening either means moving the account button.
        var collapse = UiKit.Button(panel, "Collapse", "‹", () => panelAnimator.Play(UiPanelAnimator.FadeOut), UiTheme.Card, 24f);
        collapse.Owner.Rect().Place(new(1, 0), new(1, 0), new(-16, 20), new(40, 36));
    }

    private static (SceneObject Pages, List<UiToggle> Tabs) BuildTabs(SceneObject panel)
    {
        var bar = UiKit.Panel(panel, "Tabs", UiTheme.PanelRaised, 100f);
        bar.Rect().TopBand(92, 44, Margin, Margin);
        var group = bar.AddComponent(new UiToggleGroup());
        // Named in English (the tab objects' names), captioned in the UI's language.
        var captions = new[] { ("Characters", Texts.CharactersTab), ("Avatars", Texts.AvatarsTab), ("Selfie", Texts.SelfieTab) };
        // The 8 is the bar's inner edge, 4 on each side: (460 - 32 - 8) / 3 = 140, so the tabs
        // start at 4, 144 and 284 and end at 424 of 428.
        float w = (PanelWidth - 2 * Margin - 8f) / captions.Length;
        var tabs = new List<UiToggle>();
        for (int i = 0; i < captions.Length; i++)
        {
            var tab = UiKit.Tab(bar, captions[i].Item1 + " Tab", panel.Engine.Say(captions[i].Item2), group, 16f);
            tab.Owner.Rect().At(4f + i * w, 4f, w, 36f);
            tabs.Add(tab);
        }
        // The catalog's shared toggle group lives on "Tab 1", the object that holds the three pages.
        var pages = UiKit.Element(panel, initUI.ToggleGroupName);
        // The tab bar ends at 92 + 44 = 136 and the footer's top is 100 above the panel's bottom,
        // so insets of 148 and 112 leave 12 clear on both sides.
        pages.Rect().Stretch(Margin, 148, Margin, FooterHeight + Margin + 12);
        // Unlike the tab bar's group, this one lets the picked entry be switched off again, so the
        // catalog can have nothing selected.
        pages.AddComponent(new UiToggleGroup { AllowSwitchOff = true });
        return (pages, tabs);
    }

    /// <summary>A tab page: a header strip and a scrolling catalog grid. Pages stay active (so their grids are laid out) and are hidden by a canvas group.</summary>
    private static UiRect BuildPage(SceneObject pages, UiToggle tab, string name, string heading, Action<SceneObject> header)
    {
        var page = UiKit.Element(pages, name);
        var group = page.AddComponent(new UiCanvasGroup());
        // Alpha and raycasts change together: a page with only its alpha at 0 would be invisible
        // and still catch clicks meant for the page shown.
        void Show(bool on)
        {
            group.Alpha = on ? 1f : 0f;
            group.BlocksRaycasts = on;
        }
        tab.ValueChanged += Show;
        // Hide first, then switch on the starting tab: with the handler already attached, turning
        // the tab on shows its page. In the reverse order this call would hide the page that had
        // just been opened.
        Show(false);
        // Tests the tab object's English name, not its caption, so the start page is the same in
        // every language.
        if (tab.Owner.Name.StartsWith("Characters")) tab.IsOn = true;

        var top = UiKit.Element(page, "Header");
        top.Rect().TopBand(0, 96);
        UiKit.Label(top, "Heading", heading, 15f, UiTheme.TextDim).Owner.Rect().TopBand(4, 24);
        header(top);

        var scroll = UiKit.Element(page, "Scroll");
        scroll.Rect().Stretch(0, 104, 0, 0);
        var view = scroll.AddComponent(new UiScrollView());
        scroll.AddComponent(new UiBox { Color = Color.Blank });
        var grid = UiKit.Element(scroll, name.Replace("Page", "Grid"));
        // Starts with no height; FitHeight lets the grid size itself to its cells, and the scroll
        // view takes that rect as its content.
        grid.Rect().TopBand(0, 0);
        grid.AddComponent(new UiGridLayout { CellSize = new Vector2(CellSize, CellSize), FitHeight = true });
        view.Content = grid.Rect();
        UiKit.Element(scroll, "Scrollbar").AddComponent(new UiScrollbar { View = view });
        return grid.Rect();
    }

    private static void BuildSurfaceChips(SceneObject header, SceneSwitcher router, Func<Action, Action> pick)
    {
        // Four chips a row with three gaps of 8: (460 - 32 - 24) / 4 = 101.
        float w = (PanelWidth - 2 * Margin - 3 * 8f) / 4f;
        for (int i = 0; i < SurfaceCharacters.Length; i++)
        {
            var (name, caption, go) = SurfaceCharacters[i];
            var chip = UiKit.Button(header, name, header.Engine.Say(caption), pick(() => go(router)), UiTheme.Card, 14f);
            // The integer division must come before the multiplication by 34 to give whole rows.
            // Chip 5 is column 1, row 1, at x = 109 and y = 66; the second row ends at 94, inside
            // the header's 96. A ninth chip would start a third row at 100, below the header.
            chip.Owner.Rect().At(i % 4 * (w + 8f), 32f + i / 4 * 34f, w, 28f);
        }
    }

    /// <summary>Below the catalog: two more experiences, and apart from them, under their own heading, the sample pages.</summary>
    private static void BuildFooter(SceneObject panel, SceneSwitcher router, Func<Action, Action> pick)
    {
        var footer = UiKit.Element(panel, "More");
        footer.Rect().BottomBand(Margin, FooterHeight, Margin, Margin);
        FooterRow(footer, "Experiences", Texts.Experiences, 0f, pick,
            ("Probes", Texts.Probes, router.GotoMainScene8),
            ("Body 2D", Texts.Body2D, () => router.GotoMainScene4(true)));
        // Starts at 84 - 36 = 48, so the row ends exactly at the footer's lower edge.
        FooterRow(footer, SamplesName, Texts.Samples, FooterHeight - 36f, pick,
            ("Rain", Texts.Rain, () => router.GotoMainScene5(true)),
            ("UX sample", Texts.UxSample, router.GotoMainScene7),
            ("Host app", Texts.HostApp, () => router.GotoMainScene6(true)));
    }

    private static void FooterRow(SceneObject footer, string name, Words heading, float y, Func<Action, Action> pick, params (string Name, Words Caption, Action Go)[] entries)
    {
        var engine = footer.Engine;
        const float HeadingWidth = 84f, Gap = 6f;
        var row = UiKit.Element(footer, name);
        row.Rect().TopBand(y, 36);
        UiKit.Label(row, "Heading", engine.Say(heading), UiTheme.SmallSize, UiTheme.TextDim).Owner.Rect().At(0, 0, HeadingWidth, 36);
        // The entries share what the heading leaves: two get (428 - 84 - 6) / 2 = 169 each, three
        // get about 110. An empty list would divide by zero, so a row needs at least one entry.
        float w = (PanelWidth - 2 * Margin - HeadingWidth - (entries.Length - 1) * Gap) / entries.Length;
        for (int i = 0; i < entries.Length; i++)
            UiKit.Button(row, entries[i].Name, engine.Say(entries[i].Caption), pick(entries[i].Go), UiTheme.PanelRaised, 14f)
                .Owner.Rect().At(HeadingWidth + i * (w + Gap), 0, w, 36);
    }

    /// <summary>A slim bar at the top of the screen, shown while catalog content downloads.</summary>
    /// <summary>A slim bar shown while catalog content downloads; it finds itself room as the screen and the panel allow.</summary>
    private static void BuildDownloadProgress(SceneObject menu, CatalogPanelPresenter presenter, UiCanvasGroup? cameraButton, SceneObject subtitle)
    {
        // No place is set here. The view receives the card's rect with the margin and panel width,
        // and groups for the camera button and subtitle, the neighbours it may have to make way
        // for.
        var card = UiKit.Panel(menu, "Download Progress", UiTheme.PanelRaised, 12f);
        var label = UiKit.Label(card, "Text", "", UiTheme.SmallSize, UiTheme.TextDim);
        label.Owner.Rect().TopBand(4, 20, 14, 14);
        var track = UiKit.Panel(card, "Track", UiTheme.Card, 3f);
        track.Rect().BottomBand(6, 6, 14, 14);
        var fill = UiKit.Element(track, "Fill").AddComponent(new UiImage { Color = UiTheme.Accent, Fill = ImageFill.Horizontal, CornerRadius = 3f });
        fill.Owner.Rect().Stretch(0, 0, 0, 0);
        menu.AddComponent(new DownloadProgressView
        {
            bar = fill, label = label, group = card.AddComponent(new UiCanvasGroup()), card = card.Rect(), menu = presenter,
            cameraButton = cameraButton, subtitle = subtitle.AddComponent(new UiCanvasGroup()), margin = Margin, panelWidth = PanelWidth,
        });
    }

    private static void BuildFirstRunPanel(SceneObject canvas)
    {
        var root = UiKit.Element(canvas, "First Run");
        root.AddComponent(new UiBox { Color = UiTheme.Scrim });
        var panel = root.AddComponent(new FirsttimePanel());
        // The back key counts as OK, not Quit, for as long as this component is there.
        root.AddComponent(new ClosesOnBack { IsOpen = () => true, Close = panel.OKButton });
        var card = UiKit.Panel(root, "Card", UiTheme.PanelRaised, 20f);
        card.Rect().Place(new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(520, 300));
        var engine = canvas.Engine;
        UiKit.Label(card, "Title", engine.Say(Texts.WelcomeTitle), UiTheme.TitleSize).Owner.Rect().TopBand(28, 40, 32, 32);
        var text = UiKit.Label(card, "Text", WelcomeText(SceneCatalog.IsBuilt, UiLanguages.Of(engine)), UiTheme.BodySize, UiTheme.TextDim);
        text.VerticalAlign = TextVerticalAlign.Top;
        text.Owner.Rect().TopBand(84, 110, 32, 32);
        UiKit.Button(card, "OK", engine.Say(Texts.LetsGo), panel.OKButton, UiTheme.Accent).Owner.Rect()
            .Place(new(1, 1), new(1, 1), new(-32, -28), new(150, 50));
        UiKit.Button(card, "Quit", engine.Say(Texts.Quit), panel.QuitButton).Owner.Rect()
            .Place(new(1, 1), new(1, 1), new(-194, -28), new(120, 50));
    }

    /// <summary>What the first-run panel promises: only the experiences that are built, so the promise holds as more land.</summary>
    public static string WelcomeText(Func<string, bool> isBuilt, UiLanguage language = UiLanguage.English)
    {
        // The order of these checks is the order in the sentence.
        var offers = new List<string>();
        if (isBuilt(SceneNames.Surface)) offers.Add(Texts.WelcomeFloor.In(language));
        if (isBuilt(SceneNames.Avatar)) offers.Add(Texts.WelcomeAvatar.In(language));
        if (isBuilt(SceneNames.Selfie)) offers.Add(Texts.WelcomeSelfie.In(language));
        string comma = language == UiLanguage.Chinese ? "、" : ", ";
        // With offers A, B and C the result is "A, B", then WelcomeOr, then "C"; with two, the
        // join holds one item and adds no comma. WelcomeOr must bring its own spaces, as none are
        // added here. With nothing built, the samples are named instead, so the sentence is never
        // left without an object.
        string list = offers.Count switch
        {
            0 => Texts.WelcomeSamples.In(language),
            1 => offers[0],
            _ => string.Join(comma, offers.Take(offers.Count - 1)) + Texts.WelcomeOr.In(language) + offers[^1],
        };
        return Texts.WelcomeStart.In(language) + list + Texts.WelcomeEnd.In(language);
    }

    private static void BuildWatermark(SceneObject canvas)
    {
        var watermark = new SceneObject(canvas.Engine, "Watermark", canvas) { Tag = DontDestroy.WatermarkTag };
        // A canvas of its own, with a high sort order, keeps the mark's place in the drawing order
        // apart from that of the menu it is parented to.
        watermark.AddComponent(new Canvas { SortOrder = 100 });
        var text = UiKit.Label(watermark, "Mark", "ArStudio", 20f, new Color(255, 255, 255, 150), TextAlign.Right);
        text.Owner.Rect().Place(new(1, 1), new(1, 1), new(-24, -16), new(240, 32));
    }
}
