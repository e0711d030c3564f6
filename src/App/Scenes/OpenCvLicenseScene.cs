using System.Numerics;
using ArStudio.App.Shell;
using ArStudio.App.Ui;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Rendering;
using ArStudio.Platform.Ui;
using Kaomi;
using Raylib_cs;

namespace ArStudio.App.Scenes;

/// <summary>
/// "ShowOpenCVLicense": the licences of what the app ships with its face tracking (OpenCV, dlib, the landmark
/// models' training data), read from the packaged licence files, in a scroll view, and a back button.
/// </summary>
public static class OpenCvLicenseScene
{
    /// <summary>The packaged folder of the licence texts.</summary>
    public const string Folder = "licenses";

    /// <summary>The files shown, in order.</summary>
    public static IReadOnlyList<string> Files { get; } = ["opencv.txt", "dlib.txt", "landmark-models.txt"];

    private const float LineHeight = 18.5f;

    public static void Build(AppEngine engine)
    {
        var camera = new SceneObject(engine, "Main Camera") { Tag = "MainCamera" };
        camera.AddComponent(new SceneCamera { Background = UiTheme.Background });

        var canvas = new SceneObject(engine, "License Canvas");
        canvas.AddComponent(new Canvas { SortOrder = -10 });
        var screen = canvas.AddComponent(new ShowOpenCVLicense());
        var card = UiKit.Panel(canvas, "Card", UiTheme.Panel, 20f);
        // Below the menu button's row; the catalog panel folds away over this page and there is nothing to film.
        card.Rect().Stretch(MenuScene.Margin, TopRow.Top, MenuScene.Margin, MenuScene.Margin);
        UiKit.Label(card, "Title", engine.Say(Texts.Licences), UiTheme.TitleSize).Owner.Rect().TopBand(16, 40, 24, 200);
        UiKit.Button(card, "Back Button", engine.Say(Texts.Back), screen.OnBackButtonClick).Owner.Rect()
            .Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-24, 16), new Vector2(140, 44));

        var scroll = UiKit.Element(card, "Scroll View");
        scroll.Rect().Stretch(24, 72, 24, 20);
        var view = scroll.AddComponent(new UiScrollView());
        scroll.AddComponent(new UiBox { Color = Color.Blank });
        var content = UiKit.Element(scroll, "Content");
        string text = ReadAll(engine);
        var label = UiKit.Label(content, "License Text", text, UiTheme.SmallSize, UiTheme.Text);
        label.VerticalAlign = TextVerticalAlign.Top;
        label.Wrap = false;
        content.Rect().TopBand(0, text.Split('\n').Length * LineHeight, 0, 16);
        view.Content = content.Rect();
        UiKit.Element(scroll, "Scrollbar").AddComponent(new UiScrollbar { View = view });
    }

    /// <summary>The texts one after the other; a file that cannot be read is named in its place and logged.</summary>
    public static string ReadAll(AppEngine engine)
    {
        var parts = new List<string>();
        foreach (var name in Files)
        {
            string path = Path.Combine(engine.Folders.PackagedRoot, Folder, name);
            try
            {
                parts.Add(File.ReadAllText(path).TrimEnd());
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                engine.Log.Exception($"ShowOpenCVLicense: the licence text {path} could not be read", e);
                parts.Add($"({name} is missing from this installation.)");
            }
        }
        return string.Join("\n\n" + new string('—', 40) + "\n\n", parts);
    }
}
