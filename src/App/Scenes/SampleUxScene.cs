/*
 * Builds a showcase page of UI controls on a single card, from top to bottom in one method, with
 * Caption as the helper for section headings. Each control is created first and then handed to the
 * component that drives it, such as a ProgressBar or ModalByScript; the volume slider is wired
 * directly with a lambda. Positions are fixed numbers measured from the card's edges, so moving
 * one section means checking its neighbours.
 */
using System.Numerics;
using ArStudio.App.Ui;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Host;
using ArStudio.Platform.Rendering;
using ArStudio.Platform.Ui;
using Raylib_cs;

namespace ArStudio.App.Scenes;

/// <summary>"SampleUXScene": the UI kit on show — progress bar and ring, slider, drop-down, toggles, links, a web button and the modal dialog.</summary>
public static class SampleUxScene
{
    /// <summary>
    /// The page keeps no references after this returns: the objects hang on the scene, and the
    /// lambda and component fields hold the links between them.
    /// </summary>
    public static void Build(AppEngine engine)
    {
        var camera = new SceneObject(engine, "Main Camera") { Tag = "MainCamera" };
        camera.AddComponent(new SceneCamera { Background = UiTheme.Background });
        new SceneObject(engine, "Frame Rate").AddComponent(new SetTargetFramerate());

        var canvasObject = new SceneObject(engine, "Sample Canvas");
        canvasObject.AddComponent(new Canvas { SortOrder = -10 });
        var card = UiKit.Panel(canvasObject, "Card", UiTheme.Panel, 20f);
        // Anchored to the right, away from the menu panel, which ends at 476 from the left. Both
        // are fully visible from a width of 476 + 740 + 24 = 1240.
        card.Rect().Place(new(1f, 0.5f), new(1f, 0.5f), new(-24, 0), new(740, 640));
        UiKit.Label(card, "Title", engine.Say(Texts.UxSampleTitle), UiTheme.TitleSize).Owner.Rect().TopBand(22, 36, 28, 28);

        // Progress: a bar that restarts after 100 % and a ring that climbs to 40 % and wraps.
        Caption(card, "Progress", engine.Say(Texts.Progress), 76);
        var track = UiKit.Panel(card, "Track", UiTheme.Track, 8f);
        track.Rect().TopBand(108, 16, 28, 120);
        var bar = UiKit.Element(track, "Fill");
        bar.AddComponent(new UiImage { Color = UiTheme.Accent, Fill = ImageFill.Horizontal, FillAmount = 0f, CornerRadius = 8f });
        var percent = UiKit.Label(card, "Percent", "0%", UiTheme.BodySize, UiTheme.Text, TextAlign.Right);
        // The left inset of 640 assumes the card's width of 740, giving a label 72 wide that
        // starts 20 past the end of the track. Both are centred on y = 116.
        percent.Owner.Rect().TopBand(100, 32, 640, 28);
        card.AddComponent(new ProgressBar { loadingBar = bar, textPercent = percent.Owner, isOn = true, speed = 25, restart = true });

        var ring = UiKit.Element(card, "Ring");
        ring.Rect().Place(new(1, 0), new(1, 0), new(-28, 150), new(84, 84));
        ring.AddComponent(new UiImage { Color = UiTheme.Track, Fill = ImageFill.Radial, FillAmount = 1f, RingThickness = 0.2f });
        // A child of the grey ring, so it is drawn over it as the moving part; the percent label
        // follows it to stay on top of both.
        var ringFill = UiKit.Element(ring, "Fill");
        ringFill.AddComponent(new UiImage { Color = UiTheme.WeChat, Fill = ImageFill.Radial, FillAmount = 0f, RingThickness = 0.2f });
        var ringText = UiKit.Label(ring, "Percent", "0%", 15f, UiTheme.Text, TextAlign.Center);
        ring.AddComponent(new ProgressBar
        {
            loadingBar = ringFill, textPercent = ringText.Owner, isOn = true, speed = 20, enableSpecified = true, enableLoop = true, specifiedValue = 40,
        });

        Caption(card, "Volume", engine.Say(Texts.Volume), 150);
        var volumeText = UiKit.Label(card, "Volume Value", "70", UiTheme.BodySize, UiTheme.TextDim, TextAlign.Right);
        volumeText.Owner.Rect().TopBand(146, 30, 440, 140);
        // The starting 70 is written twice, here and in the label above, because the handler is
        // attached later and is not run for the first value. Keep the two equal.
        var slider = UiKit.Slider(card, "Volume Slider", 0f, 100f, 70f);
        // Ends at 740 - 140 = 600, which leaves 28 before the ring's left edge at 628.
        slider.Owner.Rect().TopBand(180, 32, 28, 140);
        // The cast cuts the fraction off instead of rounding, so 69.9 shows as 69 and 100 appears
        // only at the very end of the slider.
        slider.ValueChanged += v => volumeText.Text = ((int)v).ToString();

        Caption(card, "Quality", engine.Say(Texts.Quality), 228);
        var dropdownObject = UiKit.Element(card, "Quality Dropdown");
        dropdownObject.Rect().TopBand(258, 44, 28, 400);
        var dropdown = dropdownObject.AddComponent(new UiDropdown());
        dropdown.Options.AddRange(new[] { Texts.QualityLow, Texts.QualityMedium, Texts.QualityHigh }.Select(engine.Say));
        // An index into the options, so they are added first; 1 is the medium quality.
        dropdown.Value = 1;

        var sound = UiKit.Toggle(card, "Sound Toggle", engine.Say(Texts.SoundEffects));
        // Shares one line with the drop-down, which ends at 340: sound runs from 370 to 540 and
        // music from 570 to 712.
        sound.Owner.Rect().TopBand(258, 44, 370, 200);
        sound.IsOn = true;
        var music = UiKit.Toggle(card, "Music Toggle", engine.Say(Texts.Music));
        music.Owner.Rect().TopBand(258, 44, 570, 28);

        Caption(card, "Links", engine.Say(Texts.Links), 318);
        var links = UiKit.Element(card, "Links");
        links.Rect().TopBand(348, 60, 28, 28);
        var linkText = links.AddComponent(new UiLinkText
        {
            Text = engine.Say(Texts.LinksText),
            Color = UiTheme.TextDim, VerticalAlign = TextVerticalAlign.Top, RaycastTarget = true,
        });
        // Sits on the same object as the link text and is given it explicitly, while the browser
        // with the pages sits on the canvas.
        links.AddComponent(new OpenHyperlinks { pLinkText = linkText });
        canvasObject.AddComponent(new InAppBrowser
        {
            Pages = new[] { "https://www.raylib.com/", "https://docs.opencv.org/", "https://dotnet.microsoft.com/" },
        });

        UiKit.Label(card, "Chinese", engine.Say(Texts.CjkSample), UiTheme.BodySize, UiTheme.Text).Owner.Rect().TopBand(414, 30, 28, 28);

        // Parented to the canvas and built after the card, so the dialog is drawn over the whole
        // card. It must exist before the script that shows it, which in turn supplies the button's
        // handler.
        var modal = UiModalWindow.Build(canvasObject, "Modal Window", engine.Say(Texts.Ok), engine.Say(Texts.Cancel));
        var modalScript = card.AddComponent(new ModalByScript { myModalWindow = modal });
        UiKit.Button(card, "Show Dialog", engine.Say(Texts.ShowDialog), modalScript.DisplayModal, UiTheme.Accent).Owner.Rect()
            .Place(new(0, 1), new(0, 1), new(28, -28), new(200, 52));
        var web = card.AddComponent(new LaunchURL { URL = "https://www.raylib.com/" });
        UiKit.Button(card, "Open Website", engine.Say(Texts.OpenWebsite), web.urlLinkOrWeb).Owner.Rect()
            .Place(new(0, 1), new(0, 1), new(244, -28), new(200, 52));
    }

    /// <summary>
    /// Adding " Caption" keeps the label's name apart from the control's: "Links Caption" and the
    /// "Links" element are both children of the card. Controls sit 30 or so below the top passed
    /// in, clear of the caption's height of 26.
    /// </summary>
    private static void Caption(SceneObject card, string name, string text, float top) =>
        UiKit.Label(card, name + " Caption", text, 15f, UiTheme.TextDim).Owner.Rect().TopBand(top, 26, 28, 28);
}
