using ArStudio.Vision.Filters;
using OpenCvSharp;

namespace ArStudio.Vision.Tests.Filters;

public sealed class OneEuroPointsFilterTests
{
    private static readonly Mat Frame = new(8, 8, MatType.CV_8UC4, Scalar.All(0));

    // One point following x(t), sampled at the given rate on media time; returns (t, output x) per frame.
    private static List<(double T, double X)> Run(Func<double, double> x, double fps, double seconds, double minCutoff, double beta)
    {
        using var filter = new OneEuroPointsFilter(1) { MinCutoff = minCutoff, Beta = beta, DerivativeCutoff = 1.0 };
        var curve = new List<(double, double)>();
        var output = new List<Point2f>();
        for (int f = 0; f <= (int)Math.Round(seconds * fps); f++)
        {
            double t = f / fps;
            filter.Process(Frame, [new Point2f((float)x(t), 50)], output, false, t);
            curve.Add((t, output[0].X));
        }
        return curve;
    }

    [Theory]
    [InlineData(1.0, 0.0)]
    [InlineData(0.5, 0.2)]
    public void A_constant_input_stays_exactly_put(double minCutoff, double beta)
    {
        var curve = Run(_ => 123.25, 30, 3, minCutoff, beta);
        Assert.All(curve, s => Assert.Equal(123.25, s.X));
    }

    [Theory]
    [InlineData(1.0)]
    [InlineData(2.0)]
    [InlineData(4.0)]
    public void Without_beta_a_step_reaches_63_percent_after_the_time_constant_of_the_minimum_cutoff(double minCutoff)
    {
        const double fps = 120;
        var curve = Run(t => t < 0.5 ? 0 : 100, fps, 2, minCutoff, beta: 0);
        double crossing = curve.First(s => s.X >= 100 * (1 - Math.Exp(-1))).T - 0.5;
        double tau = 1 / (2 * Math.PI * minCutoff);
        Assert.InRange(crossing, tau - 1 / fps, tau + 1 / fps);
    }

    [Fact]
    public void A_higher_beta_lags_less_behind_a_moving_point()
    {
        static double LagAtEnd(double beta) => 200 - Run(t => 200 * t, 30, 1, 1.0, beta)[^1].X;
        double none = LagAtEnd(0), some = LagAtEnd(0.01), more = LagAtEnd(0.1);
        Assert.True(none > some && some > more, $"lag {none:F2}, {some:F2}, {more:F2} px");
        Assert.True(more < none / 3, $"lag {none:F2} without beta, {more:F2} with 0.1");
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(0.05)]
    public void The_same_motion_sampled_at_30_and_60_fps_gives_the_same_curve(double beta)
    {
        // Settings under which a frame-clocked filter is clearly off (the control below); the time base is what is tested.
        const double minCutoff = 0.2;
        // A head's sway and a turn, slow enough that the filter's time constant spans several frames at 30 fps.
        static double Motion(double t) => 100 + 20 * Math.Sin(2 * Math.PI * 0.3 * t) + 10 * Math.Tanh(3 * (t - 2));
        var at30 = Run(Motion, 30, 4, minCutoff, beta);
        var at60 = Run(Motion, 60, 4, minCutoff, beta);
        // A filter clocked by frames rather than media time: the 60 fps frames taken as 1/30 s apart.
        var counted = Run(t => Motion(t / 2), 30, 8, minCutoff, beta);
        double differ = 0, differCounted = 0, lag = 0;
        for (int i = 0; i < at30.Count; i++)
        {
            differ = Math.Max(differ, Math.Abs(at30[i].X - at60[2 * i].X));
            differCounted = Math.Max(differCounted, Math.Abs(at30[i].X - counted[2 * i].X));
            lag = Math.Max(lag, Math.Abs(at30[i].X - Motion(at30[i].T)));
        }
        // What is left is the sampling itself (a frame's motion is seen at its end): a small part of the lag,
        // where a frame-clocked filter is off by a large part of it.
        Assert.True(differ < 0.15 * lag, $"curves differ by up to {differ:F3} px; the filter is up to {lag:F2} px from the motion");
        Assert.True(differCounted > 0.15 * lag, $"frame-clocked: {differCounted:F3} px");
    }

    [Fact]
    public void Without_media_times_frames_are_taken_at_the_nominal_rate()
    {
        using var timed = new OneEuroPointsFilter(1);
        using var untimed = new OneEuroPointsFilter(1) { FramesPerSecond = 25 };
        for (int f = 0; f < 20; f++)
        {
            var input = new List<Point2f> { new(10 * f, 0) };
            Assert.Equal(timed.Process(Frame, input, null, false, f / 25.0), untimed.Process(Frame, input));
        }
    }

    [Fact]
    public void A_media_time_that_goes_back_starts_afresh_from_that_frame()
    {
        using var filter = new OneEuroPointsFilter(1);
        for (int f = 0; f < 10; f++)
            filter.Process(Frame, [new Point2f(5 * f, 0)], null, false, f / 30.0);
        Assert.Equal(new Point2f(7, 3), filter.Process(Frame, [new Point2f(7, 3)], null, false, 0)![0]);
    }
}
