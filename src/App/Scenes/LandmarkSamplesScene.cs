/*
 * Builds the landmark sample menu as a panel on the left, laid out from the top by a running
 * offset, with the way back pinned to the bottom. One MarkletExample component on the canvas
 * receives all the clicks and is given the preset drop-down. Build is the form that returns
 * nothing; Create does the work and also hands that component to its caller.
 */
using ArStudio.App.ArHead;
using ArStudio.App.Shell;
using ArStudio.App.Ui;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Rendering;
using ArStudio.Platform.Ui;

namespace ArStudio.App.Scenes;

/// <summary>
/// "MarkletExample": the landmark sample menu, a side panel in the catalog menu's style with the three
/// landmark samples, the way back to the app and the drop-down of the landmark model presets.
/// </summary>
public static class LandmarkSamplesScene
{
    private const float PanelWidth = 460f, Margin = 16f;

    public static void Build(AppEngine engine) => Create(engine);

    public static MarkletExample Create(AppEngine engine)
    {
        var camera = new SceneObject(engine, "Main Camera") { Tag = "MainCamera" };
        camera.AddComponent(new SceneCamera { Background = UiTheme.Background });

        var canvasObject = new SceneObject(engine, "Marklet Canvas");
        canvasObject.AddComponent(new Canvas { SortOrder = -10 });
        // Added before any button exists, because the click actions below are bound to this
        // instance's methods.
        var controller = canvasObject.AddComponent(new MarkletExample());

        var panel = UiKit.Panel(canvasObject, "Samples Panel", UiTheme.Panel, 20f);
        panel.Rect().LeftBand(Margin, PanelWidth, TopRow.Top, Margin);
        UiKit.Label(panel, "Title", panel.Engine.Say(Texts.FaceLandmarks), UiTheme.TitleSize).Owner.Rect().TopBand(18, 36, 24, 24);
        UiKit.Label(panel, "Subtitle", panel.Engine.Say(Texts.FaceLandmarksSubtitle), UiTheme.SmallSize, UiTheme.TextDim)
            .Owner.Rect().TopBand(54, 22, 24, 24);

        var samples = new (string Name, Words Caption, Action Go)[]
        {
            ("ARHeadWebCamTextureExample", Texts.HeadOnCamera, controller.OnARHeadWebCamTextureExampleButtonClick),
            ("ARHeadVideoCaptureExample", Texts.HeadOnVideo, controller.OnARHeadVideoCaptureExampleButtonClick),
            ("NoiseFilterVideoCaptureExample", Texts.FiltersCompared, controller.OnNoiseFilterVideoCaptureExampleButtonClick),
        };
        // Running top edge of the next row. Each sample takes 52 plus a gap of 10, so the three
        // buttons start at 100, 162 and 224 and leave y at 286.
        float y = 100;
        foreach (var (name, caption, go) in samples)
        {
            UiKit.Button(panel, name + " Button", panel.Engine.Say(caption), go, UiTheme.Card, 17f).Owner.Rect().TopBand(y, 52, Margin, Margin);
            y += 52 + 10;
        }

        // Sets the preset block apart from the samples: y becomes 300, the caption fills 300 to
        // 324 and the drop-down 328 to 372. A further sample would push both down by 62.
        y += 14;
        UiKit.Label(panel, "Preset Caption", panel.Engine.Say(Texts.LandmarkModel), 15f, UiTheme.TextDim).Owner.Rect().TopBand(y, 24, Margin + 4, Margin);
        var dropdownObject = UiKit.Element(panel, "DlibShapePredictorName Dropdown");
        dropdownObject.Rect().TopBand(y + 28, 44, Margin, Margin);
        var dropdown = dropdownObject.AddComponent(new UiDropdown());
        dropdown.Options.AddRange(ShapePredictorPreset.Names.Select(name => ShapePredictorPreset.Caption(name, UiLanguages.Of(panel.Engine))));
        // Assigned only after the controller has joined the canvas, so the field is not yet set
        // while AddComponent runs.
        controller.dlibShapePredictorNameDropdown = dropdown;

        // Placed from the bottom edge, so it does not move with y; extra rows above use up the
        // free space between.
        UiKit.Button(panel, "Back To App Button", panel.Engine.Say(Texts.BackToApp), controller.OnBackToAppButtonClick, UiTheme.PanelRaised, 15f)
            .Owner.Rect().BottomBand(Margin, 44, Margin, Margin);
        return controller;
    }
}
