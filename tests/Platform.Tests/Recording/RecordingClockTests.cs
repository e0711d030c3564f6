/*
 * Checks that a recording clock adds up only the time it runs, using a counter moved by hand.
 */
using ArStudio.Platform.Recording;
using Xunit;

namespace ArStudio.Platform.Tests.Recording;

public sealed class RecordingClockTests
{
    [Fact]
    public void Counts_only_while_running_across_pauses()
    {
        long now = 1_000;
        var clock = new RecordingClock(paused: true, () => now);
        now += 500;
        Assert.Equal(0, clock.Timestamp);
        clock.Paused = false;
        now += 300;
        Assert.Equal(300, clock.Timestamp);
        // Setting the same state twice must change nothing: 300 stays, and 200 more gives 500.
        clock.Paused = true;
        clock.Paused = true;
        now += 10_000;
        Assert.Equal(300, clock.Timestamp);
        clock.Paused = false;
        clock.Paused = false;
        now += 200;
        Assert.Equal(500, clock.Timestamp);
    }
}
