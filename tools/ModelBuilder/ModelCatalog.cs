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

    /// <summary>Levels and trees per level kept by the mobile models (chosen with the sweep command).</summary>
    public const int MobileLevels = 12;
    public const int MobileTrees = 250;

    /// <summary>Every derived model: file name, its mobile truncation or none, its layout.</summary>
    public static IReadOnlyList<(string File, bool Mobile, LandmarkLayout Layout)> Derived { get; } =
    [
        (Mobile68, true, LandmarkLayout.Points68),
        (Full17, false, LandmarkLayout.Points17),
        (Mobile17, true, LandmarkLayout.Points17),
        (Full6, false, LandmarkLayout.Points6),
        (Full5, false, LandmarkLayout.Points5),
    ];

    /// <summary>Writes every model into <paramref name="outputFolder"/>, skipping files that exist unless <paramref name="force"/>.</summary>
    public static void BuildAll(string source, string outputFolder, bool force)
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
        foreach (var (file, mobile, layout) in missing)
        {
            ShapePredictorFile basis = mobile ? mobile68 : model68;
            ShapePredictorFile derived = layout.Count == 68 ? basis : ModelDerivation.Reduce(basis, layout);
            derived.Save(Path.Combine(outputFolder, file));
            Console.WriteLine($"{file}: {derived.PartCount} points, {derived.Forests.Count} levels, {derived.TreeCount} trees");
        }
    }
}
