using ArStudio.App.ArHead;
using OpenCvSharp;

namespace ArStudio.TestSupport;

/// <summary>
/// A video reader over <see cref="Frames"/> flat frames (frame i is <see cref="FixtureVideo.GreyOf"/>(i)) that
/// keeps OpenCV's position rules (a grab moves the position on; a grab at the end fails) and fails chosen grabs.
/// </summary>
public sealed class FakeVideoReader(int frames, int width = 64, int height = 48) : IVideoReader
{
    private int _position;
    private int _grabbed = -1;

    public int Frames { get; } = frames;

    /// <summary>Grab calls (counted from 0) that fail although frames remain.</summary>
    public HashSet<int> FailingGrabs { get; } = new();

    public int GrabCalls { get; private set; }
    public int FailedGrabs { get; private set; }
    public bool IsDisposed { get; private set; }

    /// <summary>False: the file "could not be opened".</summary>
    public bool Opens { get; set; } = true;

    public bool IsOpened() => Opens && !IsDisposed;

    public double Get(VideoCaptureProperties property) => property switch
    {
        VideoCaptureProperties.PosFrames => _position,
        VideoCaptureProperties.FrameCount => Frames,
        VideoCaptureProperties.Fps => 30,
        VideoCaptureProperties.FrameWidth => width,
        VideoCaptureProperties.FrameHeight => height,
        VideoCaptureProperties.FourCC => 'M' | 'J' << 8 | 'P' << 16 | 'G' << 24,
        _ => 0,
    };

    public bool Set(VideoCaptureProperties property, double value)
    {
        if (property != VideoCaptureProperties.PosFrames) return false;
        _position = (int)value;
        return true;
    }

    public bool Grab()
    {
        bool fails = FailingGrabs.Contains(GrabCalls++) || _position >= Frames;
        if (fails)
        {
            FailedGrabs++;
            return false;
        }
        _grabbed = _position++;
        return true;
    }

    public bool Retrieve(Mat frame)
    {
        if (_grabbed < 0) return false;
        using var grey = new Mat(height, width, MatType.CV_8UC3, Scalar.All(FixtureVideo.GreyOf(_grabbed)));
        grey.CopyTo(frame);
        return true;
    }

    public void Dispose() => IsDisposed = true;
}
