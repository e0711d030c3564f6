/*
 * Checks how the menu's controls reach past the menu itself: to the camera of the experience on
 * show, to the host activity and to installed desktop apps. Tests build an AppHarness with the
 * menu, click a button or call a component on the object named Menu, then read CountingHost's
 * counters or the log lines in f.Texts. A host is put in place either by the services callback,
 * which runs while the harness is being set up, or by a later Register before the call under test.
 * The launch tests write .desktop files into a TempApps directory, and the last tests call the
 * DesktopEntry parser directly.
 */
using ArStudio.App.Account;
using ArStudio.App.Shell;
using ArStudio.App.Ui;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Host;

namespace ArStudio.App.Tests.Shell;

[Collection("session state")]
public class HostBridgeTests
{
    private sealed class Switchable : Behaviour, ICameraSwitchable
    {
        public int Switches;
        public void OnChangeCameraButtonClick() => Switches++;
    }

    /// <summary>
    /// Records calls instead of starting anything. The package lookup is passed in, so a
    /// DesktopPackageManager can resolve ids while launches only end up in Started.
    /// </summary>
    private sealed class CountingHost(IPackageManager packages) : IHostActivity
    {
        public int MyActivityCalls;
        public List<LaunchIntent> Started { get; } = new();
        public void startMyActivity() => MyActivityCalls++;
        public bool HasActivityOfItsOwn => true;
        public IPackageManager getPackageManager() => packages;
        public void startActivity(LaunchIntent intent) => Started.Add(intent);
    }

    [Theory]
    [InlineData(SceneNames.Surface, "ars")]
    [InlineData(SceneNames.Avatar, "wtc")]
    [InlineData(SceneNames.Selfie, "arh")]
    [InlineData(SceneNames.Rain, null)]
    [InlineData(SceneNames.Menu, null)]
    public void The_camera_button_switches_the_camera_of_the_experience_on_show(string scene, string? field)
    {
        using var f = new AppHarness().WithMenu();
        Switchable? controller = null;
        // The factory takes the place of the named scene's content, so the one switchable object
        // is the controller made here, and the button has to find it from the scene it is in.
        f.Engine.Scenes.Register(scene, e => controller = new SceneObject(e, "Controller").AddComponent(new Switchable()));
        f.Engine.Scenes.Load(scene);
        f.Host.Step();
        f.Host.Step();
        var button = f.Object("Menu").GetComponent<SwitchCamera>()!;
        f.Click(f.Object("Camera Button"));

        var fields = new Dictionary<string, ICameraSwitchable?> { ["ars"] = button.ars, ["wtc"] = button.wtc, ["arh"] = button.arh };
        // For Surface only ars may hold the controller, while wtc and arh must be null. For Rain
        // field is null and matches no name, so all three must be null.
        foreach (var (name, value) in fields) Assert.Equal(name == field ? controller : null, value);
        // With no field for the scene, the click must leave the counter at 0 even though a
        // switchable component exists there.
        Assert.Equal(field is null ? 0 : 1, controller!.Switches);
    }

    [Fact]
    public void TestMain_calls_startMyActivity_at_start_and_on_every_focus_change()
    {
        CountingHost host = null!;
        using var f = new AppHarness(services: e =>
        {
            // Registered from the callback so that the host is already in place when the menu
            // starts; registered after WithMenu it would miss the first call.
            host = new CountingHost(new DesktopPackageManager(Array.Empty<string>(), e.Log));
            e.Services.Register<IHostActivity>(host);
        }).WithMenu();
        Assert.Equal(1, host.MyActivityCalls);
        f.Engine.SetFocus(false);
        f.Engine.SetFocus(true);
        // One call at start, one for losing focus and one for regaining it make 3.
        Assert.Equal(3, host.MyActivityCalls);
    }

    /// <summary>
    /// Surface and Selfie show both buttons, Rain can be filmed but has no camera to switch, and
    /// the menu and the landmark page show neither.
    /// </summary>
    [Theory]
    [InlineData(SceneNames.Menu, false, false)]
    [InlineData(SceneNames.LandmarkSamples, false, false)]
    [InlineData(SceneNames.Rain, false, true)]
    [InlineData(SceneNames.Surface, true, true)]
    [InlineData(SceneNames.Selfie, true, true)]
    public void The_camera_and_record_buttons_show_only_where_they_have_a_camera_to_switch_or_film(string scene, bool camera, bool record)
    {
        using var f = AppHarness.InScene(scene, firstRunDone: true);
        Assert.True(f.StepUntil(() => f.ActiveScene == scene));
        f.Frames(2);
        // A button counts as shown only when it is fully opaque and takes clicks. A missing canvas
        // group, a half-finished fade or a click-through button all count as hidden.
        static bool Shown(SceneObject o) => o.GetComponent<ArStudio.Platform.Ui.UiCanvasGroup>() is { Alpha: 1f, BlocksRaycasts: true };
        Assert.Equal(camera, Shown(f.Object("Camera Button")));
        Assert.Equal(record, Shown(f.Object(ArStudio.App.Recording.RecordControls.RecordButtonName)));
    }

    [Fact]
    public void A_recording_still_running_keeps_its_button_on_a_page_with_nothing_to_film()
    {
        using var f = AppHarness.InScene(SceneNames.Rain, firstRunDone: true);
        Assert.True(f.StepUntil(() => f.ActiveScene == SceneNames.Rain));
        var replay = f.Engine.Scenes.FindObjectOfType<ArStudio.App.Recording.ReplayCam>()!;
        // Setting the flag alone is enough to count as recording; without it the menu page would
        // hide the button, as the theory above expects.
        replay.recordPart = true; // a recording between two segments
        f.Engine.Scenes.Load(SceneNames.Menu);
        Assert.True(f.StepUntil(() => f.ActiveScene == SceneNames.Menu));
        f.Frames(2);
        Assert.Equal(1f, f.Object(ArStudio.App.Recording.RecordControls.RecordButtonName).GetComponent<ArStudio.Platform.Ui.UiCanvasGroup>()!.Alpha);
        // The test set the flag by hand, so it also clears it before the harness is disposed.
        replay.recordPart = false;
    }

    [Fact]
    public void Host_app_on_the_desktop_says_there_is_none()
    {
        // No host is registered here, so the harness's own default answers the call.
        using var f = new AppHarness().WithMenu();
        f.Object("Menu").GetComponent<SceneSwitcher>()!.GotoMainScene6(true);
        // The message must still be on screen after 40 frames, not just flash up.
        f.Frames(40);
        var toast = f.Object(ArStudio.App.Recording.RecordControls.ToastName);
        Assert.True(toast.ActiveSelf);
        Assert.Equal(Texts.NoHostApp.English, toast.GetComponent<ArStudio.Platform.Ui.UiText>()!.Text);
    }

    [Fact]
    public void GotoMainScene6_reaches_the_host_activity_only_when_active()
    {
        CountingHost host = null!;
        using var f = new AppHarness(services: e =>
        {
            host = new CountingHost(new DesktopPackageManager(Array.Empty<string>(), e.Log));
            e.Services.Register<IHostActivity>(host);
        }).WithMenu();
        var router = f.Object("Menu").GetComponent<SceneSwitcher>()!;
        // Start-up has already made a call, so the test compares with the count so far instead of
        // with 0 and 1.
        int before = host.MyActivityCalls;
        router.GotoMainScene6(false);
        Assert.Equal(before, host.MyActivityCalls);
        router.GotoMainScene6(true);
        Assert.Equal(before + 1, host.MyActivityCalls);
    }

    /// <summary>
    /// The ids cover climbing out of the directory, shell syntax, a space, a path separator and the
    /// empty string.
    /// </summary>
    [Theory]
    [InlineData("../../bin/sh")]
    [InlineData("app;touch x")]
    [InlineData("$(id)")]
    [InlineData("two words")]
    [InlineData("sub/dir")]
    [InlineData("")]
    public void StartPackage_refuses_an_id_that_is_not_a_plain_desktop_entry_name(string id)
    {
        using var apps = new TempApps();
        CountingHost host = null!;
        using var f = new AppHarness(services: e =>
        {
            host = new CountingHost(new DesktopPackageManager(new[] { apps.Dir }, e.Log));
            e.Services.Register<IHostActivity>(host);
        }).WithMenu();
        f.Object("Menu").GetComponent<SceneSwitcher>()!.StartPackage(id);
        Assert.Empty(host.Started);
        // The log line tells a refusal from a failed lookup, which would also start nothing but
        // says that the app is not installed.
        Assert.Contains(f.Texts, l => l.StartsWith("Refused app id"));
    }

    [Fact]
    public void StartPackage_launches_an_installed_app_without_a_shell_and_starts_nothing_for_one_without_a_launcher()
    {
        using var apps = new TempApps();
        // The name holds spaces and a semicolon, so a file of exactly this name appears only if
        // the quoted argument reaches touch as one word.
        string marker = Path.Combine(apps.Dir, "launched; not a shell");
        apps.Add("org.example.Touch", $"[Desktop Entry]\nType=Application\nName=Touch\nExec=/usr/bin/touch \"{marker}\" %U\n");
        apps.Add("org.example.Link", "[Desktop Entry]\nType=Link\nURL=https://example.org\n");
        // This entry has a working command, so only Hidden=true can keep the second marker from
        // appearing.
        apps.Add("org.example.Gone", $"[Desktop Entry]\nType=Application\nHidden=true\nExec=/usr/bin/touch \"{marker}-hidden\"\n");
        using var f = new AppHarness().WithMenu();
        // Registered after the menu is built, so the switcher has to look the host up at the time
        // of the call.
        f.Engine.Services.Register<IHostActivity>(new DesktopHostActivity(f.Engine.Log, new DesktopPackageManager(new[] { apps.Dir }, f.Engine.Log)));
        var router = f.Object("Menu").GetComponent<SceneSwitcher>()!;

        // The ids that must not launch go first, so a wrong launch of the hidden app would have
        // begun before the awaited marker is written.
        router.StartPackage("org.example.Link");
        router.StartPackage("org.example.Gone");
        router.StartPackage("org.example.Missing");
        router.StartPackage("org.example.Touch");
        // The launched process runs on its own, so the test polls for its file for up to ten
        // seconds.
        Assert.True(SpinWait.SpinUntil(() => File.Exists(marker), TimeSpan.FromSeconds(10)));
        Assert.False(File.Exists(marker + "-hidden"));
        Assert.Contains(f.Texts, l => l == "App 'org.example.Missing' is not installed");
        // The two are Link, which is not an application, and Gone, which is hidden. Missing gets
        // its own message instead.
        Assert.Equal(2, f.Texts.Count(l => l.Contains("has no launcher")));
        Assert.Contains(f.Texts, l => l == "Started app 'org.example.Touch'");
    }

    /// <summary>
    /// Field codes such as %U are dropped and %% becomes a single percent sign. Quotes group words
    /// and may hold escaped quotes. A quoted empty string stays as an empty word, while an empty
    /// command gives no words at all.
    /// </summary>
    [Theory]
    [InlineData("gimp %U", new[] { "gimp" })]
    [InlineData("\"/opt/My App/run\" --flag %f", new[] { "/opt/My App/run", "--flag" })]
    [InlineData("sh -c \"echo \\\"hi\\\"\"", new[] { "sh", "-c", "echo \"hi\"" })]
    [InlineData("app 100%% --x", new[] { "app", "100%", "--x" })]
    [InlineData("app \"\"", new[] { "app", "" })]
    [InlineData("", new string[0])]
    public void Desktop_entry_commands_split_into_words_without_field_codes(string exec, string[] words) =>
        Assert.Equal(words, DesktopEntry.SplitExec(exec));

    [Fact]
    public void Only_the_main_group_of_a_desktop_entry_counts()
    {
        // The action group comes last, so a parser that ignored group headers would end up with
        // "other --new" as the command.
        var entry = DesktopEntry.Parse("[Desktop Entry]\nType=Application\nExec=main\n[Desktop Action New]\nExec=other --new\n");
        Assert.Equal(new[] { "main" }, entry.Command);
        Assert.True(entry.IsLaunchable);
    }

    /// <summary>
    /// A directory of desktop entries for one test. Tests declare it before the harness, and since
    /// using disposes in reverse order, the directory outlives the harness that reads it.
    /// </summary>
    private sealed class TempApps : IDisposable
    {
        public string Dir { get; } = Directory.CreateTempSubdirectory("apps").FullName;
        /// <summary>
        /// The file name without its extension is the app id that StartPackage is given.
        /// </summary>
        public void Add(string id, string text) => File.WriteAllText(Path.Combine(Dir, id + ".desktop"), text);
        public void Dispose() => Directory.Delete(Dir, recursive: true);
    }
}
