using System.Numerics;
using ArStudio.Platform.Engine;

namespace ArStudio.Platform.Ui;

/// <summary>
/// Which UI element lies under a screen point (pixels from the bottom-left, y up, as the engine's input
/// gives them): the topmost in draw order that blocks the pointer. The UI lays out top-down; the
/// point is turned into that space here.
/// </summary>
public static class UiHitTest
{
    /// <summary>True when a point (a touch or the pointer) is over a UI element that blocks it, so scene controls should leave it alone.</summary>
    public static bool IsPointerOverUi(AppEngine engine, Vector2 position) => Raycast(engine, position) is not null;

    /// <summary>The element hit at screen point <paramref name="position"/>, or null: canvases above the overlay first, then from the highest sort order down, elements from the last drawn.</summary>
    public static UiElement? Raycast(AppEngine engine, Vector2 position) => RaycastTopDown(engine, engine.Input.ToTopDown(position));

    /// <summary>As <see cref="Raycast"/>, for a point already in the UI's top-down pixels.</summary>
    internal static UiElement? RaycastTopDown(AppEngine engine, Vector2 position)
    {
        var canvases = engine.Scenes.FindObjectsOfType<Canvas>().Where(c => c.IsShown)
            .OrderByDescending(c => c.AboveOverlay).ThenByDescending(c => c.SortOrder);
        foreach (var canvas in canvases)
        {
            var elements = UiTree.Walk(canvas);
            for (int i = elements.Count - 1; i >= 0; i--)
            {
                var e = elements[i];
                if (!e.BlocksRaycasts || !e.Rect.Contains(position)) continue;
                if (e.Clip is { } clip && !clip.Contains(position)) continue;
                if (e.Object.GetComponents<UiGraphic>().Any(g => g.RaycastTarget)) return e;
            }
        }
        return null;
    }

    /// <summary>The nearest component of type T on the hit object or above it, up to its canvas.</summary>
    public static T? HandlerFor<T>(SceneObject hit) where T : class
    {
        for (var o = hit; o is not null; o = o.Parent)
        {
            if (o.GetComponent<T>() is { } handler) return handler;
            if (o.GetComponent<Canvas>() is not null) break;
        }
        return null;
    }
}
