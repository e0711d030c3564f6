/*
 * Fits the same face box twice with one detector, once to sub-pixel points and once to whole
 * pixels, and checks that rounding the first gives the second. Cases pairs four models with three
 * frames, and SampleFrame decodes a clip frame to RGBA. Both fits have to use the same image and
 * the same box, or their points could not be compared one by one.
 */
using ArStudio.Vision.Landmarks;
using OpenCvSharp;

namespace ArStudio.Vision.Tests.Landmarks;

public class SubPixelFitTests
{
    // The fixture photo, a moving frame of the sample clip and one of its still stretch.
    public static TheoryData<string, int> Cases()
    {
        var cases = new TheoryData<string, int>();
        // A frame index of -1 is a marker, not a position: the test then loads the photo instead
        // of seeking in the clip.
        foreach (string model in new[] { "sp_human_face_68.dat", "sp_human_face_17.dat", "sp_human_face_6.dat", "sp_human_face_5.dat" })
            foreach (int frame in new[] { -1, 60, 330 })
                cases.Add(model, frame);
        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_fit_keeps_its_fraction_and_rounds_to_dlibs_own_whole_pixel_points(string model, int frameIndex)
    {
        using var detector = new FaceLandmarkDetector(TestData.Model(model), new RecordingLog());
        using Mat frame = frameIndex < 0 ? TestData.FaceRgba() : SampleFrame(frameIndex);
        detector.SetImage(frame);
        FaceDetection face = detector.DetectFaces()[0];

        var fine = new Point2f[detector.PartCount];
        var whole = new Point2f[detector.PartCount];
        Assert.True(detector.FitLandmarks(face.Rect, fine));
        Assert.True(detector.FitLandmarksWholePixels(face.Rect, whole));

        for (int i = 0; i < fine.Length; i++)
        {
            // dlib turns its point into whole pixels as floor(v + 0.5).
            Assert.Equal(whole[i].X, MathF.Floor(fine[i].X + 0.5f));
            Assert.Equal(whole[i].Y, MathF.Floor(fine[i].Y + 0.5f));
        }
        // Without this count, a fine fit that returned whole pixels would pass the loop above.
        // Integer division sets the bar: 2 of 5 points, 8 of 17.
        int fractional = fine.Count(p => p.X != MathF.Round(p.X) || p.Y != MathF.Round(p.Y));
        Assert.True(fractional >= fine.Length / 2, $"only {fractional} of {fine.Length} points have a fraction");
    }

    private static Mat SampleFrame(int index)
    {
        using var capture = new VideoCapture(TestData.Model("dance_mjpeg.mjpeg"));
        Assert.True(capture.IsOpened());
        capture.Set(VideoCaptureProperties.PosFrames, index);
        using var bgr = new Mat();
        Assert.True(capture.Read(bgr));
        // Not in a using, since the caller takes the Mat over and disposes it.
        var rgba = new Mat();
        Cv2.CvtColor(bgr, rgba, ColorConversionCodes.BGR2RGBA);
        return rgba;
    }
}
