/*
 * Checks how the headless host waits for tracked background work between frames, so that the frame
 * a result lands on does not depend on how long the work took. Work that outlasts the timeout is
 * dropped with a warning, quitting cuts a wait short, and a failed task counts as finished.
 */
using ArStudio.Platform.Engine;

namespace ArStudio.Platform.Tests.Engine;

public class PendingWorkTests
{
    /// <summary>Background work that posts its result to the main thread after <paramref name="delayMs"/>.</summary>
    private static Task Load(AppEngine engine, Action onMainThread, int delayMs) => Task.Run(async () =>
    {
        await Task.Delay(delayMs);
        // Posted before the task ends, so once the task is complete its callback is already queued
        // for the main thread.
        engine.Post(onMainThread);
    });

    [Theory]
    [InlineData(0)]
    [InlineData(150)]
    public void The_headless_host_runs_the_next_frame_once_pending_work_came_in_so_it_lands_on_that_frame(int delayMs)
    {
        using var t = new TestEngine();
        t.Frames(1);
        long arrivedOnFrame = -1;
        var second = -1L;
        // Frame 1 has run, so the first load lands on frame 2. The load tracked inside that
        // callback lands on frame 3, with a delay of 0 or 150 ms alike.
        t.Engine.Pending.Track(Load(t.Engine, () =>
        {
            arrivedOnFrame = t.Engine.Time.FrameCount;
            // Work started by a completion is waited for before the frame after.
            t.Engine.Pending.Track(Load(t.Engine, () => second = t.Engine.Time.FrameCount, delayMs), "second load");
        }, delayMs), "first load");

        t.Frames(2);

        Assert.Equal((2L, 3L), (arrivedOnFrame, second));
        Assert.Equal(0, t.Engine.Pending.Count);
    }

    [Fact]
    public void Work_that_does_not_come_in_is_waited_for_once_then_frames_go_on_without_it()
    {
        using var t = new TestEngine();
        t.Host.PendingTimeout = TimeSpan.FromMilliseconds(50);
        var never = new TaskCompletionSource();
        t.Engine.Pending.Track(never.Task, "the never-ending load");

        t.Frames(3);

        Assert.Equal(3, t.Engine.Time.FrameCount);
        Assert.Equal(0, t.Engine.Pending.Count);
        // Three frames but one warning: the work is dropped from tracking after the first timeout,
        // so later frames do not wait for it again.
        var warning = Assert.Single(t.Lines, l => l.Level == LogLevel.Warning);
        Assert.Contains("the never-ending load", warning.Line);
    }

    [Fact]
    public void Quitting_ends_a_wait_and_keeps_the_work_tracked()
    {
        using var t = new TestEngine();
        var never = new TaskCompletionSource();
        t.Engine.Pending.Track(never.Task, "load");
        t.Engine.Quit();

        // Quit was already requested, so this returns without using up the five minutes. It gives
        // the names of the unfinished work, which stays tracked, unlike work the host has given up
        // on.
        var late = t.Engine.Pending.WaitAll(TimeSpan.FromMinutes(5), t.Engine.Quitting);

        Assert.Equal(new[] { "load" }, late);
        Assert.Equal(1, t.Engine.Pending.Count);
    }

    [Fact]
    public void A_failed_load_has_come_in_too()
    {
        using var t = new TestEngine();
        t.Engine.Pending.Track(Task.Run(async () => { await Task.Delay(20); throw new IOException("gone"); }), "load");
        // An empty list means nothing was left unfinished; the task's exception does not come out
        // of the wait.
        Assert.Empty(t.Engine.Pending.WaitAll(TimeSpan.FromSeconds(10)));
    }
}
