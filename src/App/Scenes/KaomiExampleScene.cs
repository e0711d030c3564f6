/*
 * Builds the avatar examples' menu in one pass: a camera that supplies the background colour, then
 * a canvas with a single card holding labels, a model drop-down and a scrolling column of buttons.
 * The widgets come first because the KaomiExample component is handed references to them; the
 * buttons come after it because their click actions are methods of that same instance. The scroll
 * view is joined to its content last, once the column's height is known.
 */
using System.Numerics;
using ArStudio.App.ArHead;
using ArStudio.App.Shell;
using ArStudio.App.Ui;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Rendering;
using ArStudio.Platform.Ui;
using Kaomi;
using Raylib_cs;

namespace ArStudio.App.Scenes;

/// <summary>"KaomiExample": the avatar examples' menu — title, versions, the landmark model drop-down and the scroll view of example buttons.</summary>
public static class KaomiExampleScene
{
    /// <summary>
    /// ButtonHeight plus Gap is the row pitch, 68, used both for the content's height and for each
    /// button's offset, so the two stay in step when either constant changes.
    /// </summary>
    private const float Width = 640, ButtonHeight = 56, Gap = 12;

    public static void Build(AppEngine engine)
    {
        var camera = new SceneObject(engine, "Main Camera") { Tag = "MainCamera" };
        camera.AddComponent(new SceneCamera { Background = UiTheme.Background });

        var canvas = new SceneObject(engine, "Kaomi Canvas");
        canvas.AddComponent(new Canvas { SortOrder = -10 });
        var card = UiKit.Panel(canvas, "Card", UiTheme.Panel, 20f);
        // Right of the persistent catalog panel (on the left of every scene), between the app-wide camera button (top
        // right) and the record button (bottom centre).
        card.Rect().Place(new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-40, 76), new Vector2(Width, 490));

        var title = UiKit.Label(card, "Title", "", UiTheme.TitleSize, align: TextAlign.Center);
        title.Owner.Rect().TopBand(20, 40, 24, 24);
        var versions = UiKit.Label(card, "Version Info", "", UiTheme.SmallSize, UiTheme.TextDim, TextAlign.Center);
        versions.Owner.Rect().TopBand(64, 44, 24, 24);

        UiKit.Label(card, "Model Caption", engine.Say(Texts.LandmarkModel), UiTheme.BodySize, UiTheme.TextDim).Owner.Rect().TopBand(122, 44, 32, 360);
        var dropdownObject = UiKit.Element(card, "Dlib Shape Predictor Name Dropdown");
        dropdownObject.Rect().TopBand(122, 44, 260, 32);
        var dropdown = dropdownObject.AddComponent(new UiDropdown());
        // Options follow the order of the enum's values, and their text depends on the app's
        // language, so it is an option's position, not its caption, that ties it to a preset.
        dropdown.Options.AddRange(Enum.GetNames<KaomiExample.DlibShapePredictorNamePreset>().Select(name => ShapePredictorPreset.Caption(name, UiLanguages.Of(engine))));

        var scroll = UiKit.Element(card, "Scroll View");
        scroll.Rect().Stretch(32, 186, 32, 24);
        var view = scroll.AddComponent(new UiScrollView());
        scroll.AddComponent(new UiBox { Color = Color.Blank });
        var content = UiKit.Element(scroll, "Content");

        // The initializer fills the four widget references before AddComponent runs, so the
        // component already holds them when it joins the canvas.
        var menu = canvas.AddComponent(new KaomiExample
        {
            exampleTitle = title, versionInfo = versions, scrollRect = view, dlibShapePredictorNameDropdown = dropdown,
        });
        // Named by the scenes they open; captioned for people.
        var buttons = new (string Name, string Caption, Action Click)[]
        {
            (SceneNames.OpenCvLicense, engine.Say(Texts.Licences), menu.OnShowOpenCVLicenseButtonClick),
            (SceneNames.Avatar, engine.Say(Texts.AvatarWithCamera), menu.OnWebCamTextureKaomiExampleButtonClick),
            (SceneNames.AvatarVideo, engine.Say(Texts.AvatarOnVideo), menu.OnVideoCaptureKaomiExampleButtonClick),
            (SceneNames.Puppet2, engine.Say(Texts.Puppet2), menu.OnPuppet2KaomiExampleButtonClick),
            (SceneNames.Puppet3, engine.Say(Texts.Puppet3), menu.OnPuppet3KaomiExampleButtonClick),
            (SceneNames.Humanoid, engine.Say(Texts.Humanoid), menu.OnHumanoidKaomiExampleButtonClick),
            ("Back to the main menu", engine.Say(Texts.BackToMainMenu), menu.OnBackButtonClick),
        };
        // The last row has no gap after it: seven buttons give 7 * 68 - 12 = 464, which is taller
        // than the card leaves below the drop-down, hence the scrolling.
        content.Rect().TopBand(0, buttons.Length * (ButtonHeight + Gap) - Gap, 0, 16);
        // Button tops run 0, 68, 136 and so on to 408; the seventh ends at 464, exactly the
        // content's height.
        for (int i = 0; i < buttons.Length; i++)
            UiKit.Button(content, buttons[i].Name + " Button", buttons[i].Caption, buttons[i].Click, UiTheme.Card)
                .Owner.Rect().TopBand(i * (ButtonHeight + Gap), ButtonHeight);
        view.Content = content.Rect();
        UiKit.Element(scroll, "Scrollbar").AddComponent(new UiScrollbar { View = view });
    }
}
