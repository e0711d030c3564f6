/*
 * Drives the selfie controller through its real scene with a scripted camera and face detector,
 * and checks placement, visibility, controls and failure handling. The usual path is to build a
 * SelfieRig, call StartRunning until the camera is open, describe a face with ShowFace or NoFace,
 * then call Host.Step so that the controller takes a frame, solves the pose and moves the anchor
 * or the 3D camera. Flags that must hold from the start go through the configure callback. Two
 * screen-projection helpers compare the backdrop with the 3D content, and Vec3Tolerance absorbs
 * the small error of the pose solve.
 */
using System.Numerics;
using ArStudio.App.ArHead;
using ArStudio.App.Ui;
using ArStudio.Platform;
using ArStudio.Platform.Camera;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Rendering;
using ArStudio.Vision.Pose;
using ArStudio.Vision.Search;
using OpenCvSharp;

namespace ArStudio.App.Tests.ArHead;

/// <summary>The controller in the real scene; one collection because the selected key is session-wide state.</summary>
[Collection("session state")]
public sealed class SelfieControllerTests
{
    /// <summary>
    /// Rotation vector of a face looking straight at the camera: half a turn about x, which the
    /// controller turns into an unrotated anchor.
    /// </summary>
    private static readonly Vector3 Frontal = new(MathF.PI, 0, 0);
    /// <summary>
    /// Turned a little about x, y and z together, so a swapped axis or a wrong sign would move the
    /// projected points.
    /// </summary>
    private static readonly Vector3 Turned = new(MathF.PI - 0.15f, 0.35f, 0.1f);

    /// <summary>Where frame pixel (u, v) shows on the screen, through the main camera and the backdrop quad.</summary>
    private static Vector2 BackdropScreen(SelfieRig rig, Point2f pixel)
    {
        var e = rig.T.Engine;
        var main = e.Scenes.FindWithTag("MainCamera")!.GetComponent<SceneCamera>()!;
        var backdrop = rig.Controller.Owner.Transform;
        // Frame pixel to the local space of a unit quad centred on its origin, with y flipped
        // because image rows run downwards. On a 640x480 backdrop, pixel (320, 240) gives (0, 0)
        // and pixel (0, 0) gives (-0.5, 0.5), the top left corner.
        var local = new Vector3(pixel.X / backdrop.LocalScale.X - 0.5f, 0.5f - pixel.Y / backdrop.LocalScale.Y, 0);
        var s = main.WorldToScreenPoint(backdrop.TransformPoint(local), e.ScreenWidth, e.ScreenHeight);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>
    /// Where a head model point shows on the screen through the other route: HeadContent.Local
    /// converts it to content space, then the anchor's transform and the 3D camera take it to
    /// pixels. Comparing the result with BackdropScreen checks pose, projection and layout
    /// together.
    /// </summary>
    private static Vector2 ContentScreen(SelfieRig rig, Point3f modelPoint)
    {
        var e = rig.T.Engine;
        var world = rig.Controller.ARObject!.Transform.TransformPoint(HeadContent.Local(modelPoint.X, modelPoint.Y, modelPoint.Z));
        var s = rig.Controller.ARCamera!.WorldToScreenPoint(world, e.ScreenWidth, e.ScreenHeight);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>
    /// The two screens take the two branches of the backdrop layout, 1280x720 filling the width and
    /// 600x800 the height; each is run with the anchor moving and with the 3D camera moving
    /// instead.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, false)]
    [InlineData(600, 800, false)]
    [InlineData(1280, 720, true)]
    [InlineData(600, 800, true)]
    public void Content_on_the_anchor_lands_on_the_face_in_the_backdrop(int screenW, int screenH, bool moveCamera)
    {
        using var rig = new SelfieRig(screenW, screenH, configure: c => c.shouldMoveARCamera = moveCamera);
        rig.StartRunning();
        // Off the optical axis on both x and y, so that a mirrored or flipped axis cannot pass
        // unnoticed.
        var tvec = new Vector3(60, -40, 700);
        rig.ShowFace(Turned, tvec);
        rig.T.Host.Step();

        var model = new PinholeCamera(640, 480);
        // The expected pixels come from projecting the model points with the pose given to
        // ShowFace, not from the pose the controller solved, so an error in the solve also shows
        // up as distance.
        var pixels = FaceFixtures.Project(HeadModel.For68.ObjectPoints, Turned, tvec, model);
        for (int i = 0; i < pixels.Length; i++)
        {
            var expected = BackdropScreen(rig, pixels[i]);
            var actual = ContentScreen(rig, HeadModel.For68.ObjectPoints[i]);
            Assert.True(Vector2.Distance(expected, actual) < 1.0f, $"model point {i}: backdrop {expected}, content {actual}");
        }
    }

    [Fact]
    public void Camera_model_projection_and_field_of_view_follow_a_640x480_frame()
    {
        using var rig = new SelfieRig();
        rig.StartRunning();
        var c = rig.Controller;
        Assert.Equal(new double[,] { { 640, 0, 320 }, { 0, 640, 240 }, { 0, 0, 1 } }, c.camera!.Matrix);
        Assert.Equal(new PinholeCamera(640, 480).ViewProjection(0.3f, 2000f), c.VP);
        // The backdrop fills the width of the 1280x720 screen, so 640 * 720 / 1280 = 360 of the
        // 480 rows are visible. With focal length 640 that spans 2·atan(180 / 640) = 31.417°, and
        // half of those rows is the orthographic size of 180 below.
        Assert.Equal(31.417f, c.ARCamera!.FieldOfView, 2);
        Assert.Equal(180f, rig.T.Engine.Scenes.FindWithTag("MainCamera")!.GetComponent<SceneCamera>()!.OrthographicSize, 3);
        // One world unit per frame pixel, which is what lets the orthographic size be read in
        // frame rows.
        Assert.Equal(new Vector3(640, 480, 1), c.Owner.Transform.LocalScale);
        Assert.Equal((640, 480), (c.Backdrop!.TextureWidth, c.Backdrop.TextureHeight));
    }

    [Fact]
    public void The_first_frame_with_a_face_places_the_anchor_and_shows_the_slots()
    {
        // Both flags are on, so the objects being inactive after StartRunning is due to the
        // missing pose and not to the settings.
        using var rig = new SelfieRig(configure: c => { c.displayHead = true; c.displayAxes = true; });
        rig.StartRunning();
        var c = rig.Controller;
        Assert.False(c.head!.ActiveSelf);
        Assert.Equal("FacesFox", c.head.Name); // the item took the head slot
        Assert.False(c.axes!.ActiveSelf);
        rig.ShowFace(Frontal, new Vector3(0, 0, 650));
        rig.T.Host.Step();
        Assert.True(c.head.ActiveSelf);
        Assert.True(c.axes.ActiveSelf);
        Assert.Equal(new Vector3(0, 0, 650), c.oldPoseData.Position, new Vec3Tolerance(0.5f));
        // Facing the camera, the anchor stands unrotated 650 units in front of the 3D camera.
        var anchor = c.ARObject!.Transform;
        var cameraPosition = c.ARCamera!.Transform.Position;
        Assert.Equal(cameraPosition + new Vector3(0, 0, 650), anchor.Position, new Vec3Tolerance(0.5f));
        Assert.True(PoseLowPass.AngleDegrees(anchor.Rotation, Quaternion.Identity, HeadPoseSettings.Selfie) < 0.1);
        // One frame with a face has been stepped, so the landmarks were fitted once.
        Assert.Single(rig.Detector.FittedIn);
    }

    [Theory]
    [InlineData(FaceSearchMode.Landmarks)]
    [InlineData(FaceSearchMode.Tracked)]
    [InlineData(FaceSearchMode.WholeFrame)]
    public void The_detector_searches_as_the_face_search_setting_says(FaceSearchMode setting)
    {
        using var rig = new SelfieRig(configure: c => c.faceSearch = setting);
        // Starts the detector in a mode other than the expected one; otherwise the assertion could
        // pass without the controller having written the setting.
        rig.Detector.Track.Mode = setting == FaceSearchMode.Tracked ? FaceSearchMode.WholeFrame : FaceSearchMode.Tracked;
        rig.StartRunning();
        Assert.Equal(setting, rig.Detector.Track.Mode);
    }

    [Fact]
    public void Only_the_first_face_is_fitted()
    {
        using var rig = new SelfieRig();
        rig.StartRunning();
        rig.ShowFace(Frontal, new Vector3(0, 0, 650));
        // Set after ShowFace so that these two rectangles are the ones the next frame reports.
        rig.Detector.Faces = [new Rect2f(10, 10, 50, 50), new Rect2f(300, 200, 80, 80)];
        rig.T.Host.Step();
        Assert.Equal([new Rect2f(10, 10, 50, 50)], rig.Detector.FittedIn);
    }

    [Fact]
    public void With_the_low_pass_filter_small_moves_leave_the_anchor_exactly_still()
    {
        using var rig = new SelfieRig(configure: c => c.enableLowPassFilter = true);
        rig.StartRunning();
        rig.ShowFace(Frontal, new Vector3(0, 0, 650));
        rig.T.Host.Step();
        // Taken after the first pose, which is the one the filter then holds.
        var before = rig.Controller.ARObject!.Transform.LocalToWorld;
        rig.ShowFace(new Vector3(MathF.PI, 0.03f, 0), new Vector3(4, 0, 652));  // about 1.7° and 4.5 units
        rig.T.Host.Step();
        // Exact equality is intended: inside the dead band the filter keeps the old pose instead
        // of blending towards the new one, so not even a small drift is allowed.
        Assert.Equal(before, rig.Controller.ARObject.Transform.LocalToWorld);
        // 20 units from the held depth of 650, far more than the 4.5 above, so the filter has to
        // let go.
        rig.ShowFace(Frontal, new Vector3(0, 0, 670));
        rig.T.Host.Step();
        Assert.NotEqual(before, rig.Controller.ARObject.Transform.LocalToWorld);
    }

    // The anchor's mean frame-to-frame movement over a still face behind about a pixel of detection noise,
    // once a filter has settled.
    private static double AnchorMovement(bool landmarkFilter, bool hold)
    {
        using var rig = new SelfieRig(configure: c => { c.enableLandmarkFilter = landmarkFilter; c.enableLowPassFilter = hold; });
        rig.StartRunning();
        // A fixed seed gives the same noise in every run and for each filter setting, so the
        // averages differ through the filters alone.
        var random = new Random(5);
        var positions = new List<Vector3>();
        for (int f = 0; f < 60; f++)
        {
            rig.ShowFace(Frontal, new Vector3(0, 0, 650));
            // ShowFace has just put the exact landmarks back, so noise does not add up from frame
            // to frame. ToList draws it once; a lazy sequence would draw new noise at each
            // reading.
            rig.Detector.Landmarks = rig.Detector.Landmarks!.Select(p => new Point2f(p.X + (float)PointTracks.Gaussian(random), p.Y + (float)PointTracks.Gaussian(random))).ToList();
            rig.T.Host.Step();
            positions.Add(rig.Controller.ARObject!.Transform.LocalPosition);
        }
        // Averages the 29 moves ending at frames 31 to 59. The earliest position read is that of
        // frame 30, which leaves the frames before it for the filter to settle.
        return Enumerable.Range(31, 29).Average(f => Vector3.Distance(positions[f], positions[f - 1]));
    }

    [Fact]
    public void The_landmark_filter_steadies_the_anchor_with_or_without_the_hold()
    {
        // Raw, landmark filter alone, and landmark filter with the low-pass hold on top, each in a
        // rig of its own so no filter history is carried over.
        double raw = AnchorMovement(false, false), filtered = AnchorMovement(true, false), both = AnchorMovement(true, true);
        Assert.True(filtered < raw / 4, $"the anchor moves {filtered:F3} a frame filtered, {raw:F3} raw");
        Assert.True(both <= filtered, $"the anchor moves {both:F3} a frame with the hold too");
    }

    [Fact]
    public void A_face_beyond_the_far_plane_keeps_the_last_in_view_placement_and_visibility()
    {
        using var rig = new SelfieRig(configure: c => c.displayHead = true);
        rig.StartRunning();
        var c = rig.Controller;
        rig.ShowFace(Frontal, new Vector3(0, 0, 650));
        rig.T.Host.Step();
        var placed = c.ARObject!.Transform.LocalToWorld;
        c.head!.SetActive(false);
        // 2600 lies beyond the far plane at 2000. The in-view test looks at the translation from
        // before the solve, so the first far pose is still placed and the ones after it are not.
        rig.ShowFace(Frontal, new Vector3(0, 0, 2600));
        rig.T.Host.Step();  // the previous translation was in view: this solve is used...
        rig.T.Host.Step();  // ...and from now on the previous one is out of view
        var held = c.ARObject.Transform.LocalToWorld;
        rig.T.Host.Step();
        Assert.Equal(held, c.ARObject.Transform.LocalToWorld);
        // The solve goes on while placement is held: the solution has the far depth although the
        // anchor no longer follows.
        Assert.Equal(2600f, c.solution!.Value.Tvec[2], 0);
        // Hidden by hand as a probe: a frame that placed the anchor would switch the head on
        // again, so its staying off shows that visibility was skipped too.
        c.head.SetActive(false);
        rig.T.Host.Step();
        Assert.False(c.head.ActiveSelf);
        // Confirms that the first far solve did move the anchor, so what is held is that placement
        // and not the one at 650.
        Assert.NotEqual(placed, held);

        rig.ShowFace(Frontal, new Vector3(0, 0, 650));
        rig.T.Host.Step(); // out of view before this solve: solved afresh, not placed
        rig.T.Host.Step();
        Assert.True(c.head.ActiveSelf);
        Assert.Equal(placed.Translation, c.ARObject.Transform.LocalToWorld.Translation, new Vec3Tolerance(0.5f));
    }

    [Fact]
    public void Without_a_face_only_the_backdrop_is_refreshed()
    {
        using var rig = new SelfieRig();
        rig.StartRunning();
        rig.NoFace();
        long uploads = rig.Controller.Backdrop!.Uploads;
        var placement = rig.Controller.ARObject!.Transform.LocalToWorld;
        for (int i = 0; i < 3; i++) rig.T.Host.Step();
        // One upload per step even without a face: the picture does not depend on tracking.
        Assert.Equal(uploads + 3, rig.Controller.Backdrop.Uploads);
        Assert.Equal(placement, rig.Controller.ARObject.Transform.LocalToWorld);
        Assert.Empty(rig.Detector.FittedIn);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_camera_that_delivers_nothing_new_costs_nothing(bool delivering, bool detects)
    {
        using var rig = new SelfieRig();
        rig.StartRunning();
        rig.ShowFace(Frontal, new Vector3(0, 0, 650));
        // Switched after StartRunning, so the camera is open and merely has no new frame. The face
        // is still on offer, which leaves the missing frame as the reason for not searching.
        rig.Camera.Delivering = delivering;
        int detections = rig.Detector.Detections;
        rig.T.Host.Step();
        Assert.Equal(detects, rig.Detector.Detections > detections);
    }

    /// <summary>
    /// With 17 or 68 landmarks the eye effects follow the open eyes, and the mouth with its emitter
    /// follows the open mouth. With 6 or 5 landmarks nothing is shown even when both are open.
    /// </summary>
    public static TheoryData<int, bool, bool, bool, bool, bool, bool> EffectCases => new()
    {
        // layout, eyes open, mouth open → right eye, left eye, mouth shown, emitting
        { 17, true, true, true, true, true, true },
        { 17, false, false, false, false, false, false },
        { 68, true, false, true, true, false, false },
        { 68, false, true, false, false, true, true },
        { 6, true, true, false, false, false, false },
        { 5, true, true, false, false, false, false },
    };

    [Theory]
    [MemberData(nameof(EffectCases))]
    public void Eye_and_mouth_effects_follow_the_landmark_rules(int layout, bool eyesOpen, bool mouthOpen,
        bool rightShown, bool leftShown, bool mouthShown, bool emitting)
    {
        // "Hat" takes none of the slots, so the scene's own eyes and mouth stay in place,
        // including the mouth's particle emitter.
        using var rig = new SelfieRig(itemName: "Hat", configure: c => c.displayEffects = true);
        // Fetched before the start so that the assertion below can check that the controller
        // collected this very emitter.
        var emitter = rig.Controller.mouth!.GetComponent<ParticleEmitter>()!;
        rig.StartRunning();
        var c = rig.Controller;
        Assert.Contains(emitter, c.mouthParticleSystem);
        rig.ShowFace(Frontal, new Vector3(0, 10, 650), layout, eyesOpen, mouthOpen);
        rig.T.Host.Step();
        rig.T.Host.Step();
        Assert.Equal((rightShown, leftShown, mouthShown, emitting), (c.rightEye!.ActiveSelf, c.leftEye!.ActiveSelf, c.mouth.ActiveSelf, emitter.EmissionEnabled));
        if (emitting) Assert.Equal(20f, emitter.StartSizeMultiplier);
        var monitor = rig.T.Engine.Scenes.FindObjectOfType<FpsMonitor>()!;
        // The five-point layout is the one that puts a notice on the monitor; the others must
        // leave its text empty.
        Assert.Equal(layout == 5 ? LandmarkReading.FivePointNotice : "", monitor.consoleText);
    }

    [Fact]
    public void A_closing_mouth_stops_the_emitters_but_stays_shown()
    {
        using var rig = new SelfieRig(itemName: "Hat", configure: c => c.displayEffects = true);
        var emitter = rig.Controller.mouth!.GetComponent<ParticleEmitter>()!;
        rig.StartRunning();
        rig.ShowFace(Frontal, new Vector3(0, 10, 650), mouthOpen: true);
        rig.T.Host.Step();
        rig.ShowFace(Frontal, new Vector3(0, 10, 650), mouthOpen: false);
        rig.T.Host.Step();
        // Closing ends the emission but does not deactivate the object. A mouth that has not
        // opened yet is not shown at all, as the 68-point row with a closed mouth in EffectCases
        // has it.
        Assert.True(rig.Controller.mouth.ActiveSelf);
        Assert.False(emitter.EmissionEnabled);
    }

    [Fact]
    public void Effects_off_hides_eyes_and_mouth_at_once_and_on_shows_them_at_the_next_pose()
    {
        using var rig = new SelfieRig(itemName: "Hat", configure: c => c.displayEffects = true);
        rig.StartRunning();
        var c = rig.Controller;
        rig.ShowFace(Frontal, new Vector3(0, 10, 650));
        rig.T.Host.Step();
        Assert.True(c.rightEye!.ActiveSelf && c.leftEye!.ActiveSelf && c.mouth!.ActiveSelf);

        // No step between this and the checks: the toggle's own handler hides the objects.
        c.displayEffectsToggle!.IsOn = false;
        Assert.False(c.displayEffects);
        Assert.False(c.rightEye.ActiveSelf || c.leftEye!.ActiveSelf || c.mouth!.ActiveSelf);
        // The face is still there, so this step places a pose again; with the flag off it must not
        // bring the effects back.
        rig.T.Host.Step();
        Assert.False(c.rightEye.ActiveSelf);

        // Switching on sets the flag but shows nothing by itself, since eyes and mouth are decided
        // when the next pose is placed.
        c.displayEffectsToggle.IsOn = true;
        Assert.False(c.rightEye.ActiveSelf);
        rig.T.Host.Step();
        Assert.True(c.rightEye.ActiveSelf && c.leftEye!.ActiveSelf && c.mouth!.ActiveSelf);
    }

    [Fact]
    public void The_toggles_start_at_the_flags_and_set_them()
    {
        using var rig = new SelfieRig(configure: c => { c.displayAxes = true; c.displayFacePoints = false; c.enableLowPassFilter = true; });
        // A single step is enough for the toggles to take over the flags; the test needs no face.
        rig.T.Host.Step();
        var c = rig.Controller;
        Assert.True(c.displayAxesToggle!.IsOn);
        Assert.False(c.displayFacePointsToggle!.IsOn);
        Assert.True(c.enableLowPassFilterToggle!.IsOn);
        c.displayFacePointsToggle.IsOn = true;
        c.enableLowPassFilterToggle.IsOn = false;
        c.displayHeadToggle!.IsOn = true;
        c.displayAxesToggle.IsOn = false;
        Assert.Equal((true, false, true, false), (c.displayFacePoints, c.enableLowPassFilter, c.displayHead, c.displayAxes));
        Assert.False(c.enableLandmarkFilterToggle!.IsOn);
        c.enableLandmarkFilterToggle.IsOn = true;
        Assert.True(c.enableLandmarkFilter);
        // The low-pass filter was switched off above and must stay off: turning on the landmark
        // filter does not touch it.
        Assert.False(c.enableLowPassFilter);
        Assert.False(c.axes!.ActiveSelf);
    }

    [Theory]
    [InlineData("Axes Toggle")]
    [InlineData("Pause Button")]
    [InlineData("Details Toggle")]
    public void The_on_screen_controls_reach_the_controller_once_their_panel_is_unfolded(string control)
    {
        using var rig = new SelfieRig();
        rig.StartRunning();
        var c = rig.Controller;
        // Reads the state that the control changes in the controller, camera or monitor, so a
        // click counts only if it had its effect.
        bool Reached() => control switch
        {
            "Axes Toggle" => c.displayAxes,
            "Pause Button" => !rig.Camera.IsPlaying,
            _ => rig.T.Engine.Scenes.FindObjectOfType<FpsMonitor>()!.Shown,
        };
        // The lookup includes inactive objects because the control sits in a panel that starts
        // folded.
        var element = rig.T.Engine.Scenes.FindIncludingInactive(control)!;
        rig.Click(element);
        // Also establishes that the effect was not there from the start, so the final check can be
        // credited to the second click.
        Assert.False(Reached()); // folded away, the panel takes no clicks

        // Clicking the header unfolds the panel; the same click on the control then gets through.
        rig.Click(rig.T.Engine.Scenes.FindIncludingInactive(SelfieControls.FoldoutName)!.FindChild("Header")!);
        rig.Click(element);
        Assert.True(Reached());
    }

    [Fact]
    public void A_camera_switch_rebuilds_the_camera_model_and_keeps_the_pose_state()
    {
        using var rig = new SelfieRig();
        rig.StartRunning();
        var c = rig.Controller;
        rig.ShowFace(Turned, new Vector3(30, 20, 640));
        rig.T.Host.Step();
        var pose = c.oldPoseData;
        var transformation = c.transformationM;
        var (solver, solution) = (c.poseSolver, c.solution);

        // Without a face the next frame solves nothing, so the pose values captured above can be
        // compared exactly after the switch.
        rig.NoFace();
        c.OnChangeCameraButtonClick();
        Assert.False(c.Backdrop!.HasTexture); // released at once
        Assert.Null(c.camera);
        // The new camera's first frame arrives in this step, and the model, projection and
        // backdrop are rebuilt from its size.
        rig.T.Host.Step();

        Assert.False(rig.Camera.IsFrontFacing);
        // The focal length goes with the frame size: 640 for 640x480, 320 for the 320x240 of this
        // camera.
        Assert.Equal(320f, c.camera!.Focal);
        Assert.Equal(new PinholeCamera(320, 240).ViewProjection(0.3f, 2000f), c.VP);
        Assert.Equal((320, 240), (c.Backdrop.TextureWidth, c.Backdrop.TextureHeight));
        Assert.Equal(new Vector3(320, 240, 1), c.Owner.Transform.LocalScale);
        Assert.Equal(pose, c.oldPoseData);
        Assert.Equal(transformation, c.transformationM);
        Assert.Equal(solution, c.solution);

        // The next face is solved for the new camera by the same chained solve.
        rig.ShowFace(Turned, new Vector3(30, 20, 640));
        rig.T.Host.Step();
        rig.Settle();
        // The solver object survives the switch and only its camera is exchanged, so the chain of
        // solves continues from the kept solution.
        Assert.Same(solver, c.poseSolver);
        Assert.Same(c.camera, c.poseSolver!.Camera);
    }

    [Theory]
    [InlineData(CameraErrorCode.UNKNOWN)]
    [InlineData(CameraErrorCode.CAMERA_DEVICE_NOT_EXIST)]
    [InlineData(CameraErrorCode.CAMERA_PERMISSION_DENIED)]
    [InlineData(CameraErrorCode.TIMEOUT)]
    public void A_camera_error_is_logged_by_name(CameraErrorCode code)
    {
        using var rig = new SelfieRig();
        rig.StartRunning();
        rig.Camera.RaiseError(code);
        // The log line carries the enum member's name, so it can be searched for by error.
        Assert.True(rig.T.Logged(Platform.Engine.LogLevel.Error, "OnCameraErrorOccurred " + code));
    }

    [Fact]
    public void Play_pause_stop_and_back_reach_the_camera_and_the_scene_manager()
    {
        using var rig = new SelfieRig();
        rig.StartRunning();
        var c = rig.Controller;
        c.OnPauseButtonClick();
        Assert.False(rig.Camera.IsPlaying);
        long uploads = c.Backdrop!.Uploads;
        rig.T.Host.Step();
        // A paused camera delivers no new frame, so the texture is not uploaded again.
        Assert.Equal(uploads, c.Backdrop.Uploads);
        c.OnPlayButtonClick();
        Assert.True(rig.Camera.IsPlaying);
        c.OnStopButtonClick();
        Assert.False(rig.Camera.IsPlaying);
        // Back goes to this scene, so it has to be registered; an empty builder is enough to check
        // the change.
        rig.T.Engine.Scenes.Register(App.Shell.SceneNames.LandmarkSamples, _ => { });
        c.OnBackButtonClick();
        // The scene change takes effect in the step, which also tears the selfie down: camera
        // released once, detector disposed.
        rig.T.Host.Step();
        Assert.Equal(App.Shell.SceneNames.LandmarkSamples, rig.T.Engine.Scenes.ActiveSceneName);
        Assert.Equal(1, rig.Camera.Releases);
        Assert.True(rig.Detector.IsDisposed);
    }

    [Fact]
    public void Without_the_model_file_the_errors_are_logged_and_the_picture_keeps_coming()
    {
        // Declared before it is built because the factory below reads the rig's log. The factory
        // must not run until the constructor has returned and the variable is set; StartRunning
        // comes after that.
        SelfieRig? rig = null;
        rig = new SelfieRig(configure: c =>
        {
            // An empty path stands for a model file that could not be resolved. The real detector
            // is then created with it, so the messages checked below are its own.
            c.packagedFileProvider = _ => "";
            c.landmarkDetectorFactory = path => new Vision.Landmarks.FaceLandmarkDetector(path, new App.Launch.EngineVisionLog(rig!.T.Engine.Log));
        });
        using (rig)
        {
            rig.StartRunning();
            long uploads = rig.Controller.Backdrop!.Uploads;
            rig.T.Host.Step();
            rig.T.Host.Step();
            Assert.Equal(uploads + 2, rig.Controller.Backdrop.Uploads);
            Assert.True(rig.T.Logged(Platform.Engine.LogLevel.Error, "sp_human_face_17_for_mobile.dat does not exist"));
            Assert.True(rig.T.Logged(Platform.Engine.LogLevel.Error, "Failed to load "));
            Assert.Equal(PoseRecord.Zero, rig.Controller.oldPoseData); // no pose without landmarks
        }
    }

    /// <summary>
    /// Two ways to fail: a path with no file, and a file that exists but is a .NET assembly and not
    /// a native library. The second text must turn up in the reason shown to the user.
    /// </summary>
    public static TheoryData<string, string> UnusableShims => new()
    {
        { "/nonexistent/libarstudio_dlib.so", "not found" },
        { typeof(SelfieControllerTests).Assembly.Location, "cannot be loaded as a shared library" },
    };

    [Theory]
    [MemberData(nameof(UnusableShims))]
    public void Without_the_native_library_the_camera_backdrop_and_buttons_run_and_the_reason_is_on_screen(string library, string reason)
    {
        // Probing just this one path yields a status with the real reason, which the factory then
        // throws in place of creating a detector.
        var status = Vision.Native.DlibShim.Probe([library]);
        using var rig = new SelfieRig(configure: c => c.landmarkDetectorFactory = _ => throw new Vision.Native.DlibShimException(status));
        rig.StartRunning();
        var c = rig.Controller;
        // The camera opens although creating the detector threw: the failure disables tracking and
        // not the scene.
        Assert.Equal(1, rig.Camera.Initializations);
        long uploads = c.Backdrop!.Uploads;
        rig.T.Host.Step();
        rig.T.Host.Step();
        Assert.Equal(uploads + 2, c.Backdrop.Uploads);

        Assert.Contains(library, c.TrackingFailure);
        Assert.Contains(reason, c.TrackingFailure);
        Assert.Equal(c.TrackingFailure, c.messageText!.Text);
        Assert.Equal(Texts.TrackingFailureTitle.English, c.messageTitle!.Text);
        Assert.True(c.messageText.Owner.ActiveInHierarchy);
        // Logged once, with the exception's type and where it came from.
        var logged = Assert.Single(rig.T.Lines, l => l.Level == Platform.Engine.LogLevel.Error && l.Line.Contains(reason));
        Assert.Contains(nameof(Vision.Native.DlibShimException), logged.Line);
        Assert.Contains(" at ", logged.Line);

        c.OnPauseButtonClick();
        // The button still reaches the camera after the failure.
        Assert.False(rig.Camera.IsPlaying);
    }

    [Fact]
    public void Landmarks_without_a_head_model_leave_the_anchor_and_keep_the_backdrop_updating()
    {
        using var rig = new SelfieRig();
        rig.StartRunning();
        rig.Detector.Faces = [new Rect2f(0, 0, 10, 10)];
        // Seven points match no head model, so there is nothing to solve a pose from.
        rig.Detector.Landmarks = Enumerable.Range(0, 7).Select(i => new Point2f(i, i)).ToList();
        var placement = rig.Controller.ARObject!.Transform.LocalToWorld;
        long uploads = rig.Controller.Backdrop!.Uploads;
        rig.T.Host.Step();
        rig.T.Host.Step();
        Assert.Equal(placement, rig.Controller.ARObject.Transform.LocalToWorld);
        Assert.Equal(uploads + 2, rig.Controller.Backdrop.Uploads);
        // Two frames had these landmarks, yet the line may appear once: the notice is not repeated
        // per frame.
        Assert.Single(rig.T.Lines, l => l.Line.Contains("no head model for 7 landmarks"));
    }
}

/// <summary>Compares vectors component-wise within a tolerance.</summary>
public sealed class Vec3Tolerance(float tolerance) : IEqualityComparer<Vector3>
{
    /// <summary>
    /// The bound is inclusive and applies per axis, so the distance between two equal vectors can
    /// exceed the tolerance. A NaN component makes the comparison false.
    /// </summary>
    public bool Equals(Vector3 a, Vector3 b) => MathF.Abs(a.X - b.X) <= tolerance && MathF.Abs(a.Y - b.Y) <= tolerance && MathF.Abs(a.Z - b.Z) <= tolerance;
    /// <summary>
    /// Equality within a tolerance is not transitive, so no hash of the components could agree with
    /// it. A constant keeps the rule that equal vectors have equal hashes.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
