/*
 * Drives a real window inside the test process, a few frames at a time, and checks through
 * FramesDrawn and LastRedraw which frames are drawn and for what reason. The constructor opens the
 * menu and runs it until its loads have settled, so the tests start from a window with nothing to
 * draw. A test then makes a change, runs the next frame or frames and compares the reason with the
 * expected one. Most checks also run on until the reason is None again, to show that the change
 * does not keep the window drawing.
 */
using System.Numerics;
using ArStudio.App.Launch;
using ArStudio.App.Shell;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Hosting;
using ArStudio.Platform.Recording;
using ArStudio.Platform.Rendering;
using ArStudio.Platform.Ui;
using ArStudio.TestSupport;
using Xunit;

namespace ArStudio.App.Tests.Launch;

/// <summary>The window keeps its last picture while nothing changes, without losing input or frames for behaviours.</summary>
[Collection("window")]
public sealed class IdleWindowTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("arstudio-idle-");
    private readonly AppEngine _engine;
    private readonly WindowHost _window;

    public IdleWindowTests()
    {
        _engine = AppRunner.CreateEngine(new AppOptions { DataDir = _dir.FullName }, TextWriter.Null);
        _engine.Settings.SetInt(SettingsKeys.SavedFirstRun, 1);
        _window = AppRunner.OpenWindow(_engine, 800, 600);
        _window.KeepAlive = TimeSpan.FromHours(1); // no redraw by the clock in the middle of a check
        _engine.Scenes.LoadNow(SceneNames.Menu);
        _window.Run(30); // loads settle
    }

    /// <summary>
    /// The folder is the engine's data directory, so it is deleted last, after the window and the
    /// log are disposed.
    /// </summary>
    public void Dispose()
    {
        _window.Dispose();
        _engine.Log.Dispose();
        _dir.Delete(recursive: true);
    }

    [Fact]
    public void A_click_in_an_idle_frame_lands_and_its_frame_is_drawn()
    {
        var tab = _engine.Scenes.FindIncludingInactive("Selfie Tab")!;
        var toggle = tab.GetComponent<UiToggle>()!;
        Assert.False(toggle.IsOn);
        long drawn = _window.FramesDrawn;
        _window.Run(30);
        // Up to two late redraws are tolerated here, but the last of the 30 frames must have kept
        // the picture.
        Assert.True(_window.FramesDrawn - drawn <= 2, $"{_window.FramesDrawn - drawn} of 30 idle frames drawn");
        Assert.Equal(RedrawReason.None, _window.LastRedraw);
        string before = Shot("before.png");

        var r = tab.GetComponent<UiRect>()!.ScreenRect;
        var at = new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
        // A click is two snapshots at the same point, the second without the press, and two frames
        // are run to take them in.
        _window.Inject(new InputSnapshot { PointerPosition = at, PointerPressed = true }, new InputSnapshot { PointerPosition = at });
        _window.Run(2);
        Assert.True(toggle.IsOn);
        Assert.NotEqual(RedrawReason.None, _window.LastRedraw);
        Assert.NotEqual(File.ReadAllBytes(before), File.ReadAllBytes(Shot("after.png")));

        // Still once the click is over, the picture is kept again.
        _window.Run(5);
        Assert.Equal(RedrawReason.None, _window.LastRedraw);
    }

    [Fact]
    public void A_routine_runs_every_idle_frame_and_what_it_changes_is_drawn_in_that_frame()
    {
        var title = _engine.Components.OfType<UiText>().First(t => t.Owner.ActiveInHierarchy && t.Text == "ArStudio");
        // The routine needs an active owner to run on; which behaviour that is makes no difference
        // to the test.
        var owner = _engine.Components.OfType<Behaviour>().First(b => b.IsActiveAndEnabled);
        int ticks = 0;
        IEnumerator<RoutineStep?> Body()
        {
            while (true)
            {
                ticks++;
                // StartRoutine has already brought ticks to 1, so frame n leaves it at n + 1: the
                // value 20 falls in frame 19, whose reason is reasons[18].
                if (ticks == 20) title.Text += "!";
                yield return null;
            }
        }
        owner.StartRoutine(Body());
        var reasons = new List<RedrawReason>();
        for (int i = 0; i < 30; i++)
        {
            _window.Run(1);
            reasons.Add(_window.LastRedraw);
        }
        Assert.Equal(31, ticks); // the start runs the first step
        // The step that changed the text ran in the 19th frame; that frame drew the change, the next kept it.
        Assert.Equal(RedrawReason.Ui, reasons[18]);
        Assert.Equal(RedrawReason.None, reasons[19]);
    }

    [Fact]
    public void A_texture_filled_while_idle_is_drawn_in_that_frame()
    {
        _window.Run(5);
        Assert.Equal(RedrawReason.None, _window.LastRedraw);
        // No element shows this texture, so filling it is enough to cause a redraw. It is disposed
        // when the method ends, while the window is still open.
        using var texture = GpuTexture.Blank(4, 4);
        _window.Run(1);
        Assert.Equal(RedrawReason.Textures, _window.LastRedraw);
        _window.Run(1);
        Assert.Equal(RedrawReason.None, _window.LastRedraw);
    }

    [Fact]
    public void A_recording_of_the_idle_menu_films_every_frame_drawing_only_the_first_and_once_it_ends_films_none()
    {
        _window.Run(5);
        var writer = new FakeMediaWriter("menu.mp4", 320, 240, 60, 0, 0);
        var capture = _engine.Services.Get<ICameraCapture>();
        long drawn = _window.FramesDrawn;
        // Leaving this block ends the recording, so the three frames run further down must add no
        // timestamp to either list.
        using (new CameraInput(writer, new RecordingClock(), capture, FrameContent.Cameras(_engine)))
            _window.Run(30);
        // The first frame is drawn so that the recording has a picture; the others keep it and are filmed as unchanged.
        Assert.Equal((1, 29), (writer.FrameTimestamps.Count, writer.UnchangedTimestamps.Count));
        Assert.Equal(1, _window.FramesDrawn - drawn);
        _window.Run(3);
        Assert.Equal(RedrawReason.None, _window.LastRedraw);
        Assert.Equal((1, 29), (writer.FrameTimestamps.Count, writer.UnchangedTimestamps.Count));
    }

    [Fact]
    public void A_still_mesh_keeps_the_picture_and_moving_it_changing_its_material_or_fade_or_an_animating_drawable_draws()
    {
        var cube = new SceneObject(_engine, "Cube");
        cube.Transform.LocalPosition = new Vector3(0, 0, 5);
        using var mesh = cube.AddComponent(MeshRenderer.ForShape(MeshShape.Cube, new SurfaceMaterial(), upload: true));
        // Lets the new cube be drawn before reasons are collected, so that the first empty step
        // can expect None.
        _window.Run(3);
        var reasons = new List<RedrawReason>();
        // Makes one change, runs one frame and notes its reason, so reasons[i] belongs to step i.
        // The empty steps between the changes prove that each change costs one drawn frame;
        // without them a redraw that went on would pass for the effect of the next change.
        void Step(Action change)
        {
            change();
            _window.Run(1);
            reasons.Add(_window.LastRedraw);
        }
        Step(() => { });
        Step(() => cube.Transform.LocalPosition += new Vector3(0.1f, 0, 0));
        Step(() => { });
        Step(() => mesh.Material.Color = new Vector4(1, 0, 0, 1));
        Step(() => { });
        Step(() => mesh.Opacity = 0.5f);
        Step(() => { });
        // Added outside Step: the two empty steps that follow must both report Animation, as live
        // particles need a new picture each frame.
        var sparks = new SceneObject(_engine, "Sparks").AddComponent(new ParticleEmitter { Lifetime = 0.1f });
        Step(() => { });
        Step(() => { });
        Assert.Equal(new[] { RedrawReason.None, RedrawReason.Scene, RedrawReason.None, RedrawReason.Scene, RedrawReason.None,
            RedrawReason.Scene, RedrawReason.None, RedrawReason.Animation, RedrawReason.Animation }, reasons);
        // Once it stops emitting, it is drawn until its last particle is gone and once without, then the picture is kept.
        sparks.EmissionEnabled = false;
        // Emptied so that the indexes below count from the frame after emission stopped.
        reasons.Clear();
        for (int i = 0; i < 20; i++) Step(() => { });
        // The first kept frame splits the list. If it is 7, then reasons 0 to 5 must be Animation,
        // reasons[6] is the Scene redraw without particles, and 7 to 19 must be None. IndexOf
        // gives -1 if the picture never comes to rest, which the next check catches.
        int still = reasons.IndexOf(RedrawReason.None);
        Assert.True(still > 0, string.Join(", ", reasons));
        Assert.Equal(RedrawReason.Scene, reasons[still - 1]);
        Assert.All(reasons.Take(still - 1), r => Assert.Equal(RedrawReason.Animation, r));
        Assert.All(reasons.Skip(still), r => Assert.Equal(RedrawReason.None, r));
    }

    private string Shot(string name)
    {
        string path = Path.Combine(_dir.FullName, name);
        _window.SaveScreenshot(path);
        return path;
    }
}
