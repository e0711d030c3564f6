/*
 * Runs two detectors with the same model over the same frames, one held at a single search thread
 * as the reference and one whose thread count changes, and compares their detection lists.
 * FrameMakers maps a case name to a function that builds its frame, so the theory data holds only
 * names. ClipFrame, Resized and SideBySide hand their result to the caller to dispose, while Frame
 * puts it on the kept list. A detector needs SetImage before DetectFaces, and Dispose frees both
 * detectors and the kept frames.
 */
using ArStudio.Vision.Landmarks;
using OpenCvSharp;

namespace ArStudio.Vision.Tests.Landmarks;

/// <summary>The search with its pyramid levels on several threads gives dlib's single call exactly.</summary>
public sealed class ThreadedFaceSearchTests : IDisposable
{
    private static readonly string Model68 = TestData.Model("sp_human_face_68.dat");

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so both detectors start without
    /// buffers or a thread count left by another case.
    /// </summary>
    private readonly FaceLandmarkDetector single = new(Model68, new RecordingLog()) { SearchThreads = 1 };
    /// <summary>
    /// Left at the default thread count, which the last test reads before it sets its own.
    /// </summary>
    private readonly FaceLandmarkDetector threaded = new(Model68, new RecordingLog());

    public void Dispose()
    {
        single.Dispose();
        threaded.Dispose();
        kept.ForEach(m => m.Dispose());
    }

    // RGBA frames, as the camera gives them, from the clips and the fixture face.
    public static TheoryData<string> Frames => new(FrameMakers.Keys);

    /// <summary>
    /// A frame is built only when its function is called, so listing the case names opens no video.
    /// Frames reads the keys, so an entry added here becomes a case of the threaded comparison
    /// without further changes.
    /// </summary>
    private static readonly Dictionary<string, Func<Mat>> FrameMakers = new()
    {
        ["sample video frame 0"] = () => ClipFrame("dance_mjpeg.mjpeg", 0),
        ["sample video frame 90"] = () => ClipFrame("dance_mjpeg.mjpeg", 90),
        ["sample video frame 200, the face lost"] = () => ClipFrame("dance_mjpeg.mjpeg", 200),
        ["sample video frame 330"] = () => ClipFrame("dance_mjpeg.mjpeg", 330),
        ["fast clip frame 10"] = () => ClipFrame("face_fast.avi", 10),
        ["fast clip frame 75"] = () => ClipFrame("face_fast.avi", 75),
        ["fast clip frame 140"] = () => ClipFrame("face_fast.avi", 140),
        ["no face: a floor clip"] = () => ClipFrame("floor_planks.avi", 5),
        ["no face: a flat grey frame"] = () => new Mat(480, 640, MatType.CV_8UC4, new Scalar(90, 90, 90, 255)),
        ["two faces side by side"] = () => FaceCanvas.Compose(640, 360, (20, 40, 1.2), (340, 40, 1.2)),
        ["two crops of the sample video side by side"] = () => SideBySide(ClipFrame("dance_mjpeg.mjpeg", 150), 57, ClipFrame("face_fast.avi", 60), 320),
        ["a tiny face"] = () => FaceCanvas.Compose(640, 480, (300, 200, 0.62)),
        ["a very large face"] = () => FaceCanvas.Compose(900, 800, (30, 20, 3.2)),
        ["a sample frame at 1600x1200"] = () => Resized(ClipFrame("dance_mjpeg.mjpeg", 150), 1600, 1200),
        ["a sample frame at 641x479"] = () => Resized(ClipFrame("dance_mjpeg.mjpeg", 60), 641, 479),
        ["a sample frame at 333x251"] = () => Resized(ClipFrame("dance_mjpeg.mjpeg", 60), 333, 251),
        ["the face at 80x80"] = () => Resized(TestData.FaceRgba(), 80, 80),
        ["the face at 79x200"] = () => Resized(TestData.FaceRgba(), 79, 200),
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void Threaded_search_gives_the_single_calls_faces_scores_and_order(string frame)
    {
        using Mat rgba = FrameMakers[frame]();
        using var grey = new Mat();
        Cv2.CvtColor(rgba, grey, ColorConversionCodes.RGBA2GRAY);
        // Grey frames are read in place, colour ones through the detector's grey buffer; a lowered
        // threshold gives many overlapping candidates, so the sorts and the suppression are exercised.
        foreach (Mat image in new[] { rgba, grey })
        foreach (double adjust in new[] { 0.0, -0.6 })
        {
            single.SetImage(image);
            // The reference is computed once for each image and threshold and then held against
            // four thread counts: 2 images, 2 thresholds and 4 counts make 16 comparisons per
            // frame.
            IReadOnlyList<FaceDetection> expected = single.DetectFaces(adjust);
            threaded.SetImage(image);
            foreach (int threads in new[] { 2, 3, 4, 7 })
            {
                threaded.SearchThreads = threads;
                // The lists are compared element by element, so the right faces in another order
                // fail too.
                Assert.Equal(expected, threaded.DetectFaces(adjust));
            }
        }
    }

    [Fact]
    public void The_fixture_frames_show_the_faces_the_cases_are_named_after()
    {
        // Without this, a case whose frame lost its face would compare two empty lists.
        single.SetImage(Frame("two faces side by side"));
        Assert.Equal(2, single.DetectFaces().Count);
        single.SetImage(Frame("two crops of the sample video side by side"));
        Assert.Equal(2, single.DetectFaces().Count);
        // The name is passed as the assertion message, so a failure tells which frame has lost its
        // face.
        foreach (string name in new[] { "sample video frame 90", "fast clip frame 75", "a tiny face", "a very large face", "a sample frame at 1600x1200" })
        {
            single.SetImage(Frame(name));
            Assert.True(single.DetectFaces().Count >= 1, name);
        }
        // The opposite check: this case is meant to cover a search without hits, so a face found
        // here would change what it tests.
        single.SetImage(Frame("no face: a floor clip"));
        Assert.Empty(single.DetectFaces());
    }

    [Fact]
    public void One_detector_stays_exact_across_frames_of_changing_size_and_thread_counts()
    {
        // The levels' buffers and the helper threads are reused from frame to frame: a larger frame
        // after a smaller one, and a count changed between searches, must not leave stale hits behind.
        string[] sequence = ["a sample frame at 1600x1200", "the face at 79x200", "sample video frame 90", "a tiny face",
            "a sample frame at 641x479", "two faces side by side", "sample video frame 90"];
        // Paired with the sequence by index, so both arrays need the same length. The 1600x1200
        // frame runs on 4 threads, the 79x200 one after it on 2, and "sample video frame 90" comes
        // twice, on 4 and on 2 threads, after different predecessors.
        int[] counts = [4, 2, 4, 3, 1, 4, 2];
        for (int i = 0; i < sequence.Length; i++)
        {
            using Mat frame = FrameMakers[sequence[i]]();
            single.SetImage(frame);
            threaded.SetImage(frame);
            // Changed between SetImage and DetectFaces, so the search has to take up a new count
            // for an image it already holds.
            threaded.SearchThreads = counts[i];
            Assert.Equal(single.DetectFaces(-0.3), threaded.DetectFaces(-0.3));
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    [InlineData(FaceLandmarkDetector.MaxSearchThreads + 1)]
    public void A_thread_count_outside_the_range_is_refused_and_the_old_one_kept(int count)
    {
        // A known valid count is set first, so the last assertion can tell a kept value from an
        // overwritten one. The setter has to check its range before it stores anything.
        threaded.SearchThreads = 3;
        Assert.Throws<ArgumentOutOfRangeException>(() => threaded.SearchThreads = count);
        Assert.Equal(3, threaded.SearchThreads);
    }

    [Fact]
    public void The_default_thread_count_leaves_a_core_and_is_at_most_four()
    {
        // The lower bound follows the machine: with one core a default of 1 is accepted, with two
        // or more it has to be 2 to 4.
        Assert.InRange(threaded.SearchThreads, Math.Min(2, Environment.ProcessorCount), 4);
        // The upper limit itself is valid, whatever the number of cores; one more is refused in
        // the theory above.
        threaded.SearchThreads = FaceLandmarkDetector.MaxSearchThreads;
        Assert.Equal(FaceLandmarkDetector.MaxSearchThreads, threaded.SearchThreads);
    }

    /// <summary>
    /// Holds frames passed straight to SetImage, which have no local variable to dispose them. They
    /// stay alive until the test ends, so a detector that reads an image in place still finds its
    /// pixels.
    /// </summary>
    private readonly List<Mat> kept = [];

    private Mat Frame(string name)
    {
        Mat frame = FrameMakers[name]();
        kept.Add(frame);
        return frame;
    }

    private static Mat ClipFrame(string clip, int index)
    {
        using var capture = new VideoCapture(TestData.Model(clip));
        Assert.True(capture.IsOpened(), clip);
        // Chooses the frame the next Read returns, counted from 0.
        capture.Set(VideoCaptureProperties.PosFrames, index);
        using var bgr = new Mat();
        // A seek past the end or a failed decode stops here with the clip and index, instead of
        // showing up later as a missing face.
        Assert.True(capture.Read(bgr) && !bgr.Empty(), $"{clip} frame {index}");
        var rgba = new Mat();
        Cv2.CvtColor(bgr, rgba, ColorConversionCodes.BGR2RGBA);
        return rgba;
    }

    private static Mat Resized(Mat source, int width, int height)
    {
        // Takes ownership of the source, so a call such as Resized(ClipFrame(...), ...) leaks no
        // Mat.
        using (source)
        {
            var result = new Mat();
            // The two zero factors make OpenCV derive the scale from the target size, so width and
            // height may scale differently, as for the face at 79x200.
            Cv2.Resize(source, result, new Size(width, height), 0, 0, InterpolationFlags.Area);
            return result;
        }
    }

    // A half-width crop around the face of each frame, next to each other: two faces in one frame.
    private static Mat SideBySide(Mat left, int leftX, Mat right, int rightX)
    {
        using (left)
        using (right)
        {
            // Both crops are views on the pixels of their source, so the sources must live until
            // HConcat has copied them into the result. The offset plus half the width must stay
            // within the frame, and HConcat needs equal heights.
            using var a = new Mat(left, new Rect(leftX, 0, left.Cols / 2, left.Rows));
            using var b = new Mat(right, new Rect(rightX, 0, right.Cols / 2, right.Rows));
            var result = new Mat();
            Cv2.HConcat(a, b, result);
            return result;
        }
    }
}
