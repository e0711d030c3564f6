using ArStudio.Platform.Engine;

namespace ArStudio.Platform.Rendering;

/// <summary>Collects what a frame draws: active cameras in depth order, 3D drawables per layer, UI drawables in order.</summary>
public static class FrameContent
{
    public static IReadOnlyList<SceneCamera> Cameras(AppEngine engine) =>
        engine.Scenes.FindObjectsOfType<SceneCamera>().Where(c => c.IsEnabled).OrderBy(c => c.Depth).ToList();

    public static IEnumerable<IDrawable3D> Drawables(AppEngine engine, SceneCamera camera) =>
        engine.Scenes.AllObjects()
            .Where(o => o.ActiveInHierarchy && (camera.CullingMask & (1 << o.Layer)) != 0)
            .SelectMany(o => o.GetComponents<IDrawable3D>());

    public static IReadOnlyList<IUiDrawable> UiDrawables(AppEngine engine) =>
        engine.Scenes.AllObjects()
            .Where(o => o.ActiveInHierarchy)
            .SelectMany(o => o.GetComponents<IUiDrawable>())
            .OrderBy(d => d.SortOrder)
            .ToList();
}
