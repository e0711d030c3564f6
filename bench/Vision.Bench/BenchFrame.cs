/*
 * Locates the repository from the running binary's folder and decodes the first video frame that
 * the benchmarks work on. The root is searched for once, when the class is initialised, and the
 * asset paths build on it.
 */
using OpenCvSharp;

namespace ArStudio.Vision.Bench;

/// <summary>The frame both benchmarks time: frame 0 of the packaged sample video (640×480) as RGBA.</summary>
public static class BenchFrame
{
    public const int Width = 640;
    public const int Height = 480;

    public static string RepositoryRoot { get; } = FindRoot();

    public static string Packaged => Path.Combine(RepositoryRoot, "assets", "packaged");

    /// <summary>
    /// Order matters: index 0 is the model the detection, solve and frame steps load, and
    /// NativeBenchmark puts it in every command and skips it when adding the others.
    /// </summary>
    public static string[] Models { get; } =
    [
        "sp_human_face_68.dat", "sp_human_face_68_for_mobile.dat", "sp_human_face_17.dat",
        "sp_human_face_17_for_mobile.dat", "sp_human_face_6.dat", "sp_human_face_5.dat",
    ];

    public static Mat LoadRgba()
    {
        using var capture = new VideoCapture(Path.Combine(Packaged, "dance_mjpeg.mjpeg"));
        using var bgr = new Mat();
        // The size must match the constants, because NativeBenchmark passes Width and Height to a
        // process that receives only raw pixels.
        if (!capture.Read(bgr) || bgr.Cols != Width || bgr.Rows != Height)
            throw new InvalidDataException("the sample video is missing: run scripts/setup.sh");
        var rgba = new Mat();
        Cv2.CvtColor(bgr, rgba, ColorConversionCodes.BGR2RGBA);
        return rgba;
    }

    /// <summary>
    /// Climbs from the binary's folder towards the drive root and stops at the first folder holding
    /// ArStudio.slnx.
    /// </summary>
    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "ArStudio.slnx")))
                return dir.FullName;
        throw new DirectoryNotFoundException("repository root not found");
    }
}
