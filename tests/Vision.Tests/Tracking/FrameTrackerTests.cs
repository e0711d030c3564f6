/*
 * Checks when FrameTracker puts new options or a new detector into effect, and when it disposes
 * the detectors handed to it. Use only queues a change; the next Process call applies it, so each
 * test asserts on both sides of that call. Fake detectors record the frames they fitted and their
 * own disposal, which shows which one served a frame and how long it lived.
 */
using ArStudio.TestSupport;
using ArStudio.Vision.Search;
using ArStudio.Vision.Tracking;
using OpenCvSharp;

namespace ArStudio.Vision.Tests.Tracking;

/// <summary>The one tracker: what a frame uses is fixed when it starts, whatever is changed while it is processed.</summary>
public sealed class FrameTrackerTests
{
    // A face's 17 points, spread as a face's are, so that the pose solve and the filter have something to work on.
    private static List<Point2f> Face(float dx = 0) =>
        Enumerable.Range(0, 17).Select(i => new Point2f(280 + dx + 14 * (i % 6), 200 + 17 * (i / 6))).ToList();

    /// <summary>
    /// The face box stays fixed and dx moves only the landmarks, so a result's landmarks reveal
    /// which detector made it.
    /// </summary>
    private static FakeLandmarkDetector Detector(float dx = 0) => new() { Faces = [new Rect2f(260, 180, 120, 120)], Landmarks = Face(dx) };

    [Fact]
    public async Task Options_and_a_detector_given_while_a_frame_is_in_flight_apply_from_the_next_frame()
    {
        using var frame = new Mat(480, 640, MatType.CV_8UC4, Scalar.All(90));
        var first = Detector();
        var second = Detector(dx: 3);
        using var gate = new ManualResetEventSlim(false);
        first.Gate = gate;
        using var tracker = new FrameTracker(first, options: new TrackingOptions(FaceSearchMode.WholeFrame));

        var inFlight = Task.Run(() => tracker.Process(frame));
        // Without this wait the swap could come before the frame starts and apply to it; the
        // timeout turns a hang into a failure.
        Assert.True(first.Entered.Wait(TimeSpan.FromSeconds(10)));
        tracker.Use(new TrackingOptions(FaceSearchMode.WholeFrame, SteadyLandmarks: true));
        tracker.Use(second);
        Assert.Same(second, tracker.Detector); // what the next frame will use
        gate.Set();
        TrackedFrame during = await inFlight;

        // The frame in flight ran on what it started with: the first detector, no filter.
        Assert.Single(first.FittedIn);
        Assert.Empty(second.FittedIn);
        Assert.Equal(Face(), during.Landmarks);
        // With steadying off both properties hold the same list; a separate list, as asserted for
        // the next frame, shows the filter ran.
        Assert.Same(during.Landmarks, during.Steadied);
        Assert.False(first.IsDisposed);

        TrackedFrame next = tracker.Process(frame);
        Assert.Single(second.FittedIn);
        Assert.Equal(Face(dx: 3), next.Landmarks);
        Assert.NotSame(next.Landmarks, next.Steadied);
        // The replaced detector outlives the frame it was serving and is gone once the next frame
        // has run.
        Assert.True(first.IsDisposed);
        Assert.False(first.DisposedWhileInUse);
        Assert.False(second.IsDisposed);
    }

    [Fact]
    public void A_new_search_mode_starts_a_new_track_and_a_detector_replaced_before_use_is_freed_at_once()
    {
        using var frame = new Mat(480, 640, MatType.CV_8UC4, Scalar.All(90));
        var detector = Detector();
        using var tracker = new FrameTracker(detector, options: new TrackingOptions(FaceSearchMode.Tracked));
        Assert.Equal(FaceSearchMode.Tracked, detector.Track.Mode);
        // Gives the track a box, so that its survival after Use shows the old track was left
        // alone.
        detector.Track.Found(new FaceRect(260, 180, 120, 120), SearchArea.WholeFrame, 1);

        tracker.Use(new TrackingOptions(FaceSearchMode.WholeFrame));
        Assert.Equal(FaceSearchMode.Tracked, detector.Track.Mode); // not before the next frame
        Assert.NotNull(detector.Track.Box);
        tracker.Process(frame);
        Assert.Equal(FaceSearchMode.WholeFrame, detector.Track.Mode);

        var unused = Detector();
        tracker.Use(unused);
        // Displaces a detector that never served a frame, so it is freed here, while the active
        // one stays until another frame runs.
        tracker.Use(Detector());
        Assert.True(unused.IsDisposed);
        Assert.False(detector.IsDisposed);
    }

    [Fact]
    public void Disposing_frees_the_detector_and_one_still_waiting()
    {
        var detector = Detector();
        var waiting = Detector();
        var tracker = new FrameTracker(detector);
        // No frame follows, so the waiting detector never becomes active and only Dispose can free
        // it.
        tracker.Use(waiting);
        tracker.Dispose();
        Assert.True(detector.IsDisposed);
        Assert.True(waiting.IsDisposed);
        using var frame = new Mat(48, 64, MatType.CV_8UC4, Scalar.All(90));
        Assert.Throws<ObjectDisposedException>(() => tracker.Process(frame));
    }
}
