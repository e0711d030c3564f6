using ArStudio.Platform.Engine;

namespace ArStudio.Platform.Rendering;

/// <summary>Collects what a frame draws: active cameras in depth order, 3D drawables per layer, UI drawables in order.</summary>
public static class FrameContent
{
    public static IReadOnlyList<SceneCamera> Cameras(AppEngine engine) =>
        Active<SceneCamera>(engine).Where(c => c.IsEnabled).OrderBy(c => c.Depth).ToList();

    public static IEnumerable<IDrawable3D> Drawables(AppEngine engine, SceneCamera camera) =>
        Active<IDrawable3D>(engine).Where(d => (camera.CullingMask & (1 << ((Component)d).Owner.Layer)) != 0);

    public static IReadOnlyList<IUiDrawable> UiDrawables(AppEngine engine)
    {
        var list = new List<IUiDrawable>();
        UiDrawables(engine, list);
        return list;
    }

    /// <summary>
    /// The UI drawables into <paramref name="into"/> (cleared first), only those of one side of the immediate overlay
    /// when <paramref name="aboveOverlay"/> is given, ascending by sort order and otherwise in the order they were
    /// added: the frame loop reuses one list, so drawing the UI allocates nothing.
    /// </summary>
    public static void UiDrawables(AppEngine engine, List<IUiDrawable> into, bool? aboveOverlay = null)
    {
        into.Clear();
        var components = engine.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is IUiDrawable d && components[i].Owner.ActiveInHierarchy && (aboveOverlay is null || d.AboveOverlay == aboveOverlay))
                into.Add(d);
        // A stable insertion sort: the components come mostly in order already.
        for (int i = 1; i < into.Count; i++)
        {
            var d = into[i];
            int order = d.SortOrder, j = i - 1;
            for (; j >= 0 && into[j].SortOrder > order; j--) into[j + 1] = into[j];
            into[j + 1] = d;
        }
    }

    private static IEnumerable<T> Active<T>(AppEngine engine) where T : class
    {
        var components = engine.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && components[i].Owner.ActiveInHierarchy) yield return t;
    }
}
