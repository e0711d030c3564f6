/*
 * Tests the two frame sources of the pipeline, one fed by a camera provider and one reading a
 * video file. Camera and Video build a source beside a FrameOptimizer and hand it to a
 * KaomiControllManager, which sets it up and updates it as the test engine is stepped. The tests
 * then ask the source for its image, where null means no frame was offered. Video tests turn
 * images back into their index in a five-frame clip, so a string such as "-1-3" shows order and
 * gaps.
 */
using ArStudio.Platform.Engine;
using Kaomi;

namespace ArStudio.App.Tests.Avatar;

public sealed class FrameSourceTests : IDisposable
{
    private readonly TestEngine t = new();

    public void Dispose()
    {
        // Scene objects are destroyed first, while the engine they were created on still exists.
        t.DestroyAll();
        t.Dispose();
    }

    /// <summary>
    /// The source is given no reference to its camera, so provider and optimizer go on the same
    /// object before it. The driver must list the source, since an unflagged stage does not run by
    /// itself.
    /// </summary>
    private (WebCamTextureMatSourceGetter Source, FakeCameraProvider Camera, FrameOptimizer Optimizer) Camera(int skipping = 2, float downScale = 2f)
    {
        var o = new SceneObject(t.Engine, "Source");
        var camera = o.AddComponent<FakeCameraProvider>();
        var optimizer = o.AddComponent(new FrameOptimizer { FrameSkippingRatio = skipping, DownScaleRatio = downScale });
        var source = o.AddComponent<WebCamTextureMatSourceGetter>();
        KaomiControllManager.AddTo(new SceneObject(t.Engine, "Driver"), [source]);
        return (source, camera, optimizer);
    }

    [Theory]
    // Y: the camera has a new image in that frame; the result marks the frames that offer one.
    [InlineData(2, "YYYYYY", "-O-O-O")]
    [InlineData(1, "YYNY", "OO-O")]
    [InlineData(3, "YYYYYYY", "--O--O-")]
    // Frames without a new image do not move the counter: the 2nd and 4th images are offered.
    [InlineData(2, "YNYNNYY", "--O---O")]
    public void Only_new_images_count_for_frame_skipping(int skipping, string delivering, string offered)
    {
        var (source, camera, optimizer) = Camera(skipping);
        // Holding images back until the camera plays keeps the start-up frames from moving the
        // counter, so the first letter of the string meets a count of 0.
        camera.Delivering = false;
        Assert.True(t.StepUntil(() => camera.IsPlaying));
        t.Frames(1);
        Assert.Equal(0, optimizer.FrameCount);

        var seen = new System.Text.StringBuilder();
        foreach (char c in delivering)
        {
            camera.Delivering = c == 'Y';
            t.Frames(1);
            bool has = source.GetMatSource() != null;
            Assert.Equal(has, source.GetDownScaleMatSource() != null);
            seen.Append(has ? 'O' : '-');
        }
        Assert.Equal(offered, seen.ToString());
        // Skipped images count as well: "YNYNNYY" offers two images but leaves the counter at 4.
        Assert.Equal(delivering.Count(c => c == 'Y'), optimizer.FrameCount);
    }

    /// <summary>
    /// The size is 640 by 480 divided by the ratio, so 4 gives 160 by 120. A ratio below 1 never
    /// enlarges the image.
    /// </summary>
    [Theory]
    [InlineData(2f, 320, 240)]
    [InlineData(4f, 160, 120)]
    [InlineData(0.5f, 640, 480)] // clamped to 1: the frame itself
    public void The_down_scaled_copy_is_the_frame_divided_by_the_ratio(float ratio, int width, int height)
    {
        var (source, camera, _) = Camera(skipping: 1, downScale: ratio);
        Assert.Null(source.GetMatSource());
        Assert.Equal(Math.Max(1f, ratio), source.GetDownScaleRatio());

        Assert.True(t.StepUntil(() => source.GetMatSource() != null));
        var frame = source.GetMatSource()!;
        var small = source.GetDownScaleMatSource()!;
        Assert.Equal((640, 480), (frame.Cols, frame.Rows));
        Assert.Equal((width, height), (small.Cols, small.Rows));
        // At an effective ratio of 1 both getters return the same Mat, so drawing on one would
        // also change the other.
        Assert.Equal(ratio <= 1f, ReferenceEquals(frame, small));
        Assert.Same(camera, source.GetWebCamTexture());
    }

    /// <summary>
    /// The two facings differ in image width, 640 for the front and 320 for the other, so Cols
    /// tells which camera a frame came from.
    /// </summary>
    [Fact]
    public void Change_camera_flips_the_facing_and_twice_returns_to_the_first_camera()
    {
        var (source, camera, _) = Camera(skipping: 1);
        Assert.True(t.StepUntil(() => source.GetMatSource() != null));

        source.ChangeCamera();
        Assert.False(camera.RequestedIsFrontFacing);
        Assert.True(t.StepUntil(() => source.GetMatSource() is { Cols: 320 }));
        source.ChangeCamera();
        Assert.True(t.StepUntil(() => source.GetMatSource() is { Cols: 640 }));
        Assert.True(camera.IsFrontFacing);

        source.Pause();
        t.Frames(2);
        Assert.Null(source.GetMatSource());
        // With a skipping ratio of 1 each new image is offered, so a single engine frame after
        // Play is enough.
        source.Play();
        t.Frames(1);
        Assert.NotNull(source.GetMatSource());
    }

    [Fact]
    public void A_camera_source_without_a_camera_provider_fails_its_set_up_and_the_driver_stays_disabled()
    {
        var source = new SceneObject(t.Engine, "Source").AddComponent<WebCamTextureMatSourceGetter>();
        // Listed behind the failing source: its zero Setup calls show that the driver's set-up
        // walk ends at the first failure.
        var later = new SceneObject(t.Engine, "Later").AddComponent(new RecordingStage { Label = "L" });
        var driver = KaomiControllManager.AddTo(new SceneObject(t.Engine, "Driver"), [source, later]);
        t.Frames(5);

        Assert.False(driver.IsEnabled);
        Assert.Equal(0, later.Count("Setup"));
        Assert.True(t.Logged(LogLevel.Error, "needs a camera frame provider"));
        Assert.Null(source.GetMatSource());
    }

    private VideoCaptureMatSourceGetter Video(string file, int skipping = 1, float downScale = 1f, bool batch = false)
    {
        var o = new SceneObject(t.Engine, "Video");
        o.AddComponent(new FrameOptimizer { FrameSkippingRatio = skipping, DownScaleRatio = downScale });
        var source = o.AddComponent(new VideoCaptureMatSourceGetter { videoFileName = file, batch = batch });
        KaomiControllManager.AddTo(new SceneObject(t.Engine, "Driver"), [source]);
        return source;
    }

    private string FiveFrames(double fps = 25) => FixtureVideo.Write(Path.Combine(t.Root, "five.avi"), 5, fps);

    // The fixture frames the source offers over a number of engine frames ('-' for a frame without one).
    private string Offered(VideoCaptureMatSourceGetter source, int frames, Action<int>? before = null)
    {
        var seen = new System.Text.StringBuilder();
        for (int f = 0; f < frames; f++)
        {
            // The action runs before the step, so what it does at f already shows in character f
            // of the result.
            before?.Invoke(f);
            t.Frames(1);
            var frame = source.GetMatSource();
            seen.Append(frame == null ? "-" : FixtureVideo.IndexOf(frame, 5).ToString());
        }
        return seen.ToString();
    }

    /// <summary>
    /// The period is 1000 / fps in whole milliseconds: 1000 / 24 = 41.67 gives 42. A rate of zero
    /// or below falls back to 100.
    /// </summary>
    [Theory]
    [InlineData(25, 40)]
    [InlineData(30, 33)]
    [InlineData(24, 42)]
    [InlineData(8, 125)]
    [InlineData(16, 62)] // 62.5: halves go to the even neighbour
    [InlineData(80, 12)] // 12.5
    [InlineData(0, 100)] // no rate: 10 frames a second
    [InlineData(-3, 100)]
    public void Frame_time_is_the_rounded_frame_period(double fps, int milliseconds) =>
        Assert.Equal(milliseconds, VideoCaptureMatSourceGetter.FrameTimeFor(fps));

    [Fact]
    public void The_video_loops_without_a_gap_frame_and_offers_at_the_files_rate()
    {
        var source = Video(FiveFrames());
        t.Host.StepSeconds = 0.05f; // a little slower than the file: one frame due per engine frame
        // These two frames go to the driver's start and the set-up, so the first frame offered
        // afterwards is index 0.
        t.Frames(2);
        Assert.Equal(40, source.FrameTimeMsec);
        Assert.Equal("01234012340", Offered(source, 11));

        // Engine frames faster than the file: a frame about every 40 ms, never two in one pass.
        t.Host.StepSeconds = 0.01f;
        // 40 steps of 10 ms are 400 ms, or ten periods of 40 ms; one more or less is allowed for
        // where the timer stands at the start.
        string fast = Offered(source, 40);
        Assert.InRange(fast.Count(c => c != '-'), 9, 11);
    }

    [Fact]
    public void Stop_holds_the_position_and_play_resumes_with_the_next_frame()
    {
        var source = Video(FiveFrames());
        t.Host.StepSeconds = 0.05f;
        t.Frames(2);
        string seen = Offered(source, 9, f =>
        {
            if (f == 3) source.Stop();
            if (f == 6) source.Play();
        });
        // The frame already due when it stops is still read; after Play the timer is due again one frame later.
        Assert.Equal("0123---40", seen);
    }

    [Fact]
    public void Frame_skipping_consumes_the_skipped_frames_and_the_copy_is_the_frame_at_ratio_one()
    {
        var source = Video(FiveFrames(), skipping: 2);
        t.Host.StepSeconds = 0.05f;
        t.Frames(2);
        // Five frames is an odd number, so the kept indices change with each round: 1 and 3 first,
        // then 0, 2 and 4.
        Assert.Equal("-1-3-0-2-4", Offered(source, 10));
        Assert.True(t.StepUntil(() => source.GetMatSource() != null));
        Assert.Same(source.GetMatSource(), source.GetDownScaleMatSource());
    }

    [Fact]
    public void Batch_mode_offers_every_frame_once_in_order_without_the_clock()
    {
        // At 1 fps a clocked source would wait 1000 ms between frames, so one per engine frame
        // shows that the rate is ignored. The two closing dashes show that batch mode does not
        // loop.
        var source = Video(FiveFrames(fps: 1), skipping: 1, batch: true);
        t.Frames(2);
        Assert.Equal("01234--", Offered(source, 7));
        Assert.True(source.IsAtEnd);
    }

    [Theory]
    [InlineData("missing.mjpeg", true)]
    [InlineData("rooted garbage", false)]
    public void A_video_that_cannot_be_opened_gives_its_error_lines_and_a_running_scene_without_frames(string file, bool missing)
    {
        // Attribute arguments must be constants and t.Root is known only at run time, so the row
        // carries a marker that is swapped for a real path here.
        if (file == "rooted garbage")
        {
            file = Path.Combine(t.Root, "not-a-video.avi");
            File.WriteAllBytes(file, new byte[4096]);
        }
        var source = Video(file);
        var after = new SceneObject(t.Engine, "Later").AddComponent(new RecordingStage { Label = "L" });
        // Video already put the source under a driver of its own. This second one walks it ahead
        // of a recording stage, which would stop being updated if the unopened video made the
        // source throw.
        KaomiControllManager.AddTo(new SceneObject(t.Engine, "Driver 2"), [source, after]);
        Assert.Equal(string.Join("", Enumerable.Repeat('-', 20)), Offered(source, 20));

        Assert.Equal(missing, t.Logged(LogLevel.Error, VideoCaptureMatSourceGetter.VideoMissingMessage));
        Assert.True(t.Logged(LogLevel.Error, VideoCaptureMatSourceGetter.NotOpenedMessage));
        Assert.True(after.Count("UpdateValue") >= 15, "the stages after the source keep running");
    }
}
