using ArStudio.Vision.Landmarks;

namespace ArStudio.Tools.ModelBuilder;

/// <summary>The landmark models the app ships and how each is made from the 68-point model.</summary>
public static class ModelCatalog
{
    public const string Full68 = "sp_human_face_68.dat";
    public const string Mobile68 = "sp_human_face_68_for_mobile.dat";
    public const string Full17 = "sp_human_face_17.dat";
    public const string Mobile17 = "sp_human_face_17_for_mobile.dat";
    public const string Full6 = "sp_human_face_6.dat";
    public const string Full5 = "sp_human_face_5.dat";

    /// <summary>
    /// Levels and trees per level kept by the mobile models (chosen with the sweep command): six
    /// whole levels fit only 2.9–3.4 times faster than the full model from one benchmark run to the
    /// next; without the last 40 trees of each they stay above 3 times at little cost.
    /// </summary>
    public const int MobileLevels = 6;
    public const int MobileTrees = 460;

    /// <summary>Leaf re-learning of the cut-down models: step and weight of the old leaf value (in faces).</summary>
    public const float RefitNu = 0.1f;
    public const float RefitPrior = 1000f;

    /// <summary>Turns (degrees) and box jitters the training faces are seen with (on each photo and each of its variants).</summary>
    public static IReadOnlyList<double> TrainingAngles { get; } = [-16, -8, 0, 8, 16];
    public const int TrainingJitters = 2;

    /// <summary>Every derived model: file name, whether it starts from the mobile cascade, its layout.</summary>
    public static IReadOnlyList<(string File, bool Mobile, LandmarkLayout Layout)> Derived { get; } =
    [
        (Mobile68, true, LandmarkLayout.Points68),
        (Full17, false, LandmarkLayout.Points17),
        (Mobile17, true, LandmarkLayout.Points17),
        (Full6, false, LandmarkLayout.Points6),
        (Full5, false, LandmarkLayout.Points5),
    ];

    /// <summary>
    /// Writes every model into <paramref name="outputFolder"/>, skipping files that exist unless
    /// <paramref name="force"/>. With a folder of face photos, the cut-down models anchor their
    /// features where the build half of those faces says and re-learn their leaves on them;
    /// without, they anchor at the nearest kept point and keep the 68-point leaves.
    /// </summary>
    public static void BuildAll(string source, string outputFolder, string? facesFolder, bool force)
    {
        Directory.CreateDirectory(outputFolder);
        string full = Path.Combine(outputFolder, Full68);
        if (force || !File.Exists(full))
        {
            File.Copy(source, full + ".partial", overwrite: true);
            File.Move(full + ".partial", full, overwrite: true);
        }
        var missing = Derived.Where(d => force || !File.Exists(Path.Combine(outputFolder, d.File))).ToList();
        if (missing.Count == 0)
            return;
        ShapePredictorFile model68 = ShapePredictorFile.Load(source);
        ShapePredictorFile mobile68 = ModelDerivation.Truncate(model68, MobileLevels, MobileTrees);
        List<float[]> shapes = [];
        List<TrainingFace> training = [];
        if (!string.IsNullOrEmpty(facesFolder) && Directory.Exists(facesFolder))
        {
            using var collector = new SampleCollector(source, new ConsoleVisionLog());
            List<FaceSample> build = FaceImages.BuildHalf(FaceImages.Load(facesFolder, collector));
            shapes = [.. build.Select(FaceImages.Normalised)];
            training = TrainingViews(build, model68);
            Console.WriteLine($"cut-down models built from {build.Count} faces ({training.Count} views) in {facesFolder}");
        }
        foreach (var (file, mobile, layout) in missing)
        {
            ShapePredictorFile derived = Derive(mobile ? mobile68 : model68, layout, shapes, training);
            derived.Save(Path.Combine(outputFolder, file));
            Console.WriteLine($"{file}: {derived.PartCount} points, {derived.Forests.Count} levels, {derived.TreeCount} trees");
        }
    }

    /// <summary>The views the cut-down models re-learn their leaves on: every photo and its variants, turned, mirrored and jittered.</summary>
    public static List<TrainingFace> TrainingViews(IReadOnlyList<FaceSample> faces, ShapePredictorFile model68) =>
        LeafRefit.Faces(ImageVariants.With(faces), model68, TrainingJitters, TrainingAngles);

    /// <summary>One derived model from its cascade (full or truncated).</summary>
    public static ShapePredictorFile Derive(ShapePredictorFile cascade, LandmarkLayout layout, IReadOnlyList<float[]> shapes, IReadOnlyList<TrainingFace> training, float prior = RefitPrior)
    {
        if (layout.Count == 68)
            return cascade;
        ShapePredictorFile reduced = ModelDerivation.Reduce(cascade, layout, shapes);
        return training.Count > 0 ? LeafRefit.Refit(reduced, layout, training, RefitNu, prior) : reduced;
    }
}
