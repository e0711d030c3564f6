/*
 * Forwards the video reader interface to an OpenCV capture that it opens on construction and owns
 * until Dispose.
 */
using OpenCvSharp;

namespace ArStudio.App.ArHead;

/// <summary>OpenCV's video reader on a file.</summary>
public sealed class VideoFileReader(string path) : IVideoReader
{
    private readonly VideoCapture _capture = new(path);

    public bool IsOpened() => _capture.IsOpened();

    public double Get(VideoCaptureProperties property) => _capture.Get(property);

    public bool Set(VideoCaptureProperties property, double value) => _capture.Set(property, value);

    /// <summary>
    /// Moves to the next frame without handing it over; Retrieve then decodes the grabbed frame.
    /// </summary>
    public bool Grab() => _capture.Grab();

    public bool Retrieve(Mat frame) => _capture.Retrieve(frame);

    public void Dispose()
    {
        _capture.Release();
        _capture.Dispose();
    }
}
