/*
 * Turns the command line into one of three commands and an exit code. Run parses the options, and
 * Required checks them while a command's arguments are evaluated, so a missing one stops the
 * command before its work starts. The build and report commands go straight on to ModelCatalog and
 * AccuracyReport, while Sweep does its measuring here and prints each result as it comes. Its
 * candidate models pass through one temporary file, because measuring and timing take a path; a
 * timing therefore applies to whichever model was saved last.
 */
using ArStudio.Vision;
using ArStudio.Vision.Landmarks;
using OpenCvSharp;

namespace ArStudio.Tools.ModelBuilder;

/// <summary>The tool's commands: build the models, sweep the ways of deriving them, write the accuracy report.</summary>
public static class Cli
{
    private const string Usage =
        "usage: modelbuilder build --source SP68.dat --out DIR [--faces DIR] [--force]\n" +
        "       modelbuilder sweep --source SP68.dat --faces DIR --frame VIDEO\n" +
        "       modelbuilder report --packaged DIR --faces DIR --out FILE.md";

    /// <summary>
    /// Returns 0 on success and 2 for wrong usage or one of the exceptions caught below, of which
    /// only the message is shown. Other exceptions pass through to the caller.
    /// </summary>
    public static int Run(string[] args)
    {
        if (args.Length == 0)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        try
        {
            var options = ParseOptions(args.Skip(1));
            switch (args[0])
            {
                case "build":
                    // Without faces the build receives null. The force option counts by its
                    // presence alone, so a value after it changes nothing.
                    ModelCatalog.BuildAll(Required(options, "source"), Required(options, "out"), options.GetValueOrDefault("faces"), options.ContainsKey("force"));
                    return 0;
                case "sweep":
                    Sweep(Required(options, "source"), Required(options, "faces"), Required(options, "frame"));
                    return 0;
                case "report":
                    AccuracyReport.Write(Required(options, "packaged"), Required(options, "faces"), Required(options, "out"));
                    return 0;
                default:
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }
        catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("modelbuilder: " + e.Message);
            return 2;
        }
    }

    /// <summary>
    /// Pairs each option with the word after it, if that is not itself an option: "--faces photos
    /// --force" gives faces = "photos" and force = "". A repeated option keeps its last setting,
    /// and a word with no option waiting for it throws.
    /// </summary>
    private static Dictionary<string, string> ParseOptions(IEnumerable<string> args)
    {
        var result = new Dictionary<string, string>();
        string? key = null;
        foreach (string a in args)
        {
            if (a.StartsWith("--"))
            {
                key = a[2..];
                result[key] = "";
            }
            else if (key != null)
            {
                result[key] = a;
                key = null;
            }
            else
            {
                throw new ArgumentException($"unexpected argument {a}");
            }
        }
        return result;
    }

    /// <summary>
    /// An empty value counts as missing, because ParseOptions stores one for an option that was
    /// given without a value.
    /// </summary>
    private static string Required(Dictionary<string, string> options, string name) =>
        options.TryGetValue(name, out string? v) && v.Length > 0 ? v : throw new ArgumentException($"--{name} is required\n{Usage}");

    /// <summary>
    /// The measurements behind the catalog's choices, made on the build half of the photos alone
    /// (half of it to build from, the other half to measure on), so the report's held-out faces
    /// play no part in them: error of mobile truncations and their speed against the full model
    /// (one process, one frame of <paramref name="video"/>), then the ways of cutting the model
    /// down to fewer points and of re-learning their leaves.
    /// </summary>
    private static void Sweep(string source, string facesFolder, string video)
    {
        var log = new ConsoleVisionLog();
        using var collector = new SampleCollector(source, log);
        List<FaceSample> build = FaceImages.BuildHalf(FaceImages.Load(facesFolder, collector));
        // Splits the build half again: of the folder's faces, numbers 0, 4, 8 are learned from and
        // 2, 6, 10 measured on. Twenty faces give five for each.
        List<FaceSample> learn = FaceImages.BuildHalf(build), check = FaceImages.HeldOutHalf(build);
        ShapePredictorFile model = ShapePredictorFile.Load(source);
        // The process id keeps two sweeps running at once from overwriting each other's model.
        string temp = Path.Combine(Path.GetTempPath(), $"arstudio-sweep-{Environment.ProcessId}.dat");
        using var capture = new VideoCapture(video);
        using var bgr = new Mat();
        using var frame = new Mat();
        if (!capture.Read(bgr))
            throw new InvalidDataException($"{video}: no frame");
        Cv2.CvtColor(bgr, frame, ColorConversionCodes.BGR2RGBA);
        // The first frame must show a face, since First throws on an empty result. All timings use
        // this one frame and rectangle, which makes them comparable.
        FaceRect face = collector.FromFrame("frame", frame).First().Rect;
        // Leaves the candidate in the temporary file, and the FitTime calls on that file rely on
        // it.
        double Error(ShapePredictorFile candidate)
        {
            candidate.Save(temp);
            return ModelComparison.Measure(temp, check, log).MeanPercentIod;
        }
        try
        {
            double fullTime = FitTime(source, frame, face, log);
            Console.WriteLine($"built from {learn.Count} faces, measured on {check.Count} others (both from the build half); full model {fullTime:F0} us a fit");
            // Short cascades are tried with more trees per level than long ones, so their totals
            // overlap: 5 levels of 500 trees make 2500, 8 levels of 350 make 2800.
            foreach (int levels in new[] { 5, 6, 8, 10, 12 })
            foreach (int trees in levels < 8 ? new[] { 350, 460, 500 } : new[] { 250, 350 })
            {
                // Must come before the timing, because it writes the model that is timed.
                double error = Error(ModelDerivation.Truncate(model, levels, trees));
                double time = FitTime(temp, frame, face, log);
                Console.WriteLine($"{levels,2} levels x {trees} trees: mean {error:F2} % IOD, {time:F0} us ({fullTime / time:F1}x)");
            }
            List<float[]> shapes = [.. learn.Select(FaceImages.Normalised)];
            List<TrainingFace> plain = LeafRefit.Faces(learn, model, ModelCatalog.TrainingJitters, ModelCatalog.TrainingAngles);
            List<TrainingFace> varied = ModelCatalog.TrainingViews(learn, model);
            foreach (LandmarkLayout layout in new[] { LandmarkLayout.Points17, LandmarkLayout.Points6, LandmarkLayout.Points5 })
            {
                // Shows the effect of the anchors alone, before any leaf is re-learned.
                Console.WriteLine($"{layout.Name} points: nearest anchors {Error(ModelDerivation.Reduce(model, layout)):F2} % IOD, " +
                    $"anchors from faces {Error(ModelDerivation.Reduce(model, layout, shapes)):F2} %");
                // A larger prior holds the leaves closer to their old values. By LeafRefit's
                // formula, a leaf reached by 100 faces keeps 300/400 = 75 % of its old value at
                // prior 300, but about 97 % at 3000.
                foreach (float prior in new[] { 300f, 1000f, 3000f })
                    Console.WriteLine($"  leaves re-learned, prior {prior}: on the photos {Error(ModelCatalog.Derive(model, layout, shapes, plain, prior)):F2} %, " +
                        $"with their variants {Error(ModelCatalog.Derive(model, layout, shapes, varied, prior)):F2} %");
            }
            // A baseline with the same points, so that the speed-ups below show only what dropping
            // levels gains.
            double time17 = FitTime(Save(ModelCatalog.Derive(model, LandmarkLayout.Points17, shapes, varied), temp), frame, face, log);
            foreach (int levels in new[] { 6, 7, 8 })
            {
                // The cascade is cut first and derived afterwards, so the leaves are learned for
                // the levels that remain.
                double error = Error(ModelCatalog.Derive(ModelDerivation.Truncate(model, levels, 500), LandmarkLayout.Points17, shapes, varied));
                double time = FitTime(temp, frame, face, log);
                Console.WriteLine($"17 points from {levels} levels x 500 trees: mean {error:F2} % IOD, {time:F0} us ({time17 / time:F1}x the 17-point model)");
            }
        }
        finally
        {
            // Delete accepts a file that does not exist, so a failure before the first save is not
            // hidden by a second exception.
            File.Delete(temp);
        }
    }

    /// <summary>
    /// Returns the path so that saving can stand inside the call that times the model.
    /// </summary>
    private static string Save(ShapePredictorFile model, string path)
    {
        model.Save(path);
        return path;
    }

    /// <summary>
    /// The detector is built before the measuring call, which keeps loading the model out of it.
    /// </summary>
    private static double FitTime(string modelPath, Mat frame, FaceRect face, ConsoleVisionLog log)
    {
        using var detector = new FaceLandmarkDetector(modelPath, log);
        return ModelComparison.FitTime(detector, frame, face);
    }
}
