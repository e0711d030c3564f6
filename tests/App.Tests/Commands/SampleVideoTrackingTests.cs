using System.Text.Json;
using ArStudio.Tools.SampleVideo;
using ArStudio.Vision.Landmarks;
using ArStudio.Vision.Pose;
using ArStudio.App.Commands;
using OpenCvSharp;

namespace ArStudio.App.Tests.Commands;

public sealed class SampleVideoTrackingTests(Xunit.Abstractions.ITestOutputHelper log) : IDisposable
{
    private readonly string temp = Directory.CreateTempSubdirectory("arstudio-sample-").FullName;

    public void Dispose() => Directory.Delete(temp, true);

    // Bounds measured on the packaged clip (docs/vision.md gives the figures) with a margin; the
    // head's turn is what the dlib HOG detector and the six-point solve are sensitive to, so the
    // detection bound is per band of yaw and the angle bounds are per axis.
    [Theory]
    // Measured with the default search, which follows the face from its landmarks and so keeps most turned heads
    // that the frontal detector loses (found frontal / turned, mean % IOD, median pitch yaw roll, nose median / p95 %
    // of the face's width): 68 HOG 1.00 / 0.88, 2.6 %, 8.6° 4.8° 1.4°, 2.5 / 5.1 %; 17 mobile HOG 1.00 / 0.89,
    // 7.2° 5.2° 1.2°, 4.6 / 11.7 %; 17 mobile Haar 0.99 / 0.97, 9.0° 6.6° 1.0°, 6.4 / 15.5 %. The nose and angle
    // bounds cover the turned frames now scored, which the searches alone missed.
    [InlineData("sp_human_face_68.dat", "hog", 0.95, 0.8, 0.030, 5.5, 12.0, 2.5, 0.04, 0.07)]
    [InlineData("sp_human_face_17_for_mobile.dat", "hog", 0.95, 0.8, double.NaN, 6.0, 10.5, 2.5, 0.055, 0.14)]
    // With the cascade the follow keeps heads turned 23–29° that it lost before (frames 199–204, 267; the search after a
    // gap now runs on every other frame, and the follow that results differs): their yaw is the hardest.
    [InlineData("sp_human_face_17_for_mobile.dat", "haar", 0.95, 0.85, double.NaN, 7.0, 12.5, 2.5, 0.075, 0.2)]
    public void Track_follows_the_sample_video_within_its_ground_truth(string model, string detector, double minFrontal, double minTurned, double maxMeanIod, double maxYaw, double maxPitch, double maxRoll, double maxNoseMedian, double maxNoseP95)
    {
        string video = Path.Combine(TestData.Packaged, "dance_mjpeg.mjpeg");
        GroundTruthFile truth = GroundTruthFile.Load(Path.Combine(TestData.Packaged, GroundTruthFile.NameFor(video)));
        var output = new StringWriter();
        int code = TrackCommand.Run(["--video", video, "--model", model, "--detector", detector], output, TextWriter.Null, TestData.Packaged, _ => Path.Combine(temp, "private"));
        Assert.Equal(0, code);

        string[] lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(truth.Frames.Count, lines.Length);
        int falseFaces = 0;
        var found = new Dictionary<bool, (int Faces, int Found)> { [true] = (0, 0), [false] = (0, 0) };
        var errors = new List<double>();
        var noseMisses = new List<double>();
        var camera = new PinholeCamera(truth.Width, truth.Height);
        foreach (var (line, frame) in lines.Zip(truth.Frames))
        {
            using JsonDocument doc = JsonDocument.Parse(line);
            bool hasFace = doc.RootElement.GetProperty("face").ValueKind != JsonValueKind.Null;
            if (!frame.Face)
            {
                falseFaces += hasFace ? 1 : 0;
                continue;
            }
            bool turned = Math.Abs(frame.Pose!.Euler![1]) >= 20;
            var (faces, hits) = found[turned];
            found[turned] = (faces + 1, hits + (hasFace ? 1 : 0));
            if (!hasFace)
                continue;
            var expected = frame.Landmarks!.Select(p => new Point2f(p[0], p[1])).ToList();
            // The pose the selfie would place its item with: the model's nose tip against the true one, in face widths.
            JsonElement solved = doc.RootElement.GetProperty("pose");
            double[] R(string name) => [.. solved.GetProperty(name).EnumerateArray().Select(v => v.GetDouble())];
            Cv2.ProjectPoints(new[] { HeadModel.SixPoints[2] }, R("rvec"), R("tvec"), camera.Matrix, new double[4], out Point2f[] nose, out _);
            noseMisses.Add(Point2f.Distance(nose[0], expected[30]) / Point2f.Distance(expected[0], expected[16]));
            JsonElement points = doc.RootElement.GetProperty("landmarks");
            if (points.GetArrayLength() != 68)
                continue;
            double iod = LandmarkLayout.InterOcularDistance(expected);
            // A hidden point has no image to fit; the models place it on the outline instead.
            foreach (int i in Enumerable.Range(0, 68).Except(frame.Hidden ?? []))
            {
                var actual = new Point2f((float)points[i][0].GetDouble(), (float)points[i][1].GetDouble());
                errors.Add(Point2f.Distance(actual, expected[i]) / iod);
            }
        }
        PoseAccuracy.Result pose = PoseAccuracy.Measure(truth, PoseAccuracy.ReadTrack(lines));
        double noseMedian = Percentiles.Of(noseMisses, 0.5), noseP95 = Percentiles.Of(noseMisses, 0.95);
        log.WriteLine($"{model}, {detector}: found {found[false].Found}/{found[false].Faces} with |yaw| < 20°, {found[true].Found}/{found[true].Faces} beyond; "
            + $"nose miss median {100 * noseMedian:F2} % p95 {100 * noseP95:F2} % of the face's width; landmarks mean {100 * errors.DefaultIfEmpty().Average():F2} % IOD; "
            + string.Join(", ", pose.Axes.Select(a => $"{a.Name} median {a.Median:F2}° p95 {a.P95:F2}° gain {a.Gain:F2}")));

        Assert.True(found[false].Faces > 0 && found[true].Faces > 0 && found[false].Faces + found[true].Faces < truth.Frames.Count,
            "the sidecar needs frontal and turned frames and frames without a face");
        Assert.Equal(0, falseFaces);
        Assert.True(found[false].Found >= minFrontal * found[false].Faces, $"face found in {found[false].Found} of {found[false].Faces} frames with |yaw| < 20°");
        Assert.True(found[true].Found >= minTurned * found[true].Faces, $"face found in {found[true].Found} of {found[true].Faces} frames with |yaw| ≥ 20°");
        if (!double.IsNaN(maxMeanIod))
            Assert.True(errors.Average() <= maxMeanIod, $"mean error {100 * errors.Average():F2} % of the inter-ocular distance");
        Assert.True(noseMedian < maxNoseMedian && noseP95 < maxNoseP95, $"nose miss median {100 * noseMedian:F2} %, p95 {100 * noseP95:F2} % of the face's width");
        double[] bounds = [maxPitch, maxYaw, maxRoll];
        for (int a = 0; a < 3; a++)
        {
            Assert.True(pose.Axes[a].Median <= bounds[a], $"{pose.Axes[a].Name}: median error {pose.Axes[a].Median:F2}°");
            // The solve turns less far than the head (pitch least) but the same way.
            Assert.True(pose.Axes[a].Gain > 0.05, $"{pose.Axes[a].Name}: gain {pose.Axes[a].Gain:F2}");
        }
    }
}
