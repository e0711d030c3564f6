/*
 * Runs the two video scenes on a test engine and checks how they loop, survive a failed grab, log
 * the reader's properties and report a video that cannot be opened. VideoRig builds one scene and
 * plugs in the detector and reader before the first step, which is when the video is opened. Tests
 * then step the host and compare the capture's current picture, the backdrop's upload count and
 * the state of scene objects. The looping test uses a real file and reader, while the others use a
 * FakeVideoReader whose grabs or opening can be made to fail.
 */
using System.Numerics;
using ArStudio.App.ArHead;
using ArStudio.App.Scenes;
using ArStudio.Platform.Engine;
using ArStudio.Vision.Pose;
using OpenCvSharp;
using LogLevel = ArStudio.Platform.Engine.LogLevel;

namespace ArStudio.App.Tests.ArHead;

/// <summary>The two video scenes (the AR head on the video and the filter comparison) over a real or a fake reader.</summary>
[Collection("session state")]
public class VideoSceneTests
{
    private static readonly Vector3 Frontal = new(MathF.PI, 0, 0);

    /// <summary>One of the two scenes, built on a test engine with a fake detector (which sees its faces without a picture, so the whole frame is searched) and the given reader.</summary>
    private sealed class VideoRig : IDisposable
    {
        /// <summary>
        /// Fills exactly one of Head and Filters. The factories must be set here, before any step,
        /// because the first step already opens the video and reads frame 0.
        /// </summary>
        public VideoRig(bool filterScene, Func<string, IVideoReader> reader, string videoPath = "")
        {
            if (filterScene)
            {
                Filters = NoiseFilterScene.Create(T.Engine);
                Filters.faceSearch = Vision.Search.FaceSearchMode.WholeFrame;
                Filters.landmarkDetectorFactory = _ => Detector;
                Filters.videoReaderFactory = reader;
                Filters.packagedVideoProvider = _ => videoPath;
            }
            else
            {
                Head = VideoHeadScene.Create(T.Engine);
                Head.faceSearch = Vision.Search.FaceSearchMode.WholeFrame;
                Head.landmarkDetectorFactory = _ => Detector;
                Head.videoReaderFactory = reader;
                Head.packagedVideoProvider = _ => videoPath;
            }
        }

        /// <summary>
        /// Property initializers run before the constructor body, so the engine and detector exist
        /// when the scene is created.
        /// </summary>
        public TestEngine T { get; } = new();
        /// <summary>
        /// Seventeen identical points are enough where only the count of detections or the video
        /// matters; a test that needs a pose replaces them.
        /// </summary>
        public FakeLandmarkDetector Detector { get; } = new() { Landmarks = Enumerable.Repeat(new Point2f(30, 30), 17).ToList() };
        public ARHeadVideoCaptureExample? Head { get; }
        public NoiseFilterVideoCaptureExample? Filters { get; }
        /// <summary>
        /// Falls through to null when the built scene has no capture, as after a failed opening.
        /// </summary>
        public LoopingVideo? Capture => Head?.capture ?? Filters?.capture;
        public BackdropTexture? Backdrop => Head?.Backdrop ?? Filters?.Backdrop;

        public void Dispose()
        {
            // Scene objects are destroyed while the engine still exists, so their clean-up can run
            // against it.
            T.DestroyAll();
            T.Dispose();
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void At_the_end_the_video_starts_again_at_frame_0_without_a_gap_frame(bool filterScene)
    {
        const int frames = 5;
        // The GUID keeps the two cases, and parallel runs, from writing to the same file.
        string path = FixtureVideo.Write(Path.Combine(Path.GetTempPath(), $"loop-{Guid.NewGuid():N}.avi"), frames, 30);
        // The rig is declared inside the try, so it is disposed and its reader let go before the
        // finally block deletes the file.
        try
        {
            // OpenCV's own reader on a real file: its position and frame count decide the rewind.
            using var rig = new VideoRig(filterScene, p => new VideoFileReader(p), path);
            rig.T.Host.Step();
            var shown = new List<int>();
            // Thirteen rounds for five frames: two full loops and three frames of a third, so the
            // rewind is crossed twice.
            for (int i = 0; i < 2 * frames + 3; i++)
            {
                // Read before stepping, so the list begins with the frame from the first step.
                shown.Add(FixtureVideo.IndexOf(rig.Capture!.RgbMat, frames));
                rig.T.Host.Step();
            }
            // Frame 0 was read by the first step; every later step shows the next frame, and the one after the last is the first.
            Assert.Equal([0, 1, 2, 3, 4, 0, 1, 2, 3, 4, 0, 1, 2], shown);
            // One upload from the first step and 13 from the loop make 14, so no step skipped an
            // upload or did two.
            Assert.Equal(2 * frames + 4, rig.Backdrop!.Uploads);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void A_failed_grab_hides_the_head_objects_and_shows_the_last_frame_again()
    {
        var reader = new FakeVideoReader(20, 640, 480);
        using var rig = new VideoRig(filterScene: false, _ => reader);
        var c = rig.Head!;
        c.displayAxes = c.displayHead = c.displayEffects = true;
        // The landmarks are projected for the same 640 x 480 size as the reader's frames, with
        // eyes and mouth open because the eye and mouth objects are expected to show.
        rig.Detector.Landmarks = FaceFixtures.Landmarks(17, Frontal, new Vector3(0, 0, 650), new PinholeCamera(640, 480), eyesOpen: true, mouthOpen: true);
        rig.Detector.Faces = [new Rect2f(100, 100, 200, 200)];
        for (int i = 0; i < 3; i++) rig.T.Host.Step();
        SceneObject[] shownObjects = [c.head!, c.axes!, c.rightEye!, c.leftEye!, c.mouth!];
        Assert.All(shownObjects, o => Assert.True(o.ActiveSelf, o.Name));

        long uploads = c.Backdrop!.Uploads;
        int lastFrame = FixtureVideo.IndexOf(c.capture!.RgbMat, reader.Frames);
        // Grabs are numbered from 0, so the count so far is the number of the next one: after 3
        // calls, grab 3 fails.
        reader.FailingGrabs.Add(reader.GrabCalls);
        rig.T.Host.Step();
        // Proves that the grab really failed, without which the checks below would say nothing.
        Assert.Equal(1, reader.FailedGrabs);
        Assert.All(shownObjects, o => Assert.False(o.ActiveSelf, o.Name));
        // The head scene uploads even on a failed grab, and the next check shows that the picture
        // is the old one.
        Assert.Equal(uploads + 1, c.Backdrop.Uploads);
        Assert.Equal(lastFrame, FixtureVideo.IndexOf(c.capture.RgbMat, reader.Frames));

        // The next good frame with a face in view shows them again.
        rig.T.Host.Step();
        Assert.All(shownObjects, o => Assert.True(o.ActiveSelf, o.Name));
    }

    [Fact]
    public void A_failed_grab_leaves_the_filter_scene_display_as_it_was()
    {
        var reader = new FakeVideoReader(20);
        using var rig = new VideoRig(filterScene: true, _ => reader);
        for (int i = 0; i < 3; i++) rig.T.Host.Step();
        long uploads = rig.Backdrop!.Uploads;
        int detections = rig.Detector.Detections;
        reader.FailingGrabs.Add(reader.GrabCalls);
        rig.T.Host.Step();
        // Unlike the head scene, this one neither uploads nor runs the detector on a failed grab.
        Assert.Equal(uploads, rig.Backdrop.Uploads);
        Assert.Equal(detections, rig.Detector.Detections);
        rig.T.Host.Step();
        Assert.Equal(uploads + 1, rig.Backdrop.Uploads);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Opening_logs_the_reader_properties_and_the_filter_scene_its_codec(bool filterScene)
    {
        using var rig = new VideoRig(filterScene, _ => new FakeVideoReader(12));
        rig.T.Host.Step();
        // Only the name and colon are matched here, since the values depend on the reader; the
        // frame count below is checked with its value.
        foreach (var (name, _) in LoopingVideo.LoggedProperties) Assert.True(rig.T.Logged(LogLevel.Info, name + ": "), name);
        Assert.True(rig.T.Logged(LogLevel.Info, "CAP_PROP_FRAME_COUNT: 12"));
        Assert.Equal(filterScene, rig.T.Logged(LogLevel.Info, "CAP_PROP_FOURCC: MJPG"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_video_that_cannot_be_opened_is_said_on_screen_and_the_scene_goes_on(bool filterScene)
    {
        var reader = new FakeVideoReader(10) { Opens = false };
        using var rig = new VideoRig(filterScene, _ => reader);
        for (int i = 0; i < 3; i++) rig.T.Host.Step();
        Assert.True(rig.T.Logged(LogLevel.Error, LoopingVideo.NotOpenedMessage));
        Assert.Null(rig.Capture);
        // The rig is still alive here, so it was the scene that disposed the reader it could not
        // open.
        Assert.True(reader.IsDisposed);
        Assert.False(rig.Backdrop!.HasTexture);
        // Single also fails the test if the message object is missing or was created more than
        // once over the three steps.
        var reason = rig.T.Engine.Scenes.FindObjectsOfType<ArStudio.Platform.Ui.UiText>().Single(t => t.Owner.Name == "Reason");
        Assert.Equal(LoopingVideo.NotOpenedMessage, reason.Text);
        Assert.True(reason.Owner.ActiveInHierarchy);
    }
}
