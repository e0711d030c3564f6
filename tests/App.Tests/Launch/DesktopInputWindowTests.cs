/*
 * Opens the app's window inside the test process and drives it with xdotool, a separate program
 * that sends X events. The constructor sets up the engine, the settings and the menu scene;
 * Dispose takes them down and puts the environment back. Frames advance only when a test calls the
 * window's Run, so each helper first sends its event and then runs a few frames for the app to
 * react. Whatever takes longer is awaited with RunUntil, which counts frames and not seconds.
 */
using System.Diagnostics;
using System.Numerics;
using ArStudio.App.Launch;
using ArStudio.App.Recording;
using ArStudio.App.Scenes;
using ArStudio.App.Shell;
using ArStudio.App.Ui;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Hosting;
using ArStudio.Platform.Ui;
using Raylib_cs;
using Xunit;

namespace ArStudio.App.Tests.Launch;

/// <summary>
/// The app in a real window, driven by the X server's own key and button events (Debian's xdotool): no frame runs
/// while xdotool sends, so a click's press and release both arrive between two polls.
/// </summary>
[Collection("window")]
public sealed class DesktopInputWindowTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("arstudio-input-");
    /// <summary>
    /// Field initializers run before the constructor's body, so this is the value from before the
    /// override; null means the variable was not set.
    /// </summary>
    private readonly string? _browser = Environment.GetEnvironmentVariable("BROWSER");
    private readonly AppEngine _engine;
    private readonly WindowHost _window;
    private readonly List<string> _lines = new();

    public DesktopInputWindowTests()
    {
        // xdg-open tries $BROWSER first: a machine with no browser, whatever this one has.
        Environment.SetEnvironmentVariable("BROWSER", "/bin/false");
        _engine = AppRunner.CreateEngine(new AppOptions { DataDir = _dir.FullName }, TextWriter.Null);
        _engine.Settings.SetInt(SettingsKeys.SavedFirstRun, 1);
        // Fixed to English because the tests compare labels with the English texts.
        _engine.Settings.SetString(UiLanguages.SettingKey, "en");
        // The collected lines serve as the failure message of a test; the lock lets the listener
        // be called from another thread.
        _engine.Log.AddListener((_, line) => { lock (_lines) _lines.Add(line); });
        _window = AppRunner.OpenWindow(_engine, 900, 600);
        _engine.Scenes.LoadNow(SceneNames.Menu);
        _window.Run(30);
    }

    public void Dispose()
    {
        _window.Dispose();
        _engine.Log.Dispose();
        // The variable belongs to the whole process, so later tests would see the override; a null
        // value removes it again.
        Environment.SetEnvironmentVariable("BROWSER", _browser);
        _dir.Delete(recursive: true);
    }

    private static void Xdotool(params string[] args)
    {
        var info = new ProcessStartInfo("xdotool") { RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        // Reading to the end before waiting keeps a full error pipe from blocking xdotool.
        string error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"xdotool {string.Join(' ', args)}: {error}");
    }

    private SceneObject Object(string name) => _engine.Scenes.FindIncludingInactive(name) ?? throw new InvalidOperationException($"no '{name}'");

    /// <summary>Moves the pointer over <paramref name="element"/>'s centre and lets the window see it there.</summary>
    private void PointAt(SceneObject element)
    {
        var r = element.GetComponent<UiRect>()!.ScreenRect;
        Vector2 window = Raylib.GetWindowPosition();
        // xdotool takes screen coordinates, so the window's position is added to the element's
        // centre: a window at x 100 with an element at x 20, 200 wide, gives 100 + 20 + 100 = 220.
        // With `--sync` xdotool returns only after the pointer has moved.
        Xdotool("mousemove", "--sync", $"{(int)(window.X + r.X + r.Width / 2)}", $"{(int)(window.Y + r.Y + r.Height / 2)}");
        _window.Run(3);
    }

    private void Tap(SceneObject element)
    {
        PointAt(element);
        Xdotool("click", "1");
        _window.Run(5);
    }

    private void Key(string key)
    {
        // No window is named, so the key goes to whatever holds the keyboard focus.
        Xdotool("key", key);
        _window.Run(5);
    }

    private bool RunUntil(Func<bool> done, int frames = 600)
    {
        // The condition is tested before each frame, so one that already holds runs none; the
        // return line tests once more, for the last frame.
        for (int i = 0; i < frames && !done(); i++) _window.Run(1);
        return done();
    }

    private UiPanelAnimator Login => Object(LoginPanel.Name).GetComponent<UiPanelAnimator>()!;

    [Fact]
    public void A_click_whose_press_and_release_come_together_opens_the_account_panel_and_Escape_closes_it()
    {
        Tap(Object("Account"));
        Assert.Equal(UiPanelAnimator.FadeIn, Login.CurrentState);
        Key("Escape");
        Assert.Equal(UiPanelAnimator.FadeOut, Login.CurrentState);
        // The same key must not also count as a request to quit while a panel is open.
        Assert.False(_engine.QuitRequested);
    }

    [Fact]
    public void Escape_goes_back_one_screen_does_nothing_at_the_top_and_Ctrl_Q_quits()
    {
        // The pointer is only placed, not clicked, so the account panel stays closed and Escape
        // acts on the screen.
        PointAt(Object("Account"));
        _engine.Scenes.Load(SceneNames.Rain);
        // The new scene becomes active while frames run, so the name is awaited instead of read at
        // once.
        Assert.True(RunUntil(() => _engine.Scenes.ActiveSceneName == SceneNames.Rain));
        Key("Escape");
        Assert.True(RunUntil(() => _engine.Scenes.ActiveSceneName == SceneNames.Menu));
        Key("Escape");
        Assert.Equal(SceneNames.Menu, _engine.Scenes.ActiveSceneName);
        Assert.False(_engine.QuitRequested);
        Key("ctrl+q");
        Assert.True(_engine.QuitRequested);
    }

    [Fact]
    public void The_item_that_asked_for_sign_in_opens_once_signed_in()
    {
        Tap(Object("Selfie Tab"));
        var item = _engine.Scenes.FindObjectOfType<initUI>()!.buttons["Selfie0"];
        // The item is tapped only once its toggle accepts input.
        Assert.True(RunUntil(() => item.GetComponent<UiToggle>()!.Interactable));
        Tap(item);
        Assert.Equal(UiPanelAnimator.FadeIn, Login.CurrentState);
        _engine.Settings.SetInt(SettingsKeys.Logedin, 1); // what a successful sign-in sets
        // No second tap is sent: the scene must open from the earlier one, as soon as the running
        // frames see the setting.
        Assert.True(RunUntil(() => _engine.Scenes.ActiveSceneName == SceneNames.Selfie));
    }

    [Fact]
    public void Controls_that_cannot_act_here_say_why()
    {
        // The menu has no camera to switch or film: those buttons are not shown.
        Assert.Equal(0f, Object("Camera Button").GetComponent<UiCanvasGroup>()!.Alpha);
        Assert.Equal(0f, Object(RecordControls.RecordButtonName).GetComponent<UiCanvasGroup>()!.Alpha);

        Tap(Object("Host app"));
        var toast = Object(RecordControls.ToastName);
        Assert.True(toast.ActiveSelf);
        Assert.Equal(Texts.NoHostApp.English, toast.GetComponent<UiText>()!.Text);

        // The pick folded the menu away; the back key brings it back.
        Key("Escape");
        Assert.True(RunUntil(() => Object("Catalog Panel").GetComponent<UiPanelAnimator>()!.IsSettled));
        Tap(Object("Account"));
        // PointAt reads a rectangle only once, so the panel has to come to rest before a button in
        // it is aimed at. IsSettled alone would not tell in which state it rests.
        Assert.True(RunUntil(() => Login.CurrentState == UiPanelAnimator.FadeIn && Login.IsSettled));
        Tap(Object(LoginPanel.LoginButtonName));
        var status = Object(LoginPanel.BrowserStatusName);
        // The message is built after the wait, so it includes what was logged meanwhile.
        Assert.True(RunUntil(() => Object(LoginPanel.OpenInBrowserButtonName).ActiveInHierarchy), string.Join("\n", _lines));
        Tap(Object(LoginPanel.OpenInBrowserButtonName));
        // BROWSER is /bin/false, which exits with a failure, and the word of it may take some
        // frames to show.
        Assert.True(RunUntil(() => status.ActiveInHierarchy), "no word that the browser did not open");
        Assert.Equal(Texts.BrowserFailed.English, status.GetComponent<UiText>()!.Text);
    }
}
