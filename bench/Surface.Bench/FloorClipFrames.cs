/*
 * Decodes the first frames of the floor clip on first use and keeps them for the life of the
 * process, so that benchmarks read them from memory without decoding in the timing.
 */
using OpenCvSharp;

namespace ArStudio.Surface.Bench;

/// <summary>The packaged floor clip's frames before the shake, decoded once into memory (BGR, 640×480).</summary>
public static class FloorClipFrames
{
    public const string Clip = "floor_terrazzo.avi";
    public const int Count = 220;

    private static Mat[]? _frames;

    /// <summary>
    /// The same Mats are handed to each caller, so callers must not dispose or draw on them.
    /// </summary>
    public static Mat[] Frames => _frames ??= Load();

    private static Mat[] Load()
    {
        string root = AppContext.BaseDirectory;
        while (!Directory.Exists(Path.Combine(root, "assets", "packaged")))
            root = Path.GetDirectoryName(root) ?? throw new DirectoryNotFoundException("assets/packaged not found above " + AppContext.BaseDirectory);
        string path = Path.Combine(root, "assets", "packaged", Clip);
        using var capture = new VideoCapture(path);
        if (!capture.IsOpened())
            throw new FileNotFoundException($"{path}: run scripts/setup.sh to build the floor clips");
        var frames = new List<Mat>();
        var frame = new Mat();
        // Stops early if the clip is shorter, so the array can hold fewer than Count frames.
        while (frames.Count < Count && capture.Read(frame) && !frame.Empty())
        {
            frames.Add(frame);
            // A new Mat for each read, since reading again into a stored one would overwrite it.
            frame = new Mat();
        }
        frame.Dispose();
        return [.. frames];
    }
}
