using OpenCvSharp;

namespace ArStudio.Vision.Detection;

/// <summary>
/// Finds standing people in an RGBA frame with OpenCV's built-in HOG people detector, on a grey copy
/// scaled to <see cref="DetectWidth"/> columns; boxes come back in frame pixels.
/// Not thread-safe: one search at a time per instance.
/// </summary>
public sealed class HogPeopleDetector : IDisposable
{
    /// <summary>
    /// The default: the detector's window fits people about 96 px tall, so a 768-wide picture of people
    /// ~80 px tall is searched enlarged.
    /// </summary>
    public const int DefaultDetectWidth = 1024;

    private readonly HOGDescriptor _hog = new();
    private readonly Mat _grey = new();
    private readonly Mat _small = new();

    public HogPeopleDetector(int detectWidth = DefaultDetectWidth)
    {
        if (detectWidth < 64) throw new ArgumentOutOfRangeException(nameof(detectWidth), "the detector's window is 64 px wide");
        DetectWidth = detectWidth;
        _hog.SetSVMDetector(HOGDescriptor.GetDefaultPeopleDetector());
    }

    public int DetectWidth { get; }

    public Rect[] Detect(Mat rgba)
    {
        if (rgba.Empty()) return [];
        Cv2.CvtColor(rgba, _grey, rgba.Channels() == 4 ? ColorConversionCodes.RGBA2GRAY : ColorConversionCodes.BGR2GRAY);
        double scale = (double)DetectWidth / _grey.Cols;
        var input = _grey;
        if (_grey.Cols != DetectWidth)
        {
            Cv2.Resize(_grey, _small, new Size(), scale, scale, scale < 1 ? InterpolationFlags.Area : InterpolationFlags.Linear);
            input = _small;
        }
        if (input.Cols < 64 || input.Rows < 128) return [];
        var found = _hog.DetectMultiScale(input, hitThreshold: 0, winStride: new Size(8, 8), padding: new Size(8, 8), scale: 1.05, groupThreshold: 2);
        return found.Select(r => new Rect((int)(r.X / scale), (int)(r.Y / scale), (int)(r.Width / scale), (int)(r.Height / scale))).ToArray();
    }

    public void Dispose()
    {
        _hog.Dispose();
        _grey.Dispose();
        _small.Dispose();
    }
}
