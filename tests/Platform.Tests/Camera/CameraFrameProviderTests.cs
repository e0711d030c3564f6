/*
 * Drives a camera provider frame by frame with small generated clips and checks its events, its
 * images and its error codes. A test builds the provider with its sources, sets options, calls
 * Initialize and then steps the engine until the expected number of events has arrived. The
 * handlers write each event as text into one list, so tests can compare order as well as content.
 * Image checks read the frame index back from the green value of a pixel and the orientation from
 * a white corner marker.
 */
using ArStudio.Platform.Camera;
using ArStudio.Platform.Engine;
using ArStudio.Platform;
using ArStudio.TestSupport;
using OpenCvSharp;

namespace ArStudio.Platform.Tests.Camera;

public sealed class CameraFrameProviderTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance of this class for each test case, so engine and
    /// event list start fresh each time.
    /// </summary>
    private readonly TestEngine _t = new();
    private readonly List<string> _events = new();

    /// <summary>
    /// Adds a provider that moves one video frame per engine frame, with its handlers attached
    /// before Initialize so that the first event is not missed. It is returned uninitialised, which
    /// leaves callers time to change settings.
    /// </summary>
    private CameraFrameProvider Provider(params CameraSource[] sources)
    {
        var p = new SceneObject(_t.Engine, "Camera").AddComponent(new CameraFrameProvider
        {
            Sources = sources,
            Pacing = VideoPacing.PerEngineFrame,
        });
        p.Initialized += () => _events.Add($"initialised {p.Width}x{p.Height}");
        p.Disposed += () => _events.Add("disposed");
        p.ErrorOccurred += code => _events.Add($"error {code}");
        return p;
    }

    /// <summary>
    /// Steps the engine until the list holds at least count events in total, not count new ones; on
    /// failure the message shows what did arrive.
    /// </summary>
    private void StepUntilEvents(int count) =>
        Assert.True(_t.StepUntil(() => _events.Count >= count), "events so far: " + string.Join(", ", _events));

    [Fact]
    public void A_video_file_in_lock_step_shows_frame_n_minus_1_at_engine_frame_n_and_loops()
    {
        var p = Provider(CameraSource.File(TestVideo.Write(_t.Root, "five.avi", 64, 48, frames: 5)));
        _t.Host.Step();
        p.Initialize();
        StepUntilEvents(1);
        Assert.Equal("initialised 64x48", _events[0]);
        // Twelve steps take the five-frame clip past its end more than once.
        for (int i = 0; i < 12; i++)
        {
            _t.Host.Step();
            Assert.True(p.IsPlaying);
            Assert.True(p.DidUpdateThisFrame);
            var frame = p.GetMat()!;
            Assert.Equal(MatType.CV_8UC4, frame.Type());
            // Engine frame 1 shows image 0, frame 5 shows image 4 and frame 6 shows image 0 again.
            // Pixel (40, 40) lies clear of the white marker, which covers only the first 16 by 12
            // pixels.
            Assert.Equal((int)((_t.Engine.Time.FrameCount - 1) % 5), TestVideo.FrameIndexAt(frame, 40, 40));
            var px = frame.At<Vec4b>(40, 40);
            // Red must be in channel 0 and blue in channel 2, so this also proves the RGBA order.
            // The margin of 8 allows for the loss of JPEG coding.
            Assert.InRange(px[0], TestVideo.Red - 8, TestVideo.Red + 8);
            Assert.InRange(px[2], TestVideo.Blue - 8, TestVideo.Blue + 8);
            Assert.Equal(255, px[3]);
        }
    }

    [Fact]
    public void Switching_the_facing_restarts_the_camera_on_the_other_source_and_back()
    {
        // The first source serves the front, the second the back; their different sizes tell in
        // the events which one is running.
        var p = Provider(
            CameraSource.File(TestVideo.Write(_t.Root, "front.avi", 96, 64, 3)),
            CameraSource.File(TestVideo.Write(_t.Root, "back.avi", 48, 32, 3)));
        p.Initialize();
        StepUntilEvents(1);
        Assert.True(p.IsFrontFacing);

        p.RequestedIsFrontFacing = !p.IsFrontFacing;
        // The old camera is gone as soon as the property is set, before another engine step.
        Assert.Equal("disposed", _events[^1]);
        Assert.False(p.IsInitialized);
        // Counts from the start of the test: initialised, disposed, initialised. The switch back
        // adds two more, hence 5 below.
        StepUntilEvents(3);
        Assert.Equal(["initialised 96x64", "disposed", "initialised 48x32"], _events);
        Assert.False(p.IsFrontFacing);

        p.RequestedIsFrontFacing = true;
        StepUntilEvents(5);
        Assert.Equal("initialised 96x64", _events[^1]);
    }

    public static TheoryData<string, CameraErrorCode> BrokenSources => new()
    {
        { "missing-file", CameraErrorCode.CAMERA_DEVICE_NOT_EXIST },
        { "missing-device", CameraErrorCode.CAMERA_DEVICE_NOT_EXIST },
        { "not-a-video", CameraErrorCode.UNKNOWN },
        { "no-source", CameraErrorCode.CAMERA_DEVICE_NOT_EXIST },
    };

    [Theory]
    [MemberData(nameof(BrokenSources))]
    public void A_source_that_cannot_deliver_reports_its_error_code_and_never_plays(string kind, CameraErrorCode expected)
    {
        string junk = Path.Combine(_t.Root, "junk.avi");
        File.WriteAllText(junk, "this is not a video");
        CameraSource[] sources = kind switch
        {
            "missing-file" => [CameraSource.File(Path.Combine(_t.Root, "none.avi"))],
            "missing-device" => [CameraSource.Device(63)],
            "not-a-video" => [CameraSource.File(junk)],
            _ => [],
        };
        var p = Provider(sources);
        p.Initialize();
        StepUntilEvents(1);
        // Compares the whole list, so a second error or an initialised event would fail the test
        // too.
        Assert.Equal([$"error {expected}"], _events);
        Assert.False(p.IsPlaying);
        Assert.True(_t.Logged(Platform.Engine.LogLevel.Error, expected.ToString()));
    }

    [Fact]
    public void A_source_that_never_delivers_times_out_without_holding_up_the_frame()
    {
        string fifo = Path.Combine(_t.Root, "silent.avi");
        // Opening a named pipe for reading blocks until someone opens it for writing, which gives
        // a source that exists but stays silent. The test needs the mkfifo command.
        using (var mk = System.Diagnostics.Process.Start("mkfifo", fifo)) mk.WaitForExit();
        var p = Provider(CameraSource.File(fifo));
        p.TimeoutSeconds = 0.3f;
        p.Initialize();
        StepUntilEvents(1);
        // The timeout has been reported but the capture thread still hangs on the pipe; a step
        // must not wait for it.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        _t.Host.Step();
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(1));
        Assert.Equal(["error TIMEOUT"], _events);
        Assert.False(p.IsInitialized);
        // Let the capture thread, still waiting for a writer, end.
        using (File.OpenWrite(fifo)) { }
    }

    [Fact]
    public void Pause_and_stop_deliver_no_frames_until_play()
    {
        var p = Provider(CameraSource.File(TestVideo.Write(_t.Root, "four.avi", 32, 32, 4)));
        p.Initialize();
        StepUntilEvents(1);
        // Pause and Stop must behave alike here, and Play must undo either of them.
        foreach (Action halt in new Action[] { p.Pause, p.Stop })
        {
            halt();
            for (int i = 0; i < 3; i++)
            {
                _t.Host.Step();
                Assert.False(p.IsPlaying);
                Assert.False(p.DidUpdateThisFrame);
            }
            p.Play();
            _t.Host.Step();
            Assert.True(p.DidUpdateThisFrame);
            // The index comes from the engine's frame count, so the three halted frames count as
            // passed: the clip does not resume at the image where it stood.
            Assert.Equal((int)((_t.Engine.Time.FrameCount - 1) % 4), TestVideo.FrameIndexAt(p.GetMat()!, 20, 20));
        }
    }

    /// <summary>
    /// The source marker is top-left. A quarter turn alone brings it to the top right, so the turn
    /// is clockwise, and it swaps 80x60 to 60x80. With the mirror added it is back at the top left,
    /// so mirroring comes after the turn; the other order would put it at the bottom right.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, 80, 60, "top-left")]
    [InlineData(false, false, true, 80, 60, "top-right")]
    [InlineData(false, true, false, 80, 60, "bottom-left")]
    [InlineData(true, false, false, 60, 80, "top-right")]
    [InlineData(true, false, true, 60, 80, "top-left")]
    public void Frames_are_turned_and_mirrored_by_the_settings(bool rotate, bool flipV, bool flipH, int width, int height, string marker)
    {
        var p = Provider(CameraSource.File(TestVideo.Write(_t.Root, "marked.avi", 80, 60, 2)));
        p.Rotate90Degree = rotate;
        p.FlipVertical = flipV;
        p.FlipHorizontal = flipH;
        p.Initialize();
        StepUntilEvents(1);
        var frame = p.GetMat()!;
        Assert.Equal((width, height), (frame.Cols, frame.Rows));
        // Channel 2 is blue, which is 30 in the flat colour and 255 in white, so 200 parts the two
        // clearly. At takes the row before the column.
        bool White(int x, int y) => frame.At<Vec4b>(y, x)[2] > 200;
        var corners = new Dictionary<string, bool>
        {
            ["top-left"] = White(3, 3), ["top-right"] = White(width - 4, 3),
            ["bottom-left"] = White(3, height - 4), ["bottom-right"] = White(width - 4, height - 4),
        };
        Assert.Equal([marker], corners.Where(c => c.Value).Select(c => c.Key));
    }

    [Fact]
    public void On_the_wall_clock_a_frame_without_a_new_image_reports_no_update()
    {
        // At 10 images a second, 0.6 s brings about six, while the loop below steps far more
        // often. The 20 images last 2 s, so the clip does not wrap and the indices seen must not
        // fall.
        var p = Provider(CameraSource.File(TestVideo.Write(_t.Root, "slow.avi", 32, 32, 20, fps: 10)));
        p.Pacing = VideoPacing.WallClock;
        p.Initialize();
        StepUntilEvents(1);
        int updates = 0, idle = 0;
        var seen = new List<int>();
        var until = DateTime.UtcNow.AddSeconds(0.6);
        while (DateTime.UtcNow < until)
        {
            _t.Host.Step();
            if (p.DidUpdateThisFrame) { updates++; seen.Add(TestVideo.FrameIndexAt(p.GetMat()!, 20, 20)); }
            else idle++;
            Thread.Sleep(2);
        }
        Assert.True(updates >= 2, $"{updates} updates");
        Assert.True(idle > updates, $"{idle} idle frames, {updates} updates");
        Assert.Equal(seen.OrderBy(i => i), seen);
    }

    public void Dispose()
    {
        // Scene objects are torn down first, while the engine they belong to still exists.
        _t.DestroyAll();
        _t.Dispose();
    }
}
