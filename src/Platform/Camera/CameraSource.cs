namespace ArStudio.Platform.Camera;

/// <summary>One thing a camera frame provider can open: a V4L2 device by index, or a video file played as a camera.</summary>
public sealed record CameraSource
{
    private CameraSource(int deviceIndex, string? filePath)
    {
        DeviceIndex = deviceIndex;
        FilePath = filePath;
    }

    /// <summary>The V4L2 device index (/dev/videoN); −1 for a file.</summary>
    public int DeviceIndex { get; }

    /// <summary>The video file's full path, or null for a device.</summary>
    public string? FilePath { get; }

    public bool IsFile => FilePath is not null;

    public static CameraSource Device(int index) =>
        index >= 0 ? new CameraSource(index, null) : throw new ArgumentOutOfRangeException(nameof(index), "A device index is 0 or more.");

    public static CameraSource File(string path) =>
        string.IsNullOrWhiteSpace(path) ? throw new ArgumentException("A video file needs a path.", nameof(path)) : new CameraSource(-1, Path.GetFullPath(path));

    public override string ToString() => IsFile ? $"file {FilePath}" : $"device {DeviceIndex} (/dev/video{DeviceIndex})";
}
