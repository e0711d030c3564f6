using ArStudio.Platform.Hosting;
using Xunit;

namespace ArStudio.Platform.Tests.Hosting;

/// <summary>The window's frame deadlines, on a simulated clock: the loop's work, sleeps cut to whole milliseconds.</summary>
public sealed class FramePacerTests
{
    private static readonly TimeSpan Period = TimeSpan.FromSeconds(1.0 / 60);

    /// <summary>Runs <paramref name="frames"/> frames of the given work (ms) the way the window does; returns when each started.</summary>
    private static List<TimeSpan> Run(int frames, Func<int, double> workMs, double oversleepMs = 0, int fps = 60)
    {
        var starts = new List<TimeSpan>();
        TimeSpan now = TimeSpan.Zero, due = now;
        for (int i = 0; i < frames; i++)
        {
            starts.Add(now);
            now += TimeSpan.FromMilliseconds(workMs(i));
            var next = FramePacer.Next(due, now, fps);
            int ms = (int)(next - now).TotalMilliseconds;
            if (ms > 0) now += TimeSpan.FromMilliseconds(ms + oversleepMs);
            due = next;
        }
        return starts;
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(0.4)]   // sleeps that wake a little late
    public void Frames_that_run_a_little_late_are_made_up_so_the_loop_keeps_the_rate(double oversleepMs)
    {
        // Mostly 10 ms of work; every seventh frame 20 ms, past its deadline but by less than a period.
        var starts = Run(601, i => i % 7 == 3 ? 20 : 10, oversleepMs);
        double drift = (starts[600] - 600 * Period).TotalMilliseconds;
        Assert.True(Math.Abs(drift) < Period.TotalMilliseconds, $"600 frames started {drift:0.0} ms off the 60 fps clock");
        // No frame starts more than a period behind its place on that clock.
        for (int i = 0; i < starts.Count; i++)
            Assert.True(starts[i] - i * Period < Period, $"frame {i} started {(starts[i] - i * Period).TotalMilliseconds:0.0} ms late");
    }

    [Fact]
    public void After_a_stall_the_count_starts_again_instead_of_hurrying()
    {
        var starts = Run(40, i => i == 10 ? 100 : 5);
        // The frame after the stall starts at once, the ones after it a period apart, not in a burst.
        for (int i = 12; i < 40; i++)
            Assert.True(starts[i] - starts[i - 1] >= Period - TimeSpan.FromMilliseconds(1), $"frame {i} followed {(starts[i] - starts[i - 1]).TotalMilliseconds:0.0} ms after the one before");
    }

    [Fact]
    public void Without_a_target_rate_the_next_frame_is_due_at_once()
    {
        var now = TimeSpan.FromSeconds(3);
        Assert.Equal(now, FramePacer.Next(TimeSpan.FromSeconds(1), now, 0));
    }
}
