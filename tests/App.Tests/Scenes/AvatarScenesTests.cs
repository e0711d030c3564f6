/*
 * Runs whole scenes headless with the packaged content and follows the avatar from scene load to
 * the animation stages that move it, along with the example menu, its navigation and the licence
 * text. Each test starts its own app in the scene it needs; Find fetches a component or fails with
 * its name, and Shown steps frames until the expected avatar is there. The menu keeps its model
 * choice and scroll place in static fields that outlive an app, so they are reset before and after
 * each test.
 */
using ArStudio.App.Scenes;
using ArStudio.App.Shell;
using ArStudio.App.Ui;
using ArStudio.Platform.Camera;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Rendering;
using ArStudio.Platform.Ui;
using ArStudio.TestSupport;
using ArStudio.Vision.Landmarks;
using Cv2 = OpenCvSharp.Cv2;
using Kaomi;
using Xunit;

namespace ArStudio.App.Tests.Scenes;

/// <summary>The avatar scenes, the example menu and the licence screen in the whole app, headless, with the packaged content.</summary>
[Collection("session state")]
public sealed class AvatarScenesTests : IDisposable
{
    public AvatarScenesTests() => Reset();

    public void Dispose() => Reset();

    /// <summary>
    /// Restores the static values to the first preset choice the tests expect, entry 3 of the
    /// dropdown, and to the top of the list. Without this a test that changes them would decide
    /// what the next one starts with.
    /// </summary>
    private static void Reset()
    {
        KaomiExample.dlibShapePredictorName = KaomiExample.DlibShapePredictorNamePreset.sp_human_face_17_for_mobile;
        KaomiExample.verticalNormalizedPosition = 1f;
    }

    /// <summary>
    /// Throws with the type's name, so a missing component is reported here and not as a null
    /// reference further on.
    /// </summary>
    private static T Find<T>(AppHarness app) where T : class =>
        app.Engine.Scenes.FindObjectOfType<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name}");

    /// <summary>The scene's own back button (the persistent canvas has buttons of that name too).</summary>
    private static SceneObject BackButton(AppHarness app) =>
        app.Engine.Scenes.AllObjects().First(o => o.Name == "Back Button" && o.Root.Name != DontDestroy.PersistentRootName && o.ActiveInHierarchy);

    /// <summary>
    /// The avatar is not there as soon as its scene is loaded, so frames are stepped until it is.
    /// The message is built after the wait, so it names what was shown at the end of it.
    /// </summary>
    private static AvatarSceneController Shown(AppHarness app, string name)
    {
        var c = Find<AvatarSceneController>(app);
        Assert.True(app.StepUntil(() => c.CurrentAvatar?.Name == name), $"{name} did not arrive; shown: {c.CurrentAvatar?.Name}");
        return c;
    }

    [Theory]
    [InlineData(SceneNames.Avatar, "Mika")]
    [InlineData(SceneNames.Puppet2, "Kai")]
    [InlineData(SceneNames.Puppet3, "Neko")]
    [InlineData(SceneNames.Humanoid, "Usa")]
    [InlineData(SceneNames.AvatarVideo, "Mika")]
    public void Each_avatar_scene_shows_its_character_with_the_stages_pointed_at_it(string scene, string character)
    {
        using var app = AppHarness.InScene(scene);
        var avatar = Shown(app, character).CurrentAvatar!;
        var stages = Find<HeadRotationController>(app);
        Assert.Equal(AvatarAnimationStages.HeadBoneName, stages.target?.Owner.Name);
        // The name alone would also match the head bone of another avatar; comparing the root ties
        // the bone to the one shown.
        Assert.Same(avatar, stages.target!.Owner.Root);
        Assert.Same(avatar.FindChild(AvatarAnimationStages.FaceMeshName)!.GetComponent<SkinnedMeshRenderer>(), Find<FaceBlendShapeController>(app).FACE_DEF);
        Assert.Same(avatar.GetComponent<Animator>(), Find<HeadLookAtIKController>(app).target);
    }

    [Fact]
    public void Picking_an_avatar_while_the_avatar_scene_shows_swaps_it_in_place_and_the_stages_follow()
    {
        using var app = AppHarness.InScene(SceneNames.Avatar);
        var mika = Shown(app, "Mika").CurrentAvatar!;
        // The test builds its own menu button with an Outline child, because the router hides that
        // outline when the avatar is picked.
        var button = new SceneObject(app.Engine, "Button");
        var outline = new SceneObject(app.Engine, "Outline", button);
        app.Engine.KeepAcrossLoads(button);

        app.Router.GotoMainSceneProgress(true, "vtuber/2", button, 2);
        Assert.False(outline.ActiveSelf);
        var neko = Shown(app, "Neko").CurrentAvatar!;
        Assert.Equal(SceneNames.Avatar, app.ActiveScene);
        // The scene stays the same, so unloading cannot clear the old avatar away: the swap itself
        // has to destroy it and point the stages at the new one.
        Assert.True(mika.IsDestroyed);
        Assert.Same(neko, Find<HeadRotationController>(app).target!.Owner.Root);
        Assert.Single(app.Engine.Scenes.Roots, o => o.Name is "Mika" or "Neko");
    }

    [Fact]
    public void Stop_holds_the_video_where_it_is_and_play_goes_on_from_there()
    {
        using var app = AppHarness.InScene(SceneNames.AvatarVideo, firstRunDone: true);
        var controller = (VideoCaptureKaomiExample)Shown(app, "Mika");
        var source = controller.videoCaptureMatSourceGetter!;
        // Waiting until a few frames have been read makes sure that a restart from the beginning
        // would show up as a different index.
        Assert.True(app.StepUntil(() => source.ReadFrameIndex >= 3));
        controller.OnStopButtonClick();
        // One frame passes before the index is noted, so the comparison covers only frames that
        // begin after the stop.
        app.Frames(1);
        long held = source.ReadFrameIndex;
        app.Frames(20);
        Assert.Equal(held, source.ReadFrameIndex);
        controller.OnPlayButtonClick();
        Assert.True(app.StepUntil(() => source.ReadFrameIndex > held));
        // Exactly the next frame: a video held at 5 goes on with 6, neither starting again nor
        // skipping what would have played meanwhile.
        Assert.Equal(held + 1, source.ReadFrameIndex);
    }

    [Fact]
    public void The_app_wide_camera_button_switches_the_avatar_scene_camera()
    {
        using var app = AppHarness.InScene(SceneNames.Avatar);
        var provider = Find<CameraFrameProvider>(app);
        // The camera must be ready before it is switched, so that the facing read next is the
        // settled one.
        Assert.True(app.StepUntil(() => provider.IsInitialized));
        bool before = provider.RequestedIsFrontFacing;
        var switcher = app.Engine.Scenes.FindObjectOfType<SwitchCamera>(includeInactive: true)!;
        switcher.switchCamera();
        // Checks the facing that is requested, which changes within the call; no frame is needed
        // for it.
        Assert.Equal(!before, provider.RequestedIsFrontFacing);
        Assert.Same(Find<WebCamTextureKaomiExample>(app), switcher.wtc);
    }

    [Fact]
    public void The_menu_shows_the_app_and_library_versions_as_the_libraries_report_them()
    {
        using var app = AppHarness.InScene(SceneNames.AvatarSamples);
        app.Frames(1);
        var menu = Find<KaomiExample>(app);
        Assert.Equal(Texts.AvatarSamplesTitle.English + " " + LibraryVersions.AppVersion, menu.exampleTitle!.Text);
        Assert.Matches(@"^\d+\.\d+", LibraryVersions.AppVersion);
        // The version line is split at its separators: the first four parts are compared with what
        // the libraries and the runtime report, and of the fifth only its presence is checked.
        string[] parts = menu.versionInfo!.Text.Split(" / ");
        Assert.Equal(["OpenCV " + Cv2.GetVersionString()!, "dlib " + FaceLandmarkDetector.DlibVersion, EngineVersion.Text, ".NET " + Environment.Version],
            parts[..4]);
        Assert.Matches(@"^\d+\.\d+\.\d+$", FaceLandmarkDetector.DlibVersion);
        Assert.Equal(5, parts.Length);
    }

    /// <summary>
    /// The index is the button's row and sets the scroll place as 1 - index / 6: row 0 gives 1, the
    /// top, row 3 gives 0.5 and row 6 gives 0, the bottom.
    /// </summary>
    [Theory]
    [InlineData(0, "ShowOpenCVLicense Button", SceneNames.OpenCvLicense)]
    [InlineData(1, "WebCamTextureKaomiExample Button", SceneNames.Avatar)]
    [InlineData(2, "VideoCaptureKaomiExample Button", SceneNames.AvatarVideo)]
    [InlineData(3, "Puppet2KaomiExample Button", SceneNames.Puppet2)]
    [InlineData(4, "Puppet3KaomiExample Button", SceneNames.Puppet3)]
    [InlineData(5, "HumanoidKaomiExample Button", SceneNames.Humanoid)]
    [InlineData(6, "Back to the main menu Button", SceneNames.Menu)]
    public void Every_menu_button_loads_its_scene_and_the_scene_back_button_returns_to_the_menu(int index, string button, string scene)
    {
        using var app = AppHarness.InScene(SceneNames.AvatarSamples, firstRunDone: true);
        app.Frames(2);
        // Scroll the button into view first: the list of seven is taller than its viewport.
        Find<KaomiExample>(app).scrollRect!.VerticalNormalizedPosition = 1f - index / 6f;
        var target = app.Object(button);
        // The scroll takes effect in a frame, so one is stepped before the click lands on the
        // button's place.
        app.Frames(1);
        app.Click(target);
        Assert.Equal(scene, app.ActiveScene);
        // The last row leads to the main menu, which is outside the samples, so there is no way
        // back to test.
        if (scene == SceneNames.Menu) return;
        app.Frames(2);
        app.Click(BackButton(app));
        Assert.Equal(SceneNames.AvatarSamples, app.ActiveScene);
    }

    [Fact]
    public void The_model_choice_and_the_scroll_place_survive_leaving_the_menu_and_reach_the_avatar_scene()
    {
        using var app = AppHarness.InScene(SceneNames.AvatarSamples);
        app.Frames(2);
        var menu = Find<KaomiExample>(app);
        // Entry 3 is the preset that Reset puts in place, so the change to entry 1 below is a real
        // one.
        Assert.Equal(3, menu.dlibShapePredictorNameDropdown!.Value);
        menu.dlibShapePredictorNameDropdown.Value = 1;
        menu.scrollRect!.Offset = 40f;
        app.Frames(2);
        float place = KaomiExample.verticalNormalizedPosition;
        // Well inside both ends, so neither the starting value of 1 nor a cleared 0 could pass for
        // the remembered place later.
        Assert.InRange(place, 0.01f, 0.99f);
        Assert.Equal(KaomiExample.DlibShapePredictorNamePreset.sp_human_face_68_for_mobile, KaomiExample.dlibShapePredictorName);

        app.Engine.Scenes.Load(SceneNames.AvatarVideo);
        app.Frames(2);
        // The scene gets the preset's name with .dat added as its model file.
        Assert.Equal("sp_human_face_68_for_mobile.dat", Find<DlibFaceLandmarkGetter>(app).dlibShapePredictorMobileFileName);
        app.Engine.Scenes.Load(SceneNames.AvatarSamples);
        app.Frames(3);
        // Fetched again because loading the scene builds a new menu; the old reference belongs to
        // the one that was left.
        menu = Find<KaomiExample>(app);
        Assert.Equal(1, menu.dlibShapePredictorNameDropdown!.Value);
        Assert.Equal(place, menu.scrollRect!.VerticalNormalizedPosition, 4);
        Assert.Equal(40f, menu.scrollRect.Offset, 3);
    }

    [Fact]
    public void The_licence_screen_shows_the_shipped_licences_in_full()
    {
        using var app = AppHarness.InScene(SceneNames.OpenCvLicense);
        app.Frames(1);
        string text = app.Object("License Text").GetComponent<UiText>()!.Text;
        // Phrases from the start and the end of the Apache and Boost licences are both looked for,
        // so a text cut off in the middle fails.
        foreach (var part in new[]
                 {
                     "OpenCV 4.13", "Apache License", "Version 2.0, January 2004", "END OF TERMS AND CONDITIONS",
                     "Boost Software License - Version 1.0", "DEALINGS IN THE SOFTWARE",
                     "iBUG 300-W", "excludes commercial use",
                 })
            Assert.Contains(part, text);
        // The text names the OpenCV release the app really bundles.
        Assert.Contains("OpenCV " + string.Join('.', Cv2.GetVersionString()!.Split('.')[..2]), text);
    }

    [Fact]
    public void A_missing_video_gives_its_error_line_and_the_scene_keeps_running()
    {
        using var app = AppHarness.InScene(SceneNames.Menu, firstRunDone: true);
        // A scene registered only in this app: the normal video scene with a clip name that does
        // not exist.
        app.Engine.Scenes.Register("Missing video", e => AvatarScene.BuildVideo(e, new VideoCaptureMatSourceGetter { videoFileName = "no_such_clip.mjpeg" }));
        app.Engine.Scenes.Load("Missing video");
        app.Frames(1);
        // The avatar has to arrive even though no video frame ever will.
        Shown(app, "Mika");
        app.Frames(10);
        Assert.Contains(app.Lines, l => l.Level == LogLevel.Error && l.Line == VideoCaptureMatSourceGetter.VideoMissingMessage);
        Assert.Equal("Missing video", app.ActiveScene);
        // The way back must still work after the error, which shows that the scene takes input and
        // not merely that it stayed loaded.
        app.Click(BackButton(app));
        Assert.Equal(SceneNames.AvatarSamples, app.ActiveScene);
    }

    [Fact]
    public void A_missing_landmark_model_gives_its_error_line_and_the_scene_keeps_running()
    {
        using var app = AppHarness.InScene(SceneNames.AvatarVideo, firstRunDone: true);
        app.Frames(1);
        // The scene has started and set the menu's model; the stages are set up on the next frame.
        Find<DlibFaceLandmarkGetter>(app).dlibShapePredictorMobileFileName = "no_such_model.dat";
        Shown(app, "Mika");
        app.Frames(10);
        // The line must name the file as well as start with the known prefix, so a message about
        // some other model does not count.
        Assert.Contains(app.Lines, l => l.Level == LogLevel.Error && l.Line.StartsWith(DlibFaceLandmarkGetter.ModelMissingPrefix) && l.Line.Contains("no_such_model.dat"));
        Assert.Equal(SceneNames.AvatarVideo, app.ActiveScene);
        app.Click(BackButton(app));
        Assert.Equal(SceneNames.AvatarSamples, app.ActiveScene);
    }
}
