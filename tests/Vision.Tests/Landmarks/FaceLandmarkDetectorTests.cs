/*
 * Exercises FaceLandmarkDetector on a fixture photo with a real 68-point model. The calls go in a
 * fixed order: SetImage supplies the frame, DetectFaces searches it, and FitLandmarks places
 * points within a rectangle that the search returned. The tests cover the geometry of the result,
 * pixel formats, transparency, several faces, frames with gaps between rows, and models that fail
 * to load. Several reuse one detector for successive frames, to show that each image replaces the
 * last.
 */
using ArStudio.Vision.Landmarks;
using OpenCvSharp;

namespace ArStudio.Vision.Tests.Landmarks;

public class FaceLandmarkDetectorTests
{
    private static readonly string Model68 = TestData.Model("sp_human_face_68.dat");

    [Fact]
    public void Finds_the_fixture_face_and_fits_68_points_inside_it()
    {
        using var detector = new FaceLandmarkDetector(Model68, new RecordingLog());
        using Mat frame = TestData.FaceRgba();
        detector.SetImage(frame);

        IReadOnlyList<FaceDetection> faces = detector.DetectFaces();
        FaceDetection face = Assert.Single(faces);
        Assert.True(face.Score > 0.5, $"score {face.Score}");
        Assert.InRange(face.Rect.Width, 60, 160);

        List<Point2f> points = detector.FitLandmarks(face.Rect)!;
        Assert.Equal(68, points.Count);
        // The markup's geometry: eyes above the nose tip above the mouth, jaw ends either side.
        Assert.True(points[36].X < points[45].X && points[0].X < points[16].X);
        // Y grows downwards, so a smaller Y is higher in the picture: eye, nose tip, upper lip,
        // chin.
        Assert.True(points[37].Y < points[30].Y && points[30].Y < points[51].Y && points[51].Y < points[8].Y);
        // Jaw points may fall slightly outside the detection box, hence the 20 px margin on each
        // side.
        Assert.All(points, p => Assert.True(p.X > face.Rect.X - 20 && p.X < face.Rect.X + face.Rect.Width + 20));
    }

    [Theory]
    [InlineData(ColorConversionCodes.RGBA2GRAY)]
    [InlineData(ColorConversionCodes.RGBA2RGB)]
    public void Grey_and_RGB_frames_give_the_RGBA_result(ColorConversionCodes conversion)
    {
        using var detector = new FaceLandmarkDetector(Model68, new RecordingLog());
        using Mat rgba = TestData.FaceRgba();
        detector.SetImage(rgba);
        FaceDetection expected = detector.DetectFaces()[0];
        List<Point2f> expectedPoints = detector.FitLandmarks(expected.Rect)!;

        using var other = new Mat();
        Cv2.CvtColor(rgba, other, conversion);
        detector.SetImage(other);
        FaceDetection actual = detector.DetectFaces()[0];
        // The rectangle must match exactly, while the landmarks may shift by less than 1 px on
        // average, as the conversion changes the pixel values slightly.
        Assert.Equal(expected.Rect, actual.Rect);
        List<Point2f> points = detector.FitLandmarks(actual.Rect)!;
        double meanShift = points.Zip(expectedPoints, (a, b) => Point2f.Distance(a, b)).Average();
        Assert.True(meanShift < 1.0, $"mean shift {meanShift} px");
    }

    /// <summary>
    /// Covers fully transparent, partly transparent and almost opaque. At alpha 0, blending would
    /// leave the previous frame entirely visible.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(100)]
    [InlineData(254)]
    public void A_translucent_frame_is_searched_on_its_own_pixels_not_blended_into_the_previous_frame(byte alpha)
    {
        using var detector = new FaceLandmarkDetector(Model68, new RecordingLog());
        using Mat face = TestData.FaceRgba();
        using var blank = new Mat(face.Rows, face.Cols, MatType.CV_8UC4, new Scalar(90, 90, 90, 255));
        detector.SetImage(face);
        FaceDetection opaque = Assert.Single(detector.DetectFaces());

        // After the face, a translucent blank frame shows no face.
        using Mat translucentBlank = WithAlpha(blank, alpha);
        // The detector has just searched the face, so if the new frame were blended over it, the
        // old face would still be found here.
        detector.SetImage(translucentBlank);
        Assert.Empty(detector.DetectFaces());

        // After a blank frame, the translucent face is found exactly as the opaque one.
        detector.SetImage(blank);
        Assert.Empty(detector.DetectFaces());
        using Mat translucentFace = WithAlpha(face, alpha);
        detector.SetImage(translucentFace);
        FaceDetection found = Assert.Single(detector.DetectFaces());
        Assert.Equal(opaque, found);
    }

    /// <summary>
    /// Returns a new image with the same colours and one alpha value throughout; the caller
    /// disposes it. Split copies the channels, so the source is unchanged and the copies have to be
    /// released here.
    /// </summary>
    private static Mat WithAlpha(Mat rgba, byte alpha)
    {
        Mat[] channels = Cv2.Split(rgba);
        channels[3].SetTo(Scalar.All(alpha));
        var result = new Mat();
        Cv2.Merge(channels, result);
        foreach (Mat c in channels) c.Dispose();
        return result;
    }

    [Fact]
    public void Reports_detections_in_dlib_order_with_scores_and_no_face_in_a_blank_frame()
    {
        using var detector = new FaceLandmarkDetector(Model68, new RecordingLog());
        using Mat face = TestData.FaceRgba();
        // The face and its mirror image side by side: both are found, strongest first.
        using var pair = new Mat(face.Rows, face.Cols * 2, MatType.CV_8UC4, Scalar.All(0));
        // Indexing with a Rect gives a view onto pair's own pixels, so copying into it writes that
        // half of the picture.
        face.CopyTo(pair[new Rect(0, 0, face.Cols, face.Rows)]);
        using (var mirrored = new Mat())
        {
            // FlipMode.Y mirrors left to right, so the second face stays upright and can be found.
            Cv2.Flip(face, mirrored, FlipMode.Y);
            mirrored.CopyTo(pair[new Rect(face.Cols, 0, face.Cols, face.Rows)]);
        }
        detector.SetImage(pair);
        IReadOnlyList<FaceDetection> faces = detector.DetectFaces();
        Assert.Equal(2, faces.Count);
        Assert.True(faces[0].Score >= faces[1].Score);

        using var blank = new Mat(240, 320, MatType.CV_8UC4, new Scalar(90, 90, 90, 255));
        detector.SetImage(blank);
        Assert.Empty(detector.DetectFaces());
    }

    [Fact]
    public void A_frame_that_is_not_continuous_is_refused_with_the_message()
    {
        using var detector = new FaceLandmarkDetector(Model68, new RecordingLog());
        using Mat frame = TestData.FaceRgba();
        using Mat window = frame[new Rect(10, 10, 100, 100)];
        // Confirms the precondition: the rows of a window 100 px wide are separated by the rest of
        // the parent's rows, so its data has gaps.
        Assert.False(window.IsContinuous());

        var e = Assert.Throws<ArgumentException>(() => detector.SetImage(window));
        Assert.StartsWith(FaceLandmarkDetector.ContinuityMessage, e.Message);
        // Pins the literal text, because the check above would still pass if the constant itself
        // changed.
        Assert.Equal("imgMat.isContinuous() must be true.", FaceLandmarkDetector.ContinuityMessage);
    }

    /// <summary>
    /// An empty path, a file that does not exist, and a file that exists but is an image rather
    /// than a model.
    /// </summary>
    public static TheoryData<string> UnloadableModels => new()
    {
        "",
        "/nonexistent/sp_human_face_68.dat",
        TestData.Fixture("astronaut_face.jpg"),
    };

    [Theory]
    [MemberData(nameof(UnloadableModels))]
    public void A_model_that_cannot_be_loaded_logs_failed_to_load_and_fits_nothing(string path)
    {
        var log = new RecordingLog();
        using var detector = new FaceLandmarkDetector(path, log);

        // Single also requires that the failure is logged once and that nothing else is logged.
        // The constructor itself does not throw.
        var (level, message) = Assert.Single(log.Lines);
        Assert.Equal("error", level);
        Assert.StartsWith("Failed to load " + path, message);
        Assert.False(detector.HasShapePredictor);
        Assert.Equal(0, detector.PartCount);

        // The face detector works all the same; fitting yields no landmarks.
        using Mat frame = TestData.FaceRgba();
        detector.SetImage(frame);
        FaceDetection face = Assert.Single(detector.DetectFaces());
        Assert.Null(detector.FitLandmarks(face.Rect));
    }
}
