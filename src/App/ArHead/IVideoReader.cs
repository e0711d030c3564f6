using OpenCvSharp;

namespace ArStudio.App.ArHead;

/// <summary>The part of OpenCV's video reader the video scenes use (tests bring their own reader).</summary>
public interface IVideoReader : IDisposable
{
    bool IsOpened();

    double Get(VideoCaptureProperties property);

    bool Set(VideoCaptureProperties property, double value);

    bool Grab();

    /// <summary>Decodes the grabbed frame (BGR) into <paramref name="frame"/>.</summary>
    bool Retrieve(Mat frame);
}
