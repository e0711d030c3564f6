/*
 * Covers the shell's small components one by one, mostly in a scene holding just the objects a
 * test needs. Scene registers a builder as "Probe", loads it and runs one frame, so start-up work
 * is done when it returns; tests catch their components in locals set inside the builder. Services
 * that would reach outside, such as the URL opener, are replaced through its second callback.
 * After that a test calls the component or injects input, steps the host and reads the resulting
 * state or the log in f.Texts.
 */
using System.Numerics;
using ArStudio.App.Shell;
using ArStudio.App.Ui;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Host;
using ArStudio.Platform.Rendering;
using ArStudio.Platform.Rendering.Models;
using ArStudio.Platform.Ui;

namespace ArStudio.App.Tests.Shell;

[Collection("session state")]
public class SmallBehaviourTests
{
    /// <summary>
    /// A clip with a length but no tracks or targets: it takes time to play and moves nothing.
    /// </summary>
    private static BoundClip Clip(string name, float seconds) => new(new TemplateClip(name, seconds, Array.Empty<TemplateTrack>()), Array.Empty<SceneObject>());

    /// <summary>A mesh whose box is <paramref name="size"/> around the object's origin.</summary>
    private static MeshRenderer Box(Vector3 size)
    {
        var half = size / 2f;
        // Two opposite corners are enough to span the box; the third only completes a triangle and
        // lies within it. A size of 2 gives (-1,-1,-1), (1,1,1) and (-1,1,-1). Normals and texture
        // coordinates are blank but match the three corners in number.
        var corners = new[] { -half, half, new Vector3(-half.X, half.Y, -half.Z) };
        return new MeshRenderer("box", corners, new Vector3[3], new Vector2[3], new SurfaceMaterial(), upload: false);
    }

    /// <summary>Builds objects in a scene of their own (creation runs when the scene is complete) and runs one frame.</summary>
    private static AppHarness Scene(Action<AppEngine> build, Action<AppEngine>? services = null)
    {
        var f = new AppHarness(services: services);
        f.Engine.Scenes.Register("Probe", build);
        f.Engine.Scenes.LoadNow("Probe");
        // Runs the first frame, so callers find components already started and updated once.
        f.Host.Step();
        return f;
    }

    /// <summary>
    /// Padding 0.1 leaves 900 by 450 of the parent. A 2:1 picture fills that, while a 1:2 picture
    /// is held by the height: 450 times 0.5 is 225. Turned by 90 degrees the picture has to fit 450
    /// by 900, so its width is 450 and its height 225. Rounding makes 89.6 a quarter turn but
    /// leaves 89.4 at 89.
    /// </summary>
    public static TheoryData<string, float, float, int, int, float, float, Vector2> Fits => new()
    {
        // case, parent w, h, texture w, h, rotation z, padding, expected size
        { "wide picture in a wide parent", 1000, 500, 200, 100, 0, 0.1f, new(900, 450) },
        { "height-bound picture", 1000, 500, 100, 200, 0, 0.1f, new(225, 450) },
        { "no padding", 1000, 500, 200, 100, 0, 0f, new(1000, 500) },
        { "quarter turn fits the swapped sides", 1000, 500, 200, 100, 90, 0.1f, new(450, 225) },
        { "three quarters likewise", 1000, 500, 200, 100, 270, 0.1f, new(450, 225) },
        { "a half turn does not swap", 1000, 500, 200, 100, 180, 0.1f, new(900, 450) },
        { "angles round to whole degrees", 1000, 500, 200, 100, 89.6f, 0.1f, new(450, 225) },
        { "89.4 degrees is not a quarter turn", 1000, 500, 200, 100, 89.4f, 0.1f, new(900, 450) },
    };

    [Theory]
    [MemberData(nameof(Fits))]
    public void SizeToParent_fits_the_picture_into_the_parent_keeping_its_aspect(string name, float pw, float ph, int tw, int th,
        float rotation, float padding, Vector2 expected)
    {
        using var f = new AppHarness();
        var canvas = new SceneObject(f.Engine, name);
        canvas.AddComponent(new Canvas());
        var parent = UiKit.Element(canvas, "Parent");
        parent.Rect().At(0, 0, pw, ph);
        // Holder has no rectangle of its own, so the size has to come from the nearest one further
        // up, which is Parent.
        var holder = new SceneObject(f.Engine, "Holder", parent);
        var image = UiKit.Element(holder, "Image");
        image.Transform.LocalEulerAngles = new Vector3(0, 0, rotation);
        var raw = image.AddComponent(new UiRawImage { Picture = new Sprite("pic", tw, th, null) });
        var size = raw.SizeToParent(padding);
        Assert.Equal(expected.X, size.X, 2);
        Assert.Equal(expected.Y, size.Y, 2);
        // The size returned must also have been applied to the image.
        Assert.Equal(size, image.Rect().Size);
    }

    /// <summary>
    /// The first row has a parent rectangle but a picture of height 0, which has no usable aspect.
    /// The second has a proper picture but no rectangle above it. Both must give back the 30 by 40
    /// the image had.
    /// </summary>
    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 100)]
    public void SizeToParent_leaves_the_size_without_a_parent_rectangle_or_a_picture_height(bool hasParent, int textureHeight)
    {
        using var f = new AppHarness();
        var root = new SceneObject(f.Engine, "Root");
        if (hasParent) root.AddComponent(new UiRect { Size = new(1000, 500) });
        var image = new SceneObject(f.Engine, "Image", root);
        image.AddComponent(new UiRect { Size = new(30, 40) });
        var raw = image.AddComponent(new UiRawImage { Picture = new Sprite("pic", 100, textureHeight, null) });
        Assert.Equal(new Vector2(30, 40), raw.SizeToParent(0.1f));
    }

    /// <summary>
    /// The offset from the screen point grows across the screen: x moves left by the box's width
    /// times the share of screen width, y moves up by its height times the share left above. In the
    /// second row the corner is (-8.8889, -5), x stays and y rises by 2 to -3. In the third the
    /// corner is (11.8889, 6), x falls by 2 and y stays.
    /// </summary>
    public static TheoryData<bool, Vector3, Vector2, Vector3> Alignments => new()
    {
        // orthographic camera at z −10 showing 10 units of height, 1280x720 screen (y up), 2x2 bounds
        { true, new(0, 0, -10), new(640, 360), new(-1f, 1f, 0f) },
        { true, new(0, 0, -10), new(0, 0), new(-8.8889f, -3f, 0f) },
        { true, new(3, 1, -10), new(1280, 720), new(9.8889f, 6f, 0f) },
        // perspective (60° high): at depth 10 the half height is 10·tan 30°
        { false, new(0, 0, -10), new(0, 720), new(-10.2640f, 5.7735f, 0f) },
    };

    [Theory]
    [MemberData(nameof(Alignments))]
    public void ScreenToWorldAlignment_pins_the_object_to_its_screen_position(bool orthographic, Vector3 cameraAt, Vector2 screen, Vector3 expected)
    {
        ScreenToWorldAlignment aligned = null!;
        using var f = Scene(e =>
        {
            var camera = new SceneObject(e, "Main Camera") { Tag = "MainCamera" };
            camera.Transform.Position = cameraAt;
            camera.AddComponent(new SceneCamera { Orthographic = orthographic, OrthographicSize = 5f, FieldOfView = 60f });
            var target = new SceneObject(e, "Target");
            // The mesh supplies the bounds that the alignment shifts by; it spans 1 unit to each
            // side of the origin.
            target.AddComponent(Box(new Vector3(2, 2, 2)));
            aligned = target.AddComponent(new ScreenToWorldAlignment { screenPosition = screen });
        });
        // No further step is needed, since the frame run by Scene has already placed the object.
        var p = aligned.Transform.Position;
        Assert.Equal(expected.X, p.X, 2);
        Assert.Equal(expected.Y, p.Y, 2);
        Assert.Equal(expected.Z, p.Z, 2);
    }

    [Fact]
    public void RandomAnimation_plays_its_clips_once_each_in_random_order_whenever_nothing_plays()
    {
        LegacyAnimation clips = null!;
        RandomAnimation random = null!;
        using var f = Scene(e =>
        {
            var o = new SceneObject(e, "Dancer");
            clips = o.AddComponent(new LegacyAnimation());
            foreach (var name in new[] { "Idle", "Wave", "Jump" }) clips.AddClip(Clip(name, 0.05f));
            // A fixed seed makes the sequence of picks the same on each run.
            random = o.AddComponent(new RandomAnimation { random = new Random(3) });
        });
        // The names must be collected in the order in which the clips were added.
        Assert.Equal(new[] { "Idle", "Wave", "Jump" }, random.ani_names);
        f.Host.Run(120);
        // The component logs the name of each clip it starts, so the picks are counted from the
        // log.
        var picks = f.Texts.Where(l => l is "Idle" or "Wave" or "Jump").ToList();
        // A 0.05 s clip lasts three frames at 60 a second: one pick every three to five frames, not one a frame.
        Assert.InRange(picks.Count, 121 / 5, 121 / 3 + 1);
        // Order sorts the names alphabetically, so this checks that each clip was picked at least
        // once and not in which order.
        Assert.Equal(new[] { "Idle", "Jump", "Wave" }, picks.Distinct().Order());
    }

    [Fact]
    public void RandomAnimation_without_clips_plays_nothing()
    {
        LegacyAnimation clips = null!;
        using var f = Scene(e =>
        {
            var o = new SceneObject(e, "Still");
            clips = o.AddComponent(new LegacyAnimation());
            // With an empty clip list there is nothing to choose from, and the frames must pass
            // without an exception.
            o.AddComponent(new RandomAnimation());
        });
        f.Host.Step();
        Assert.False(clips.IsPlaying);
    }

    [Fact]
    public void movementControl_sets_its_trigger_on_every_gui_pass_while_active()
    {
        Animator animator = null!;
        SceneObject mover = null!;
        using var f = Scene(e =>
        {
            animator = new SceneObject(e, "Avatar").AddComponent(new Animator());
            animator.AddState("Idle", Clip("Idle", 1f), loop: true);
            animator.AddState("Move", Clip("Move", 1f), loop: true);
            // The component only sets the trigger; this link is what turns it into the Move state.
            animator.AddTrigger(movementControl.Trigger, "Move");
            mover = new SceneObject(e, "Mover");
            mover.AddComponent(new movementControl { animator = animator });
        });
        f.Host.Run(10);
        // Each pass restarts the state, so it never gets past its first moment.
        Assert.Equal("Move", animator.CurrentState);
        Assert.Equal(0f, animator.StateTime);
        // Switching off the mover stops the trigger, but the animator sits on another object and
        // goes on. Ten frames at 60 a second are about 0.17 s, past the 0.1 checked and well short
        // of the clip's one second.
        mover.SetActive(false);
        f.Host.Run(10);
        Assert.True(animator.StateTime > 0.1f);
    }

    /// <summary>
    /// The link's text id picks the page, counted from 1. The second link has the id x, which is
    /// not a number, so clicking it opens nothing.
    /// </summary>
    [Theory]
    [InlineData(1, "https://one.example/")]
    [InlineData(3, "https://three.example/")]
    [InlineData(2, null)]
    public void OpenHyperlinks_opens_the_page_numbered_by_the_link_under_the_pointer(int link, string? expected)
    {
        var opener = new FakeUrlOpener();
        using var f = Scene(e =>
        {
            var canvas = new SceneObject(e, "Canvas");
            canvas.AddComponent(new Canvas());
            var o = UiKit.Element(canvas, "Links");
            o.Rect().At(0, 0, 1000, 40);
            var text = o.AddComponent(new UiLinkText
            {
                Text = "<link=1>one</link> <link=x>two</link> <link=3>three</link>",
                FontSize = 20f, VerticalAlign = TextVerticalAlign.Top, RaycastTarget = true,
            });
            o.AddComponent(new OpenHyperlinks { pLinkText = text });
            canvas.AddComponent(new InAppBrowser { Pages = new[] { "https://one.example/", "https://two.example/", "https://three.example/" } });
        }, e => e.Services.Register<IUrlOpener>(opener));
        var text = f.Object("Links").GetComponent<UiLinkText>()!;
        // Link positions in the spans count from 0, so the test's link 1 is index 0. The run gives
        // the box where that link was laid out.
        var run = text.Runs.First(r => text.Spans()[r.Span].Link == link - 1);
        f.Click(new Vector2(run.Box.X + 2, run.Box.Y + 5));
        // This point is inside the 1000 by 40 element but beyond the end of the text, so it must
        // not add a second address.
        f.Click(new Vector2(900, 20));
        Assert.Equal(expected is null ? Array.Empty<string>() : new[] { expected }, opener.Opened);
    }

    /// <summary>
    /// 0 and 4 are the values just outside the range of 1 to 3.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    public void The_browser_opener_ignores_page_numbers_other_than_1_to_3(int page)
    {
        var opener = new FakeUrlOpener();
        InAppBrowser browser = null!;
        using var f = Scene(e => browser = new SceneObject(e, "Browser").AddComponent(new InAppBrowser { Pages = new[] { "https://a/", "https://b/", "https://c/" } }),
            e => e.Services.Register<IUrlOpener>(opener));
        Assert.False(browser.OpenPage(page));
        // A refused number must leave the browser usable, and page 2 is the second entry, so the
        // numbering starts at 1.
        Assert.True(browser.OpenPage(2));
        Assert.Equal(new[] { "https://b/" }, opener.Opened);
    }

    /// <summary>
    /// Only http and https addresses pass, in either letter case. An address without a scheme is
    /// refused, and so is --help, which a handler could read as an option.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/a?b=c", true)]
    [InlineData("http://example.org", true)]
    [InlineData("HTTPS://EXAMPLE.ORG", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.org", false)]
    [InlineData("--help", false)]
    [InlineData("example.org", false)]
    [InlineData("", false)]
    public void Web_addresses_open_with_the_system_handler_as_one_argument_and_nothing_else_opens(string url, bool opens)
    {
        var started = new List<System.Diagnostics.ProcessStartInfo>();
        using var f = new AppHarness();
        // The injected runner keeps the start info and reports exit code 0 at once, so no process
        // is started.
        var opener = new SystemUrlOpener(f.Engine.Log, info => { started.Add(info); return Task.FromResult(0); });
        // The callback is for failures only, so calling it after a clean exit fails the test.
        Assert.Equal(opens, opener.Open(url, _ => Assert.Fail("a handler that ended well is no failure")));
        if (!opens)
        {
            Assert.Empty(started);
            Assert.Contains(f.Texts, l => l.StartsWith($"Not opening '{url}'"));
            return;
        }
        var info = Assert.Single(started);
        Assert.Equal("xdg-open", info.FileName);
        Assert.False(info.UseShellExecute);
        // The address must be the sole entry in the argument list, passed as it was given and not
        // joined into a command line.
        Assert.Equal(new[] { url }, info.ArgumentList);
    }

    [Fact]
    public async Task A_handler_that_finds_no_browser_is_reported_to_the_caller_and_logged_not_as_opened()
    {
        using var f = new AppHarness();
        var exit = new TaskCompletionSource<int>();
        var told = new TaskCompletionSource<string>();
        // The runner returns a task that the test completes itself, which holds the handler in its
        // running state for as long as needed.
        var opener = new SystemUrlOpener(f.Engine.Log, _ => exit.Task);
        // Open answers true as soon as the handler has been started; its failure can only come
        // later, through the callback.
        Assert.True(opener.Open("https://example.org/", told.SetResult));
        exit.SetResult(3); // xdg-open: no method available for opening it
        // The report arrives asynchronously. The limit turns a callback that never comes into a
        // failed test instead of a hang.
        Assert.Contains("exit code 3", await told.Task.WaitAsync(TimeSpan.FromSeconds(10)));
        Assert.Contains(f.Texts, l => l.StartsWith("Could not open https://example.org/") && l.Contains("exit code 3"));
        Assert.DoesNotContain(f.Texts, l => l.StartsWith("Opened"));
    }

    [Fact]
    public void LaunchURL_hands_its_address_to_the_url_opener()
    {
        var opener = new FakeUrlOpener();
        LaunchURL launch = null!;
        using var f = Scene(e => launch = new SceneObject(e, "Web").AddComponent(new LaunchURL { URL = "https://example.org/" }),
            e => e.Services.Register<IUrlOpener>(opener));
        // The component is called directly, as a button would call it, and must pass on its URL
        // unchanged.
        launch.urlLinkOrWeb();
        Assert.Equal(new[] { "https://example.org/" }, opener.Opened);
    }

    [Fact]
    public void ModalByScript_shows_the_dialog_titled_Test_with_Message_and_its_confirm_button()
    {
        UiModalWindow modal = null!;
        ModalByScript script = null!;
        using var f = Scene(e =>
        {
            var canvas = new SceneObject(e, "Canvas");
            canvas.AddComponent(new Canvas());
            modal = UiModalWindow.Build(canvas, "Modal");
            script = canvas.AddComponent(new ModalByScript { myModalWindow = modal });
        });
        // The window is built closed to the caller's use until this call, which must set the texts
        // and choose the buttons in one go.
        script.DisplayModal();
        Assert.True(modal.IsOpen);
        Assert.Equal(Texts.DialogTitle.English, modal.Owner.Find("Card/Title")!.GetComponent<UiText>()!.Text);
        Assert.Equal(Texts.DialogMessage.English, modal.Owner.Find("Card/Message")!.GetComponent<UiText>()!.Text);
        Assert.True(modal.Owner.Find("Card/Confirm")!.ActiveSelf);
        // This kind of dialog has nothing to decline, so Cancel must be switched off and not
        // merely left without an action.
        Assert.False(modal.Owner.Find("Card/Cancel")!.ActiveSelf);
    }

    [Fact]
    public void RainGUI_sets_the_time_scale_from_its_slider_and_leaves_it_set()
    {
        RainGUI rain = null!;
        using var f = Scene(e => rain = new SceneObject(e, "Rain").AddComponent(new RainGUI()));
        Assert.Equal(1f, f.Engine.Time.TimeScale);
        var slider = RainGUI.SliderRect(f.Engine);
        var middle = new Vector2(slider.X + slider.Width / 2, slider.Y + slider.Height / 2);
        // X 0 is left of the slider, so the value has to be held at the minimum instead of running
        // below it.
        var left = middle with { X = 0 };
        // One snapshot is used up per step: a press in the middle, a drag to the left edge, then
        // the release.
        f.Host.Inject(new InputSnapshot { PointerPosition = middle, PointerPressed = true }, new InputSnapshot { PointerPosition = left, PointerPressed = true },
            new InputSnapshot { PointerPosition = left });
        f.Host.Step();
        // The slider covers 0.02 to 1, so its middle gives 0.02 + 0.5 × 0.98 = 0.51.
        Assert.Equal(0.02f + 0.5f * 0.98f, rain.currentTime, 3);
        Assert.Equal(rain.currentTime, f.Engine.Time.TimeScale, 3);
        f.Host.Step();
        Assert.Equal(RainGUI.MinTimeScale, f.Engine.Time.TimeScale, 4);
        f.Engine.Scenes.Load(SceneNames.Menu);
        f.Host.Step();
        f.Host.Step();
        // Loading another scene must not put the time scale back to 1.
        Assert.Equal(RainGUI.MinTimeScale, f.Engine.Time.TimeScale, 4);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void FirsttimePanel_goes_away_and_quit_also_quits(bool quit)
    {
        FirsttimePanel panel = null!;
        using var f = Scene(e => panel = new SceneObject(e, "First").AddComponent(new FirsttimePanel()));
        if (quit) panel.QuitButton(); else panel.OKButton();
        // The panel is checked after a full step, so its removal has had time to take effect.
        f.Host.Step();
        Assert.True(panel.Owner.IsDestroyed);
        // Both buttons remove the panel, but only the quit button may ask the engine to stop.
        Assert.Equal(quit, f.Engine.QuitRequested);
    }

    [Fact]
    public void SetTargetFramerate_requests_its_rate_at_start_and_at_once_when_set()
    {
        SetTargetFramerate rate = null!;
        using var f = new AppHarness();
        // Cleared before the component exists, so that the 45 seen below can only come from it.
        // This is why the scene is set up by hand here and not through the Scene helper.
        f.Engine.Time.TargetFrameRate = 0;
        f.Engine.Scenes.Register("Probe", e => rate = new SceneObject(e, "Rate").AddComponent(new SetTargetFramerate { m_TargetFrameRate = 45 }));
        f.Engine.Scenes.LoadNow("Probe");
        f.Host.Step();
        Assert.Equal(45, f.Engine.Time.TargetFrameRate);
        // No step follows, because the setter has to pass the rate on by itself.
        rate.targetFrameRate = 24;
        Assert.Equal(24, f.Engine.Time.TargetFrameRate);
        // The default can be read from a component that was never added to an object.
        Assert.Equal(60, new SetTargetFramerate().targetFrameRate);
    }

    /// <summary>
    /// A single enabled option is enough, wherever it stands in the list, and an empty list counts
    /// as none enabled.
    /// </summary>
    [Theory]
    [InlineData(new bool[0], false)]
    [InlineData(new[] { false, false }, false)]
    [InlineData(new[] { false, true }, true)]
    public void OptionsConfig_tells_whether_any_option_is_enabled(bool[] enabled, bool any) =>
        Assert.Equal(any, new OptionsConfig { options = enabled.Select((e, i) => new Option { name = "o" + i, enabled = e }).ToList() }.AnyOptionsEnabled());

    [Theory]
    [InlineData(1, 0)]
    [InlineData(0, 2)]
    public void TabSetButtons_leaves_a_signed_in_user_alone_and_collects_the_tabs_otherwise(int logedin, int collected)
    {
        TabSetButtons tabs = null!;
        using var f = Scene(e =>
        {
            var canvas = new SceneObject(e, "Canvas");
            canvas.AddComponent(new Canvas());
            // The toggles are added after this component, so they have to be gathered when setTabs
            // is called or once the scene is complete, not while the component is being added.
            tabs = canvas.AddComponent(new TabSetButtons());
            UiKit.Toggle(canvas, "A", "A");
            UiKit.Toggle(canvas, "B", "B");
        });
        // Written after the scene has started, so setTabs must read the setting at the time of the
        // call.
        f.Engine.Settings.SetInt(SettingsKeys.Logedin, logedin);
        tabs.setTabs();
        Assert.Equal(collected, tabs.tabToggles.Count);
        // Passes trivially for the signed-in row, where the list is empty; in the other row both
        // collected toggles must be off.
        Assert.All(tabs.tabToggles, t => Assert.False(t.IsOn));
    }
}
