/*
 * Checks a job that does its work off the frame loop and hands the outcome over once, either to a
 * caller that polls TryTake or to one that blocks in Finish. Events hold the work open where a
 * test must look at it while it runs, so those checks do not hang on thread timing.
 */
using ArStudio.Platform.Engine;

namespace ArStudio.Platform.Tests.Engine;

public class OffFrameJobTests
{
    [Fact]
    public void A_job_is_taken_once_done_one_at_a_time_and_the_headless_host_waits_for_it()
    {
        using var t = new TestEngine();
        var job = new OffFrameJob<int>(t.Engine, "a sum");
        using var gate = new ManualResetEventSlim(false);
        job.Start(() => { gate.Wait(); return 42; });
        // The gate is still closed, so the first work cannot have ended and a second start has to
        // be refused.
        Assert.Throws<InvalidOperationException>(() => job.Start(() => 0));
        Assert.False(job.TryTake(out _, out _));
        Assert.True(job.IsBusy);

        gate.Set();
        t.Frames(1); // waits for the job, as for any pending work
        Assert.True(job.TryTake(out int result, out var error));
        Assert.Equal((42, null), (result, error));
        Assert.False(job.IsBusy);
        Assert.False(job.TryTake(out _, out _));
    }

    [Fact]
    public void A_job_that_throws_gives_its_exception_and_finishing_waits_for_it()
    {
        using var t = new TestEngine();
        var job = new OffFrameJob<int>(t.Engine, "a failing sum");
        job.Start(() => { Thread.Sleep(50); throw new InvalidDataException("bad frame"); });
        // Finish returns true for failed work too; the failure is told only by the error. The
        // sleep gives it something to wait for.
        Assert.True(job.Finish(out _, out var error));
        Assert.IsType<InvalidDataException>(error);
        Assert.False(job.IsBusy);
    }

    [Fact]
    public void What_a_running_job_uses_is_released_after_it()
    {
        using var t = new TestEngine();
        var job = new OffFrameJob<int>(t.Engine, "a search");
        using var gate = new ManualResetEventSlim(false);
        bool done = false, releasedAfterDone = false;
        using var released = new ManualResetEventSlim(false);
        job.Start(() => { gate.Wait(); done = true; return 1; });
        // The flag is read inside the callback, because by the time of the assertions it would be
        // true whatever the order had been.
        job.AfterRunning(() => { releasedAfterDone = Volatile.Read(ref done); released.Set(); });
        Assert.False(released.IsSet);
        gate.Set();
        // The limit turns a callback that never comes into a failed test instead of a hang.
        Assert.True(released.Wait(TimeSpan.FromSeconds(10)));
        Assert.True(releasedAfterDone);
    }
}
