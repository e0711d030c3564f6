/*
 * Checks when the engine calls a behaviour's hooks, from creation to destruction, and that one
 * failing component does not disturb the rest. Small recording behaviours note or count their
 * calls; tests build objects, step frames and compare the records. Creation hooks can run inside
 * AddComponent, while destruction asked for during a frame waits until that frame ends. Later
 * tests cover inactive parents, scene loading, faults and repeated destruction.
 */
using ArStudio.Platform.Engine;

namespace ArStudio.Platform.Tests.Engine;

public class LifecycleTests
{
    /// <summary>
    /// Writes down each hook in the order it is called. OnFrame lets a test act, or throw, from
    /// within the frame phase.
    /// </summary>
    private sealed class Recorder : Behaviour
    {
        public List<string> Calls { get; } = new();
        public string Id = "";
        public Action? OnFrame;

        private void Note(string what) => Calls.Add(Id == "" ? what : $"{Id}.{what}");
        protected override void Created() => Note("created");
        protected override void Enabled() => Note("enabled");
        protected override void Start() => Note("start");
        /// <summary>
        /// Notes the call before running the action, so a frame whose action throws is still
        /// counted.
        /// </summary>
        protected override void Frame() { Note("frame"); OnFrame?.Invoke(); }
        protected override void AfterFrame() => Note("after");
        protected override void FixedStep() => Note("fixed");
        protected override void Gui(IOverlay overlay) => Note("gui");
        protected override void Disabled() => Note("disabled");
        protected override void Destroyed() => Note("destroyed");
    }

    [Fact]
    public void A_behaviour_goes_through_every_phase_in_order_and_is_destroyed_at_the_end_of_the_frame()
    {
        using var t = new TestEngine();
        // One frame is as long as one fixed step, so exactly one "fixed" is expected per frame.
        t.Host.StepSeconds = 0.02f;
        var obj = new SceneObject(t.Engine, "thing");
        var r = obj.AddComponent<Recorder>();
        // Both hooks have already run when AddComponent returns, without a frame; start waits for
        // the first frame.
        Assert.Equal(new[] { "created", "enabled" }, r.Calls);

        t.Frames(1);
        Assert.Equal(new[] { "created", "enabled", "start", "fixed", "frame", "after", "gui" }, r.Calls);

        r.OnFrame = () => t.Engine.Destroy(obj);
        r.Calls.Clear();
        t.Frames(1);
        // Destruction waits for the end of the frame: the rest of the frame still runs.
        Assert.Equal(new[] { "fixed", "frame", "after", "gui", "disabled", "destroyed" }, r.Calls);
        Assert.True(obj.IsDestroyed);
        Assert.Null(t.Engine.Scenes.FindIncludingInactive("thing"));
    }

    /// <summary>
    /// The fixed step is 0.02 s: 0.05 s gives two steps and leaves 0.01 s over, while 0.01 s is too
    /// short for one.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 1)]
    [InlineData(0.05f, 2)]   // 0.05 s holds two whole fixed steps; the rest carries over
    [InlineData(0.01f, 0)]
    public void Fixed_steps_follow_scaled_time(float frameSeconds, int expectedFirstFrame)
    {
        using var t = new TestEngine();
        t.Host.StepSeconds = frameSeconds;
        var r = new SceneObject(t.Engine, "o").AddComponent<Recorder>();
        t.Frames(1);
        Assert.Equal(expectedFirstFrame, r.Calls.Count(c => c == "fixed"));
    }

    [Fact]
    public void Disabled_behaviours_are_created_but_not_started_until_enabled()
    {
        using var t = new TestEngine();
        var obj = new SceneObject(t.Engine, "o");
        // Disabled in the initialiser, before it is added, so the enabled hook has no chance to
        // run at creation.
        var r = obj.AddComponent(new Recorder { IsEnabled = false });
        t.Frames(2);
        Assert.Equal(new[] { "created" }, r.Calls);

        r.IsEnabled = true;
        t.Frames(1);
        // Fixed steps are filtered out because their number depends on the frame length, which
        // this test does not set.
        Assert.Equal(new[] { "created", "enabled", "start", "frame", "after", "gui" }, r.Calls.Where(c => c != "fixed"));
    }

    [Fact]
    public void An_inactive_parent_holds_back_creation_and_frames_of_everything_below_it()
    {
        using var t = new TestEngine();
        var parent = new SceneObject(t.Engine, "parent");
        parent.SetActive(false);
        var child = new SceneObject(t.Engine, "child", parent);
        var r = child.AddComponent<Recorder>();
        t.Frames(1);
        // Under an inactive parent even the created hook is held back, unlike a disabled
        // behaviour, which is created.
        Assert.Empty(r.Calls);
        // The child's own flag stays true; only the state worked out through its parents is false.
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        t.Frames(1);
        Assert.Equal(new[] { "created", "enabled", "start", "frame", "after", "gui" }, r.Calls.Where(c => c != "fixed"));

        r.Calls.Clear();
        parent.SetActive(false);
        t.Frames(1);
        // Switching the parent off disables the behaviour but does not destroy it, and no frame
        // hooks follow.
        Assert.Equal(new[] { "disabled" }, r.Calls);
    }

    private sealed class LooksForSibling : Behaviour
    {
        public bool SawSibling;
        /// <summary>
        /// Looks for the other object at the moment of creation, and so records whether it existed
        /// by then.
        /// </summary>
        protected override void Created() => SawSibling = Engine.Scenes.FindIncludingInactive("later") is not null;
    }

    [Fact]
    public void Objects_of_a_scene_are_all_created_before_their_creation_calls_run()
    {
        using var t = new TestEngine();
        LooksForSibling? first = null;
        t.Engine.Scenes.Register("scene", e =>
        {
            // The component is added before "later" exists. If its created hook ran at once, as it
            // does outside a scene load, the sibling would not be found.
            first = new SceneObject(e, "first").AddComponent<LooksForSibling>();
            new SceneObject(e, "later");
        });
        t.Engine.Scenes.LoadNow("scene");
        Assert.True(first!.SawSibling);
    }

    [Fact]
    public void A_failing_behaviour_is_logged_as_one_line_and_the_others_keep_running()
    {
        using var t = new TestEngine();
        var bad = new SceneObject(t.Engine, "bad").AddComponent(new Recorder { OnFrame = () => throw new InvalidOperationException("boom") });
        var good = new SceneObject(t.Engine, "good").AddComponent<Recorder>();
        t.Frames(3);
        // The failing object was added first, yet the good one still gets all three frames.
        Assert.Equal(3, good.Calls.Count(c => c == "frame"));
        // The same fault in every frame is told once in full; its repeats are counted, not printed.
        var told = Assert.Single(t.Lines, l => l.Level == LogLevel.Error && !l.Line.Contains("repeated"));
        Assert.Equal("Recorder.frame on 'bad' failed: InvalidOperationException: boom", told.Line);
    }

    /// <summary>
    /// Has both a destroyed hook and Dispose, and counts each, so a test can tell a skipped release
    /// from a doubled one.
    /// </summary>
    private sealed class Releasable : Behaviour, IDisposable
    {
        public int DestroyedCalls, DisposeCalls;
        public bool ThrowOnDispose;

        protected override void Destroyed() => DestroyedCalls++;

        public void Dispose()
        {
            // Counted before the throw, so a failing release still shows as one call.
            DisposeCalls++;
            if (ThrowOnDispose) throw new InvalidOperationException("release failed");
        }
    }

    /// <summary>
    /// The failing component is reached either directly or through its object; outcome and log line
    /// must be the same.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_component_whose_release_throws_stops_neither_the_frame_nor_later_destructions_nor_the_scene_switch(bool destroyTheComponent)
    {
        using var t = new TestEngine();
        t.Engine.Scenes.Register("next", e => new SceneObject(e, "in next"));
        var faulty = new SceneObject(t.Engine, "faulty");
        var failing = faulty.AddComponent(new Releasable { ThrowOnDispose = true });
        var other = new SceneObject(t.Engine, "other").AddComponent<Releasable>();
        t.Frames(1);

        if (destroyTheComponent) t.Engine.Destroy(failing);
        else t.Engine.Destroy(faulty);
        // Asked for after the failing one, as is the scene load below; both must still be carried
        // out in the same frame.
        t.Engine.Destroy(other.Owner);
        t.Engine.Scenes.Load("next");
        t.Frames(1);

        Assert.Equal((1, 1), (failing.DestroyedCalls, failing.DisposeCalls));
        Assert.Equal((1, 1), (other.DestroyedCalls, other.DisposeCalls));
        Assert.Equal("next", t.Engine.Scenes.ActiveSceneName);
        Assert.NotNull(t.Engine.Scenes.Find("in next"));
        var error = Assert.Single(t.Lines, l => l.Level == LogLevel.Error);
        Assert.Equal("Releasing Releasable on 'faulty' failed: InvalidOperationException: release failed", error.Line);
    }

    /// <summary>
    /// The ways in which two destroy requests can meet on one component: in separate frames or
    /// within one, through the object or directly.
    /// </summary>
    public enum DestroyOrder { ComponentAfterItsObject, ComponentAndObjectInOneFrame, ObjectAndThenComponentInOneFrame, ComponentTwice }

    [Theory]
    [InlineData(DestroyOrder.ComponentAfterItsObject)]
    [InlineData(DestroyOrder.ComponentAndObjectInOneFrame)]
    [InlineData(DestroyOrder.ObjectAndThenComponentInOneFrame)]
    [InlineData(DestroyOrder.ComponentTwice)]
    public void A_component_is_torn_down_once_however_often_and_in_whatever_order_it_is_destroyed(DestroyOrder order)
    {
        using var t = new TestEngine();
        var obj = new SceneObject(t.Engine, "obj");
        var c = obj.AddComponent<Releasable>();
        t.Frames(1);
        switch (order)
        {
            case DestroyOrder.ComponentAfterItsObject:
                // The object and its component are gone after the frame, so the second request
                // meets something already torn down.
                t.Engine.Destroy(obj);
                t.Frames(1);
                t.Engine.Destroy(c);
                break;
            case DestroyOrder.ComponentAndObjectInOneFrame:
                t.Engine.Destroy(c);
                t.Engine.Destroy(obj);
                break;
            case DestroyOrder.ObjectAndThenComponentInOneFrame:
                t.Engine.Destroy(obj);
                t.Engine.Destroy(c);
                break;
            case DestroyOrder.ComponentTwice:
                t.Engine.Destroy(c);
                t.Frames(1);
                t.Engine.Destroy(c);
                break;
        }
        // Carries out requests still waiting, with one more frame in which a second teardown would
        // show.
        t.Frames(2);
        Assert.Equal((1, 1), (c.DestroyedCalls, c.DisposeCalls));
        Assert.DoesNotContain(c, t.Engine.Components);
    }

    [Fact]
    public void An_object_destroyed_before_its_first_frame_never_starts()
    {
        using var t = new TestEngine();
        var obj = new SceneObject(t.Engine, "doomed");
        var child = new SceneObject(t.Engine, "child", obj);
        var r = child.AddComponent<Recorder>();
        // Created and enabled have already run, so the matching disabled and destroyed must
        // follow, for the child too. Unlike a request made from within a frame, this one comes
        // before the first frame, so neither start nor frame is called.
        t.Engine.Destroy(obj);
        t.Frames(2);
        Assert.Equal(new[] { "created", "enabled", "disabled", "destroyed" }, r.Calls);
    }
}
