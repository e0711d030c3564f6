/*
 * Checks scene switching and object lookup on two small registered scenes. LoadNow switches at
 * once and serves as set-up, Load takes effect at the end of the frame, and LoadAsync takes one
 * frame more. A switch destroys the objects of the old scene, including those a test added, unless
 * their root is kept across loads. The lookup test relies on scene A's inactive branch to tell
 * active objects from all objects.
 */
using ArStudio.Platform.Engine;

namespace ArStudio.Platform.Tests.Engine;

public class SceneManagerTests
{
    /// <summary>
    /// Scene A is A-root, then hidden, then leaf. Only hidden is switched off, so leaf counts as
    /// inactive through its parent alone. Scene B has a single root, which makes it easy to see
    /// which scene is loaded.
    /// </summary>
    private static TestEngine WithScenes()
    {
        var t = new TestEngine();
        t.Engine.Scenes.Register("A", e =>
        {
            var root = new SceneObject(e, "A-root") { Tag = "a" };
            var hidden = new SceneObject(e, "hidden", root);
            hidden.SetActive(false);
            new SceneObject(e, "leaf", hidden).AddComponent<Marker>();
        });
        t.Engine.Scenes.Register("B", e => new SceneObject(e, "B-root"));
        return t;
    }

    private sealed class Marker : Behaviour { }

    [Fact]
    public void An_immediate_load_takes_effect_at_the_end_of_the_frame()
    {
        using var t = WithScenes();
        t.Engine.Scenes.LoadNow("A");
        var probe = new SceneObject(t.Engine, "probe");
        t.Engine.Scenes.Load("B");
        // Load has only noted the request, so A is still active until the frame has run.
        Assert.Equal("A", t.Engine.Scenes.ActiveSceneName);
        t.Frames(1);
        Assert.Equal("B", t.Engine.Scenes.ActiveSceneName);
        Assert.True(probe.IsDestroyed);
        Assert.NotNull(t.Engine.Scenes.Find("B-root"));
        Assert.Null(t.Engine.Scenes.FindIncludingInactive("A-root"));
    }

    [Fact]
    public void An_asynchronous_load_completes_a_frame_later_with_its_callback_after_the_switch()
    {
        using var t = WithScenes();
        t.Engine.Scenes.LoadNow("A");
        string? seenInCallback = null;
        t.Engine.Scenes.LoadAsync("B", load => seenInCallback = $"{load.SceneName}:{load.Succeeded}:{t.Engine.Scenes.ActiveSceneName}");
        t.Frames(1);
        Assert.Null(seenInCallback);
        Assert.Equal("A", t.Engine.Scenes.ActiveSceneName);
        // The second frame makes the switch first and then calls back, which is why the callback
        // already reads B as the active scene.
        t.Frames(1);
        Assert.Equal("B:True:B", seenInCallback);
    }

    [Fact]
    public void Objects_kept_across_loads_survive_with_their_children_and_state()
    {
        using var t = WithScenes();
        t.Engine.Scenes.LoadNow("A");
        var kept = new SceneObject(t.Engine, "kept");
        var child = new SceneObject(t.Engine, "child", kept);
        var marker = child.AddComponent<Marker>();
        t.Engine.KeepAcrossLoads(child);   // marks the root
        t.Engine.Scenes.Load("B");
        t.Frames(2);
        Assert.False(kept.IsDestroyed);
        // Scene B has no marker of its own, so the one found must be the kept one. Being the same
        // instance shows that it was carried over and not rebuilt.
        Assert.Same(marker, t.Engine.Scenes.FindObjectOfType<Marker>());
        Assert.True(kept.KeepAcrossLoads);
    }

    [Fact]
    public void Unknown_scene_names_are_refused_with_an_error_and_nothing_changes()
    {
        using var t = WithScenes();
        t.Engine.Scenes.LoadNow("A");
        // An unknown name does not throw; it shows only as an error in the log, while A stays
        // active.
        t.Engine.Scenes.Load("Nope");
        t.Frames(1);
        Assert.Equal("A", t.Engine.Scenes.ActiveSceneName);
        Assert.Contains(t.Lines, l => l.Level == LogLevel.Error && l.Line.Contains("'Nope'"));
    }

    [Fact]
    public void Finding_covers_names_paths_tags_and_types_with_and_without_inactive_objects()
    {
        using var t = WithScenes();
        t.Engine.Scenes.LoadNow("A");
        var s = t.Engine.Scenes;
        Assert.Null(s.Find("leaf"));
        Assert.Equal("leaf", s.FindIncludingInactive("leaf")?.Name);
        // Looking up by path reaches inactive objects too, with or without a leading slash. Every
        // level must be named: "A-root/leaf" leaves out hidden and finds nothing.
        Assert.Equal("leaf", s.FindByPath("A-root/hidden/leaf")?.Name);
        Assert.Equal("leaf", s.FindByPath("/A-root/hidden/leaf")?.Name);
        Assert.Null(s.FindByPath("A-root/leaf"));
        Assert.Equal("A-root", s.FindWithTag("a")?.Name);
        // The only marker sits on leaf, below the inactive object, so the plain search must miss
        // it.
        Assert.Null(s.FindObjectOfType<Marker>());
        Assert.NotNull(s.FindObjectOfType<Marker>(includeInactive: true));
        Assert.Equal("A-root/hidden/leaf", s.FindIncludingInactive("leaf")!.Path);
    }
}
