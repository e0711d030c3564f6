/*
 * Checks how routines started on a component advance with the engine's frames, through waits for a
 * frame, for scaled seconds or for a condition, and how they end. Steps writes an entry to the
 * host's list at the start and after each wait, made of the routine's name, the step number and
 * the frame count. Tests compare those entries, and since Setup has already run one frame, every
 * routine starts on frame 1.
 */
using ArStudio.Platform.Engine;

namespace ArStudio.Platform.Tests.Engine;

public class RoutineTests
{
    private sealed class Host : Behaviour
    {
        public List<string> Seen { get; } = new();
    }

    /// <summary>
    /// The engine is returned undisposed, so each test takes it over with a using declaration.
    /// </summary>
    private static (TestEngine, Host) Setup()
    {
        var t = new TestEngine();
        var h = new SceneObject(t.Engine, "host").AddComponent<Host>();
        t.Frames(1);
        return (t, h);
    }

    /// <summary>
    /// An iterator's body does not run until it is first advanced, so the entry numbered 0 shows
    /// that the routine was really stepped, not just created. N waits give N + 1 entries if the
    /// routine runs to its end.
    /// </summary>
    private static IEnumerator<RoutineStep?> Steps(Host h, string name, params RoutineStep?[] waits)
    {
        h.Seen.Add($"{name}0@{h.Engine.Time.FrameCount}");
        for (int i = 0; i < waits.Length; i++)
        {
            yield return waits[i];
            h.Seen.Add($"{name}{i + 1}@{h.Engine.Time.FrameCount}");
        }
    }

    [Fact]
    public void The_first_step_runs_at_once_and_a_null_step_waits_exactly_one_frame()
    {
        var (t, h) = Setup();
        using var _ = t;
        h.StartRoutine(Steps(h, "r", null, null));
        Assert.Equal(new[] { "r0@1" }, h.Seen);
        // One frame more than the two waits need, so that a surplus entry would show up.
        t.Frames(3);
        Assert.Equal(new[] { "r0@1", "r1@2", "r2@3" }, h.Seen);
    }

    [Theory]
    [InlineData(1f, 0.5f, 31)]    // 0.5 s at 60 fps: 30 frames after frame 1
    [InlineData(0.5f, 0.5f, 61)]  // half speed: twice the frames
    public void Waiting_seconds_counts_scaled_time(float timeScale, float seconds, long expectedFrame)
    {
        var (t, h) = Setup();
        using var _ = t;
        t.Engine.Time.TimeScale = timeScale;
        h.StartRoutine(Steps(h, "w", RoutineStep.Seconds(seconds)));
        // Enough frames for the slower row too: 0.5 s at half speed takes 60 frames, which ends on
        // frame 61.
        t.Frames(200);
        Assert.Equal($"w1@{expectedFrame}", h.Seen[1]);
    }

    [Fact]
    public void Wait_until_resumes_in_the_frame_the_condition_holds()
    {
        var (t, h) = Setup();
        using var _ = t;
        bool flag = false;
        h.StartRoutine(Steps(h, "u", RoutineStep.Until(() => flag)));
        // Frames 2 to 6 pass with the condition false. It turns true between frames, so frame 7 is
        // the first that can resume the routine.
        t.Frames(5);
        Assert.Single(h.Seen);
        flag = true;
        t.Frames(1);
        Assert.Equal("u1@7", h.Seen[1]);
    }

    [Fact]
    public void Stopping_by_name_stops_only_that_routine_and_stop_all_stops_the_rest()
    {
        var (t, h) = Setup();
        using var _ = t;
        h.StartRoutine(Steps(h, "a", null, null, null), "a");
        h.StartRoutine(Steps(h, "b", null, null, null), "b");
        h.StartRoutine(Steps(h, "c", null, null, null), "c");
        t.Frames(1);
        h.StopRoutine("a");
        t.Frames(1);
        // All three wrote their entry 1 on frame 2. "a" was stopped before frame 3, so only "b"
        // and "c" go on to entry 2.
        Assert.DoesNotContain("a2@3", h.Seen);
        Assert.Contains("b2@3", h.Seen);
        h.StopAllRoutines();
        t.Frames(2);
        Assert.DoesNotContain(h.Seen, l => l.StartsWith("b3") || l.StartsWith("c3"));
        Assert.Equal(0, t.Engine.Routines.Count);
    }

    [Fact]
    public void Deactivating_the_object_ends_its_routines()
    {
        var (t, h) = Setup();
        using var _ = t;
        h.StartRoutine(Steps(h, "d", null, null));
        h.Owner.SetActive(false);
        // Switched back on before any frame has run, so the routine must have been ended by the
        // deactivation itself and not merely paused. Only the entry written at the start remains.
        h.Owner.SetActive(true);
        t.Frames(3);
        Assert.Single(h.Seen);
    }

    [Fact]
    public void A_routine_that_throws_is_ended_and_logged()
    {
        var (t, h) = Setup();
        using var _ = t;
        static IEnumerator<RoutineStep?> Fails()
        {
            // This wait moves the throw into a later frame, so it happens while the engine steps
            // the routine and not inside StartRoutine.
            yield return null;
            throw new InvalidOperationException("bad step");
        }
        h.StartRoutine(Fails(), "failing");
        t.Frames(3);
        Assert.Single(t.Lines, l => l.Level == LogLevel.Error && l.Line.Contains("bad step"));
        Assert.Equal(0, t.Engine.Routines.Count);
    }
}
