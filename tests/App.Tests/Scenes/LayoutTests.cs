using ArStudio.App.Launch;
using ArStudio.App.Scenes;
using ArStudio.App.Shell;
using ArStudio.App.Ui;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Hosting;
using ArStudio.Platform.Ui;
using ArStudio.TestSupport;
using Raylib_cs;
using Xunit;

namespace ArStudio.App.Tests.Scenes;

/// <summary>
/// Every scene, reached from the menu as a person would, at four window sizes in a real window (its own font):
/// no control lies on another, no text on another or under a control, every text reads at 4.5:1 or better
/// against what lies under it, and no text shows an internal name or another language than the UI's.
/// </summary>
[Collection("window")]
public sealed class LayoutTests : IDisposable
{
    private static readonly (int Width, int Height)[] Sizes = [(480, 640), (900, 600), (1280, 720), (1920, 1080)];

    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("arstudio-layout-");
    private readonly AppEngine _engine;
    private readonly WindowHost _window;

    public LayoutTests()
    {
        _engine = AppRunner.CreateEngine(new AppOptions { DataDir = _dir.FullName }, TextWriter.Null);
        _engine.Settings.SetInt(SettingsKeys.Logedin, 1);
        _engine.Settings.SetInt(SettingsKeys.SavedFirstRun, 1);
        _engine.Settings.SetString(UiLanguages.SettingKey, "en");
        _window = AppRunner.OpenWindow(_engine, Sizes[0].Width, Sizes[0].Height);
        _engine.Scenes.LoadNow(SceneNames.Menu);
        _window.Run(10);
    }

    public void Dispose()
    {
        _window.Dispose();
        _engine.Log.Dispose();
        _dir.Delete(recursive: true);
    }

    public static TheoryData<string> Scenes => new(SceneCatalog.All.Select(s => s.Name).Where(n => n != ArStudio.App.Viewer.ViewerScene.Name)); // the viewer opens on its own (view KEY), not from the menu

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Nothing_lies_on_anything_else_and_every_text_reads(string scene)
    {
        var problems = new List<string>();
        if (scene != SceneNames.Menu) _engine.Scenes.Load(scene);
        foreach (var (w, h) in Sizes)
        {
            // Larger than the screen is allowed here: what is checked is the drawing, not the screen's pixels.
            Raylib.SetWindowSize(w, h);
            Settle(scene);
            var probe = new LayoutProbe(_window.Painter);
            _window.ReplayUi(probe);
            string at = $"{w}x{h}";
            problems.AddRange(ControlsOnControls().Select(p => $"{at}: {p}"));
            problems.AddRange(probe.Overlaps().Select(p => $"{at}: {p}"));
            problems.AddRange(probe.PoorContrast().Select(p => $"{at}: {p}"));
            problems.AddRange(probe.Drawn.Where(d => d.Text is { } t && IsInternal(t)).Select(d => $"{at}: \"{d.Text}\" is an internal name"));
            problems.AddRange(probe.Drawn.Where(d => d.Text is { } t && t != Texts.CjkSample.English && t.Any(IsChinese)).Select(d => $"{at}: \"{d.Text}\" is not in English"));
            if (scene == SceneNames.Menu) continue;
            // Opened over the scene, the menu covers the scene as a dialog does; its own controls still may not meet.
            var catalog = _engine.Scenes.FindObjectOfType<CatalogPanelPresenter>()!;
            catalog.Unfold();
            Settle(scene);
            problems.AddRange(ControlsOnControls(c => c.AboveOverlay).Select(p => $"{at}, menu open: {p}"));
            catalog.Fold();
            Settle(scene);
        }
        Assert.True(problems.Count == 0, $"{scene}:\n" + string.Join("\n", problems.Distinct()));
    }

    [Theory]
    [InlineData(SceneNames.AvatarSamples, "Dlib Shape Predictor Name Dropdown")]
    [InlineData(SceneNames.LandmarkSamples, "DlibShapePredictorName Dropdown")]
    public void An_open_drop_down_hides_what_it_covers_and_its_rows_read(string scene, string dropdown)
    {
        _engine.Scenes.Load(scene);
        Raylib.SetWindowSize(1280, 720);
        Settle(scene);
        _engine.Scenes.Find(dropdown)!.GetComponent<UiDropdown>()!.Open();
        _window.Run(3);
        var probe = new LayoutProbe(_window.Painter);
        _window.ReplayUi(probe);
        var problems = probe.SeeThrough().Concat(probe.PoorContrast()).ToList();
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void The_toast_reads_over_any_picture()
    {
        _engine.Scenes.Load(SceneNames.Rain);
        Settle(SceneNames.Rain);
        _engine.Scenes.FindObjectOfType<ArStudio.App.Recording.ReplayCam>()!.showToast(Texts.SavedToast.English, 5f);
        _window.Run(45); // past its half-second fade-in
        var probe = new LayoutProbe(_window.Painter);
        _window.ReplayUi(probe);
        Assert.Contains(probe.Drawn, d => d.Text == Texts.SavedToast.English);
        var problems = probe.PoorContrast().Concat(probe.Overlaps()).ToList();
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    // The scene on show, its panels and the menu's animations at rest, at the new size.
    private void Settle(string scene)
    {
        for (int i = 0; i < 600 && _engine.Scenes.ActiveSceneName != scene; i++) _window.Run(1);
        Assert.Equal(scene, _engine.Scenes.ActiveSceneName);
        _window.Run(5); // the menu starts folding once it sees the scene
        for (int i = 0; i < 120 && !_engine.Scenes.FindObjectsOfType<UiPanelAnimator>().All(a => a.IsSettled); i++) _window.Run(1);
        _window.Run(3);
        Assert.Equal(Raylib.GetRenderWidth(), _engine.ScreenWidth);
    }

    /// <summary>Visible controls whose rectangles (clipped as drawn) meet, where neither holds the other.</summary>
    private IEnumerable<string> ControlsOnControls(Func<Canvas, bool>? which = null)
    {
        var controls = _engine.Scenes.FindObjectsOfType<Canvas>().Where(c => c.IsShown && (which is null || which(c)))
            .SelectMany(UiTree.Walk)
            .Where(e => e.Alpha > 0.01f && IsControl(e.Object))
            .Select(e => (e.Object, Rect: e.Clip is { } clip ? UiTree.Intersect(e.Rect, clip) : e.Rect))
            .Where(c => LayoutProbe.Area(c.Rect) > 1f)
            .ToList();
        for (int i = 0; i < controls.Count; i++)
            for (int j = i + 1; j < controls.Count; j++)
            {
                var (a, b) = (controls[i], controls[j]);
                if (IsWithin(a.Object, b.Object) || IsWithin(b.Object, a.Object)) continue;
                if (LayoutProbe.Area(UiTree.Intersect(a.Rect, b.Rect)) > 4f)
                    yield return $"control '{a.Object.Name}' and control '{b.Object.Name}' lie on each other";
            }
    }

    private static bool IsControl(SceneObject o) =>
        o.GetComponent<UiButton>() is not null || o.GetComponent<UiToggle>() is not null || o.GetComponent<UiDropdown>() is not null
        || o.GetComponent<UiSlider>() is not null;

    private static bool IsWithin(SceneObject inner, SceneObject outer)
    {
        for (var o = inner.Parent; o is not null; o = o.Parent)
            if (ReferenceEquals(o, outer)) return true;
        return false;
    }

    private static readonly string[] InternalNames = typeof(SceneNames).GetFields()
        .Where(f => f.IsLiteral && f.FieldType == typeof(string)).Select(f => (string)f.GetRawConstantValue()!).ToArray();

    private static bool IsChinese(char c) => c is >= '\u4e00' and <= '\u9fff';

    private static bool IsInternal(string text) =>
        text.Contains(".dat") || text.Contains("sp_human_face") || InternalNames.Any(n => text.Contains(n)) || text.Contains(" ms)");
}
