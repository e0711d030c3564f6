using ArStudio.Platform.Engine;

namespace ArStudio.Platform.Rendering;

/// <summary>Collects what a frame draws: active cameras in depth order, 3D drawables per layer, UI drawables in order.</summary>
public static class FrameContent
{
    public static IReadOnlyList<SceneCamera> Cameras(AppEngine engine) =>
        Active<SceneCamera>(engine).Where(c => c.IsEnabled).OrderBy(c => c.Depth).ToList();

    public static IEnumerable<IDrawable3D> Drawables(AppEngine engine, SceneCamera camera) =>
        Active<IDrawable3D>(engine).Where(d => (camera.CullingMask & (1 << ((Component)d).Owner.Layer)) != 0);

    public static IReadOnlyList<IUiDrawable> UiDrawables(AppEngine engine) =>
        Active<IUiDrawable>(engine).OrderBy(d => d.SortOrder).ToList();

    /// <summary>The UI drawables of one side of the immediate overlay, in ascending sort order.</summary>
    public static IReadOnlyList<IUiDrawable> UiDrawables(AppEngine engine, bool aboveOverlay) =>
        Active<IUiDrawable>(engine).Where(d => d.AboveOverlay == aboveOverlay).OrderBy(d => d.SortOrder).ToList();

    private static IEnumerable<T> Active<T>(AppEngine engine) where T : class
    {
        var components = engine.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && components[i].Owner.ActiveInHierarchy) yield return t;
    }
}
