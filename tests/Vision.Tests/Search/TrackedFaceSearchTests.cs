using ArStudio.Vision.Detection;
using ArStudio.Vision.Landmarks;
using ArStudio.Vision.Search;
using OpenCvSharp;

namespace ArStudio.Vision.Tests.Search;

public sealed class TrackedFaceSearchTests : IDisposable
{
    private const int Width = 640, Height = 360;

    private readonly FaceLandmarkDetector hog = new(TestData.Model("sp_human_face_68.dat"), new RecordingLog());
    private readonly HaarFaceDetector haar = new(Path.Combine(TestData.Packaged, HaarFaceDetector.CascadeFileName), new RecordingLog());

    public void Dispose()
    {
        hog.Dispose();
        haar.Dispose();
    }

    // Each detector as the pipelines use it: HOG's search is followed by the landmark fit, which refines the tracked box.
    private (FaceTrack Track, Func<Mat, FaceRect?> Find) Searcher(string kind)
    {
        if (kind == "hog")
            return (hog.Track, frame =>
            {
                hog.SetImage(frame);
                if (hog.FindFace() is not { } face) return null;
                hog.FitLandmarks(face.Rect);
                return face.Rect;
            });
        return (haar.Track, frame => haar.FindFace(frame) is { } r ? new FaceRect(r.X, r.Y, r.Width, r.Height) : null);
    }

    private static float CentreX(FaceRect r) => r.X + r.Width / 2;

    // Two faces at 1.2 scale: HOG lists the right one first, the Haar cascade the left one; each tracks the other.
    private static (int X, int Y, double Scale) Left => (20, 40, 1.2);
    private static (int X, int Y, double Scale) Right => (340, 40, 1.2);

    [Theory]
    [InlineData("hog", FaceSearchMode.Tracked)]
    [InlineData("haar", FaceSearchMode.Tracked)]
    [InlineData("hog", FaceSearchMode.WholeFrame)]
    [InlineData("haar", FaceSearchMode.WholeFrame)]
    public void The_tracked_face_is_kept_while_found_and_a_second_face_does_not_replace_it(string kind, FaceSearchMode mode)
    {
        var (track, find) = Searcher(kind);
        track.Mode = mode;
        track.WholeFrameEvery = 4;
        var tracked = kind == "hog" ? Left : Right;
        using Mat alone = FaceCanvas.Compose(Width, Height, tracked);
        using Mat both = FaceCanvas.Compose(Width, Height, Left, Right);
        // The precondition: a whole-frame search of both lists the other face first.
        float firstX = kind == "hog" ? CentreX(WholeFrameFirst(both)) : CentreX(HaarFirst(both));
        float trackedX = tracked.X + 120 * (float)tracked.Scale;
        Assert.True(Math.Abs(firstX - trackedX) > 150, "the fixture's other face is not listed first");

        Assert.NotNull(find(alone));
        var areas = new List<SearchArea>();
        for (int frame = 1; frame <= 8; frame++)
        {
            FaceRect face = find(both) ?? throw new Xunit.Sdk.XunitException($"no face in frame {frame}");
            areas.Add(track.LastArea);
            float expectedX = mode == FaceSearchMode.Tracked ? trackedX : firstX;
            Assert.True(Math.Abs(CentreX(face) - expectedX) < 60, $"frame {frame}: face at x {CentreX(face)}, expected near {expectedX}");
            if (track.LastArea == SearchArea.WholeFrame)
                Assert.Equal(2, track.LastFaceCount);
        }
        if (mode == FaceSearchMode.Tracked)
        {
            // Mostly the region; the periodic whole-frame search saw both faces and kept the tracked one.
            Assert.Contains(SearchArea.WholeFrame, areas);
            Assert.True(areas.Count(a => a == SearchArea.Region) >= 5, string.Join(",", areas));
        }
        else
        {
            Assert.All(areas, a => Assert.Equal(SearchArea.WholeFrame, a));
        }
    }

    [Theory]
    [InlineData("hog")]
    [InlineData("haar")]
    public void A_face_that_left_the_region_is_found_by_the_whole_frame_search_and_tracked_again(string kind)
    {
        var (track, find) = Searcher(kind);
        using Mat before = FaceCanvas.Compose(Width, Height, Left);
        using Mat after = FaceCanvas.Compose(Width, Height, Right);
        Assert.NotNull(find(before));
        Assert.Equal(SearchArea.WholeFrame, track.LastArea);
        Assert.NotNull(find(before));
        Assert.Equal(SearchArea.Region, track.LastArea);

        FaceRect moved = find(after) ?? throw new Xunit.Sdk.XunitException("the moved face was lost");
        Assert.Equal(SearchArea.WholeFrame, track.LastArea);
        Assert.True(CentreX(moved) > Width / 2, $"face at x {CentreX(moved)}");
        Assert.NotNull(find(after));
        Assert.Equal(SearchArea.Region, track.LastArea);

        // No face at all: nothing is tracked, and the next frame searches the whole frame.
        using Mat empty = FaceCanvas.Compose(Width, Height);
        Assert.Null(find(empty));
        Assert.Equal(SearchArea.None, track.LastArea);
        Assert.Null(track.Box);
        Assert.NotNull(find(before));
        Assert.Equal(SearchArea.WholeFrame, track.LastArea);
    }

    [Theory]
    // HOG: a 0.7 face (about 75 px) is tracked; at 0.55 (about 60 px) the whole-frame search cannot see it.
    [InlineData("hog", 0.7, 0.55)]
    // Haar: a 1.2 face (about 145 px) is tracked; at 0.85 it is below a fifth of the frame's width (128 px).
    [InlineData("haar", 1.2, 0.85)]
    public void A_face_below_the_whole_frame_minimum_is_not_found_in_the_region_either(string kind, double trackedScale, double smallScale)
    {
        var (track, find) = Searcher(kind);
        // Same centre, smaller face.
        int cx = 320, cy = 180;
        using Mat big = FaceCanvas.Compose(Width, Height, ((int)(cx - 120 * trackedScale), (int)(cy - 120 * trackedScale), trackedScale));
        using Mat small = FaceCanvas.Compose(Width, Height, ((int)(cx - 120 * smallScale), (int)(cy - 120 * smallScale), smallScale));
        Assert.NotNull(find(big));
        Assert.NotNull(find(big));
        Assert.Equal(SearchArea.Region, track.LastArea);

        Assert.Null(find(small));
        // The whole-frame search agrees: the face is too small for it.
        track.Mode = FaceSearchMode.WholeFrame;
        Assert.Null(find(small));
    }

    private FaceRect WholeFrameFirst(Mat frame)
    {
        hog.SetImage(frame);
        return hog.DetectFaces()[0].Rect;
    }

    private FaceRect HaarFirst(Mat frame)
    {
        Rect r = haar.Detect(frame)[0];
        return new FaceRect(r.X, r.Y, r.Width, r.Height);
    }
}
