namespace ArStudio.Platform.Camera;

/// <summary>
/// Which cameras the app opens, from "--camera auto|device:N|file:PATH". Auto takes the first V4L2
/// device that opens and falls back to the packaged sample video (and, with no device at all, the
/// packaged floor clip for the back facing); the front facing maps to the first source and the back
/// facing to the second (or the first again when there is only one).
/// </summary>
public sealed record CameraSelection
{
    public enum Mode { Auto, Device, File }

    public Mode Kind { get; init; } = Mode.Auto;
    public int DeviceIndex { get; init; }
    public string? FilePath { get; init; }

    /// <summary>Provides the video that stands in for a camera when auto finds fewer than two devices (the packaged sample video), or null.</summary>
    public Func<string?>? FallbackVideo { get; init; }

    /// <summary>Provides the video that stands in for the back camera when auto finds no device at all (the packaged floor clip), or null.</summary>
    public Func<string?>? BackFallbackVideo { get; init; }

    public VideoPacing Pacing { get; init; } = VideoPacing.WallClock;

    /// <summary>Highest /dev/videoN index auto looks at.</summary>
    public const int MaxProbedDevice = 9;

    /// <summary>Parses the option's value; null with <paramref name="error"/> set when it is malformed.</summary>
    public static CameraSelection? Parse(string value, out string? error)
    {
        error = null;
        if (value == "auto") return new CameraSelection();
        if (value.StartsWith("device:", StringComparison.Ordinal))
        {
            if (int.TryParse(value["device:".Length..], out int n) && n >= 0)
                return new CameraSelection { Kind = Mode.Device, DeviceIndex = n };
            error = $"--camera device:N takes a device number ≥ 0, not '{value}'";
            return null;
        }
        if (value.StartsWith("file:", StringComparison.Ordinal) && value.Length > "file:".Length)
            return new CameraSelection { Kind = Mode.File, FilePath = value["file:".Length..] };
        error = $"--camera takes auto, device:N or file:PATH, not '{value}'";
        return null;
    }

    /// <summary>The sources in facing order (front first). <paramref name="deviceOpens"/> probes one device index.</summary>
    public IReadOnlyList<CameraSource> ResolveSources(Func<int, bool> deviceOpens)
    {
        switch (Kind)
        {
            case Mode.Device: return [CameraSource.Device(DeviceIndex)];
            case Mode.File: return [CameraSource.File(FilePath!)];
        }
        var found = new List<CameraSource>();
        for (int i = 0; i <= MaxProbedDevice && found.Count < 2; i++)
            if (deviceOpens(i)) found.Add(CameraSource.Device(i));
        bool noDevice = found.Count == 0;
        if (found.Count < 2 && FallbackVideo?.Invoke() is { Length: > 0 } video) found.Add(CameraSource.File(video));
        // A back camera looks at the floor: without any webcam the surface scene gets a floor to track.
        if (noDevice && found.Count == 1 && BackFallbackVideo?.Invoke() is { Length: > 0 } floor) found.Add(CameraSource.File(floor));
        return found;
    }
}
