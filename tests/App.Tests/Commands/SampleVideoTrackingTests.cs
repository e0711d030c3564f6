using System.Text.Json;
using ArStudio.Tools.SampleVideo;
using ArStudio.Vision.Landmarks;
using ArStudio.Vision.Pose;
using ArStudio.App.Commands;
using ArStudio.Vision.Tracking;
using OpenCvSharp;

namespace ArStudio.App.Tests.Commands;

public sealed class SampleVideoTrackingTests(Xunit.Abstractions.ITestOutputHelper log) : IDisposable
{
    private readonly string temp = Directory.CreateTempSubdirectory("arstudio-sample-").FullName;

    public void Dispose() => Directory.Delete(temp, true);

    [Fact]
    public void Track_follows_the_sample_video_within_its_ground_truth()
    {
        string video = Path.Combine(TestData.Packaged, "dance_mjpeg.mjpeg");
        GroundTruthFile truth = GroundTruthFile.Load(Path.Combine(TestData.Packaged, GroundTruthFile.NameFor(video)));
        var output = new StringWriter();
        int code = TrackCommand.Run(["--video", video, "--model", "sp_human_face_68.dat"], output, TextWriter.Null, TestData.Packaged, _ => Path.Combine(temp, "private"));
        Assert.Equal(0, code);

        string[] lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(truth.Frames.Count, lines.Length);
        int withFace = 0, found = 0, falseFaces = 0;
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
            withFace++;
            if (!hasFace)
                continue;
            found++;
            var expected = frame.Landmarks!.Select(p => new Point2f(p[0], p[1])).ToList();
            double iod = LandmarkLayout.InterOcularDistance(expected);
            JsonElement points = doc.RootElement.GetProperty("landmarks");
            for (int i = 0; i < 68; i++)
            {
                var actual = new Point2f((float)points[i][0].GetDouble(), (float)points[i][1].GetDouble());
                errors.Add(Point2f.Distance(actual, expected[i]) / iod);
            }
            // The pose the selfie would place its item with: the model's nose tip against the true one.
            JsonElement pose = doc.RootElement.GetProperty("pose");
            double[] R(string name) => [.. pose.GetProperty(name).EnumerateArray().Select(v => v.GetDouble())];
            Cv2.ProjectPoints(new[] { HeadModel.SixPoints[2] }, R("rvec"), R("tvec"), camera.Matrix, new double[4], out Point2f[] nose, out _);
            noseMisses.Add(Point2f.Distance(nose[0], expected[30]));
        }
        Assert.True(withFace > 0 && withFace < truth.Frames.Count, "the sidecar needs frames with and without a face");
        Assert.True(found >= 0.95 * withFace, $"face found in {found} of {withFace} frames");
        Assert.Equal(0, falseFaces);
        Assert.True(errors.Average() <= 0.03, $"mean error {100 * errors.Average():F2} % of the inter-ocular distance");
        noseMisses.Sort();
        double p95 = noseMisses[(int)(0.95 * (noseMisses.Count - 1))];
        log.WriteLine($"model nose tip from the true nose: mean {noseMisses.Average():F2} px, p95 {p95:F2} px, max {noseMisses[^1]:F2} px over {noseMisses.Count} frames");
        Assert.True(noseMisses.Average() < 4 && p95 < 8, $"nose miss mean {noseMisses.Average():F2} px, p95 {p95:F2} px");
    }
}
