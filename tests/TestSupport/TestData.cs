using OpenCvSharp;

namespace ArStudio.TestSupport;

/// <summary>Paths of the packaged data (built by the setup step) and the fixtures.</summary>
public static class TestData
{
    public static string RepositoryRoot { get; } = FindRoot();

    public static string Packaged => Path.Combine(RepositoryRoot, "assets", "packaged");

    public static string Model(string name) => Path.Combine(Packaged, name);

    public static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "Fixtures", name);

    /// <summary>The fixture photo of a face (a crop of a NASA portrait) as an RGBA frame matrix.</summary>
    public static Mat FaceRgba()
    {
        using Mat bgr = Cv2.ImRead(Fixture("astronaut_face.jpg"), ImreadModes.Color);
        var rgba = new Mat();
        Cv2.CvtColor(bgr, rgba, ColorConversionCodes.BGR2RGBA);
        return rgba;
    }

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "ArStudio.slnx")))
                return dir.FullName;
        throw new DirectoryNotFoundException("repository root not found");
    }
}
