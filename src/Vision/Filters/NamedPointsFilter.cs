using OpenCvSharp;

namespace ArStudio.Vision.Filters;

/// <summary>
/// A point filter chosen by name, as the track command and the measurements name them: lowpass, kalman,
/// opticalflow, of+lp (optical flow, then the dead band on its output) and oneeuro.
/// </summary>
public sealed class NamedPointsFilter : IDisposable
{
    public static readonly IReadOnlyList<string> Names = ["lowpass", "kalman", "opticalflow", "of+lp", "oneeuro"];

    private readonly PointsFilterBase first;
    private readonly LowPassPointsFilter? then;
    private readonly List<Point2f> between = [];

    private NamedPointsFilter(string name, PointsFilterBase first, LowPassPointsFilter? then)
    {
        Name = name;
        this.first = first;
        this.then = then;
    }

    public string Name { get; }

    /// <summary>The last output; null until a frame with points was filtered.</summary>
    public List<Point2f>? Output { get; private set; }

    /// <summary>The filter for this name and point count, or null for a name not in <see cref="Names"/>.</summary>
    public static NamedPointsFilter? Create(string name, int numberOfElements, IVisionLog? log = null) => name switch
    {
        "lowpass" => new(name, new LowPassPointsFilter(numberOfElements, log), null),
        "kalman" => new(name, new KFPointsFilter(numberOfElements, log), null),
        "opticalflow" => new(name, new OFPointsFilter(numberOfElements, log), null),
        "of+lp" => new(name, new OFPointsFilter(numberOfElements, log), new LowPassPointsFilter(numberOfElements, log)),
        "oneeuro" => new(name, new OneEuroPointsFilter(numberOfElements, log), null),
        _ => null,
    };

    /// <summary>
    /// Filters one frame's points (null: no face, the output and history are kept) shown at the given media
    /// time, and returns the output. The input list is not changed.
    /// </summary>
    public List<Point2f>? Process(Mat frame, IReadOnlyList<Point2f>? points, double mediaSeconds)
    {
        if (points == null)
            return Output;
        if (first is OneEuroPointsFilter oneEuro)
            Output = oneEuro.Process(frame, points, Output, false, mediaSeconds);
        else if (then == null)
            Output = first.Process(frame, points, Output);
        else
            Output = then.Process(frame, first.Process(frame, points, between), Output);
        return Output;
    }

    public void Dispose()
    {
        first.Dispose();
        then?.Dispose();
    }
}
