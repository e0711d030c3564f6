/*
 * Builds a Markdown report in which the sample video serves twice. VideoAgainstTruth runs over it
 * first and returns a finished section on the 68-point model together with the faces it found.
 * Write then measures the catalog's models on those faces and, when there are photos, on the
 * held-out half of the photo folder, adding one table row per model and set. One SampleCollector
 * serves both sources, so their reference points come from the same model file. The text stays in
 * memory until the end, so a failure while measuring leaves an earlier report as it was.
 */
using System.Globalization;
using System.Text;
using ArStudio.Tools.SampleVideo;
using ArStudio.Vision.Landmarks;
using OpenCvSharp;

namespace ArStudio.Tools.ModelBuilder;

/// <summary>
/// Writes the accuracy report: the 68-point model against the sample video's ground truth, and
/// every derived model against the 68-point model on the sample video and on photos of other faces.
/// </summary>
public static class AccuracyReport
{
    /// <summary>
    /// Only printed into the report, not run from here. Its command and option names must match
    /// those Cli reads, or the printed instructions stop working.
    /// </summary>
    public const string Command =
        "dotnet run --project tools/ModelBuilder -c Release -- report --packaged assets/packaged " +
        "--faces /usr/share/doc/libdlib19.1/examples/faces --out docs/accuracy.md";

    /// <summary>
    /// Names the video inside the packaged folder; the name of the ground-truth file is derived
    /// from it, so changing it changes both inputs.
    /// </summary>
    private const string Video = "dance_mjpeg.mjpeg";

    /// <summary>
    /// The packaged folder must hold the models, the video and its ground truth, while the photo
    /// folder may be missing. An existing output file is overwritten, but its directory must exist:
    /// it is not created, and the write comes only after all the measuring.
    /// </summary>
    public static void Write(string packaged, string facesFolder, string output)
    {
        var log = new ConsoleVisionLog();
        string model68 = Path.Combine(packaged, ModelCatalog.Full68);
        using var collector = new SampleCollector(model68, log);
        var truth = GroundTruthFile.Load(Path.Combine(packaged, GroundTruthFile.NameFor(Video)));
        var (videoSamples, truthSection) = VideoAgainstTruth(Path.Combine(packaged, Video), truth, collector);
        // A missing folder gives an empty set instead of an exception. The halves go by position
        // in the sorted list of faces: of five faces, those at 1 and 3 are held out. Adding a
        // photo with one face therefore moves all later faces to the other half.
        List<FaceSample> photoSamples = Directory.Exists(facesFolder) ? FaceImages.HeldOutHalf(FaceImages.Load(facesFolder, collector)) : [];

        var s = new StringBuilder();
        s.AppendLine("# Landmark model accuracy");
        s.AppendLine();
        s.AppendLine($"Regenerate with `{Command}` (after `scripts/setup.sh` has built the models and the sample video).");
        s.AppendLine();
        s.Append(truthSection);
        s.AppendLine();
        s.AppendLine("## Derived models against the 68-point model");
        s.AppendLine();
        s.AppendLine("Each model is fitted in the same face rectangle (dlib's detection) as the 68-point model; each of its points is");
        s.AppendLine("compared with the 68-point point it stands for (or the midpoint of the two). IOD = inter-ocular distance,");
        s.AppendLine("outer eye corners 36 to 45 of the 68-point fit. Fitting time: repeated fits on the set's first face, best of three runs.");
        s.AppendLine();
        s.AppendLine($"Faces: {videoSamples.Count} frames of the sample video; {photoSamples.Count} faces in {(photoSamples.Count > 0 ? "dlib's example photos (" + facesFolder + "): the half of their faces that no model was built from (the build uses the other half); small photos are doubled until 1000 px wide" : "no photo folder")}.");
        s.AppendLine();
        s.AppendLine("| model | points | faces | mean px | p95 px | mean % IOD | p95 % IOD | fit µs | speed-up |");
        s.AppendLine("|---|---|---|---|---|---|---|---|---|");
        var sets = new List<(string Name, List<FaceSample> Samples)> { ("sample video", videoSamples) };
        if (photoSamples.Count > 0)
            sets.Add(("other faces", photoSamples));
        foreach (var (setName, samples) in sets)
        {
            // Measured afresh for each set, so that errors and speed-ups in a row compare figures
            // taken on the same faces.
            ModelComparison full = ModelComparison.Measure(model68, samples, log);
            // Passed as its own counterpart, the 68-point model gets a speed-up of 1.0×.
            s.AppendLine(Row(setName, ModelCatalog.Full68, 68, full, full));
            // Filled when the loop below reaches the full 17-point model, so the catalog must list
            // that model before the 17-point mobile one; otherwise Row would be handed null.
            // Starting from null for each set keeps one set's time out of the next.
            ModelComparison? full17 = null;
            foreach (var (file, mobile, layout) in ModelCatalog.Derived)
            {
                ModelComparison m = ModelComparison.Measure(Path.Combine(packaged, file), samples, log);
                // Only the mobile 17-point model is compared with the full 17-point one, which
                // shows the gain from the shorter cascade alone; the other models are compared
                // with the 68-point model.
                s.AppendLine(Row(setName, file, layout.Count, m, mobile && layout.Count == 17 ? full17! : full));
                if (file == ModelCatalog.Full17)
                    full17 = m;
            }
        }
        s.AppendLine();
        s.AppendLine("Speed-up: the fitting time of the model's full counterpart (68 points for the 68- and the 6- and 5-point models,");
        s.AppendLine($"17 points for the 17-point mobile model) over the model's own. The `_for_mobile` models keep the first {ModelCatalog.MobileLevels} of 15");
        s.AppendLine($"cascade levels with {ModelCatalog.MobileTrees} of their 500 trees. The 17-, 6- and 5-point models are the (full or mobile) cascade cut");
        s.AppendLine("down to their points: the same trees and splits, each kept point with the increments of its 68-point counterpart");
        s.AppendLine("(midpoints averaged), each feature anchored at a dropped landmark re-anchored at the kept point that best predicts it,");
        s.AppendLine("then the leaves re-learned to follow the 68-point model (tools/ModelBuilder/ModelDerivation.cs, LeafRefit.cs). Anchors and");
        s.AppendLine("leaves come from the build half of dlib's example photos (also brighter, darker, blurred and at half resolution,");
        s.AppendLine("each turned by up to ±16° and mirrored); the other half is the \"other faces\" above. `modelbuilder sweep` prints the");
        s.AppendLine("measurements behind these choices, made within the build half alone. Fitting times here come from a simple timer;");
        s.AppendLine("bench/Vision.Bench has the careful figures.");
        File.WriteAllText(output, s.ToString());
        Console.WriteLine($"{output} written");
    }

    /// <summary>
    /// The speed-up is the counterpart's time over the model's own: 600 µs against 150 µs prints
    /// 4.0×. The invariant culture keeps the decimal points whatever the machine's locale.
    /// </summary>
    private static string Row(string set, string file, int points, ModelComparison m, ModelComparison full) =>
        string.Create(CultureInfo.InvariantCulture,
            $"| {file} ({set}) | {points} | {m.Faces} | {m.MeanPixels:F2} | {m.P95Pixels:F2} | {m.MeanPercentIod:F2} | {m.P95PercentIod:F2} | {m.FitMicroseconds:F0} | {full.FitMicroseconds / m.FitMicroseconds:F1}× |");

    /// <summary>Detects and fits every frame; scores the 68-point model against the sidecar.</summary>
    private static (List<FaceSample> Samples, string Section) VideoAgainstTruth(string videoPath, GroundTruthFile truth, SampleCollector collector)
    {
        var samples = new List<FaceSample>();
        // Both lists get one entry per visible landmark, not per frame, so a frame with many
        // hidden landmarks weighs less in the mean.
        var errorsPx = new List<double>();
        var errorsIod = new List<double>();
        int faceFrames = 0, found = 0, emptyFrames = 0, falseFaces = 0;
        using var capture = new VideoCapture(videoPath);
        using var bgr = new Mat();
        // Frames and ground-truth entries are paired by position alone, so both must start at the
        // same frame; the loop ends with the shorter of the two.
        for (int i = 0; i < truth.Frames.Count && capture.Read(bgr); i++)
        {
            // A new image for each frame, because the samples carry an image and are measured
            // again after this loop. The bgr buffer can be reused, since it is only the source of
            // the conversion.
            var rgba = new Mat();
            Cv2.CvtColor(bgr, rgba, ColorConversionCodes.BGR2RGBA);
            // Every detection counts here, as in the track command.
            List<FaceSample> faces = [.. collector.FromFrame($"frame {i}", rgba, minScore: double.NegativeInfinity)];
            GroundTruthFrame frame = truth.Frames[i];
            if (!frame.Face)
            {
                emptyFrames++;
                // Counts frames, not detections: two false faces in one frame add 1.
                falseFaces += faces.Count > 0 ? 1 : 0;
                // No sample is kept from a frame without a face, so its image can be released at
                // once.
                rgba.Dispose();
                continue;
            }
            faceFrames++;
            // A missed face lowers the detection rate but adds nothing to the error lists, so the
            // landmark errors describe found faces only and need reading next to that rate.
            if (faces.Count == 0)
                continue;
            found++;
            // Only the first detection is scored and kept; further ones in the same frame are
            // ignored.
            samples.Add(faces[0]);
            var expected = frame.Landmarks!.Select(p => new Point2f(p[0], p[1])).ToList();
            // Taken from the ground truth, not the fit, so a bad fit cannot change its own
            // yardstick. An error of 3 px at a distance of 60 px counts as 5 %.
            double iod = LandmarkLayout.InterOcularDistance(expected);
            // Without a list of hidden landmarks all 68 are scored.
            foreach (int k in Enumerable.Range(0, 68).Except(frame.Hidden ?? []))
            {
                double d = Point2f.Distance(faces[0].Reference68[k], expected[k]);
                errorsPx.Add(d);
                errorsIod.Add(100 * d / iod);
            }
        }
        var s = new StringBuilder();
        s.AppendLine("## The 68-point model on the sample video");
        s.AppendLine();
        s.AppendLine($"\"{Path.GetFileName(videoPath)}\": {truth.Frames.Count} frames of {truth.Width}×{truth.Height} at {truth.Fps} fps, made by tools/SampleVideo from a");
        s.AppendLine("public-domain NASA portrait (skimage's astronaut.png) drawn as a 2.5D head (a depth surface over its 68 landmarks)");
        s.AppendLine("turned about the neck (yaw to ±30°, pitch and roll to ±15°), moved across the frame and in depth, with two stretches");
        s.AppendLine("where the face is out of view and a still stretch at the end; sensor noise (σ 4) on every frame. Ground truth: the");
        s.AppendLine("68-point model's fit on the still photo, lifted onto the surface and projected in each frame's pose. Landmarks that");
        s.AppendLine("the turned head hides are left out of the error. It measures how well the model follows a turning head, not its");
        s.AppendLine("error on a human-marked face.");
        s.AppendLine();
        s.AppendLine("| measure | value |");
        s.AppendLine("|---|---|");
        // The lower bound of 1 avoids dividing zero by zero: with no face frames this prints 0.0
        // %. With 190 of 200 found it prints 95.0 %.
        s.AppendLine(string.Create(CultureInfo.InvariantCulture, $"| frames with a face found / frames with a face | {found} / {faceFrames} ({100.0 * found / Math.Max(1, faceFrames):F1} %) |"));
        s.AppendLine($"| frames with a face found / frames without a face | {falseFaces} / {emptyFrames} |");
        // Average throws on an empty list, so at least one visible landmark must have been scored
        // by now.
        s.AppendLine(string.Create(CultureInfo.InvariantCulture, $"| landmark error, mean / p95 (px) | {errorsPx.Average():F2} / {Percentiles.Of(errorsPx, 0.95):F2} |"));
        s.AppendLine(string.Create(CultureInfo.InvariantCulture, $"| landmark error, mean / p95 (% IOD) | {errorsIod.Average():F2} / {Percentiles.Of(errorsIod, 0.95):F2} |"));
        return (samples, s.ToString());
    }
}
