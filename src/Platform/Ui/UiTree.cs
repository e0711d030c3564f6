/*
 * Builds a flat list of a canvas's active elements, each with its pixel rectangle, clip, alpha and
 * input flags. Walk seeds the recursion with the canvas's screen area, and Visit derives each
 * child's entry from its parent's. Layout is part of the walk, so walking also moves scrolled
 * content.
 */
using ArStudio.Platform.Engine;

namespace ArStudio.Platform.Ui;

/// <summary>
/// Walks a canvas's tree in draw order (parents before children, siblings in order), laying it
/// out on the way: grids place their children, scroll views move their content. Inactive objects
/// and canvases nested below (they draw themselves) are skipped.
/// </summary>
public static class UiTree
{
    public static List<UiElement> Walk(Canvas canvas)
    {
        var list = new List<UiElement>();
        var root = canvas.Owner;
        var area = canvas.ScreenArea;
        var start = new UiElement(root, area, null, 1f, true, true);
        Visit(root, start, canvas.Scale, list, isRoot: true);
        return list;
    }

    private static void Visit(SceneObject obj, UiElement parent, float scale, List<UiElement> list, bool isRoot)
    {
        if (!obj.ActiveInHierarchy) return;
        if (!isRoot && obj.GetComponent<Canvas>() is not null) return;

        var rect = isRoot ? parent.Rect : obj.GetComponent<UiRect>()?.Layout(parent.Rect, scale) ?? parent.Rect;
        float alpha = parent.Alpha;
        bool blocks = parent.BlocksRaycasts, interactable = parent.Interactable;
        if (obj.GetComponent<UiCanvasGroup>() is { } group)
        {
            // Alpha multiplies down the tree, so 0.5 inside 0.5 gives 0.25; a flag once false
            // stays false for all descendants.
            alpha *= Math.Clamp(group.Alpha, 0f, 1f);
            blocks &= group.BlocksRaycasts;
            interactable &= group.Interactable;
        }
        var element = new UiElement(obj, rect, parent.Clip, alpha, blocks, interactable);
        list.Add(element);

        // Both run before the children are visited, so that those are laid out from positions set
        // in this walk.
        obj.GetComponent<UiGridLayout>()?.Arrange(rect, scale);
        obj.GetComponent<UiScrollView>()?.Arrange(rect, scale);
        var childClip = parent.Clip;
        if (obj.GetComponent<UiMask>() is not null || obj.GetComponent<UiScrollView>() is not null)
            childClip = childClip is { } outer ? Intersect(outer, rect) : rect;

        // A mask or scroll view clips its children only; its own entry keeps the parent's clip.
        var forChildren = element with { Clip = childClip };
        // The copy keeps the loop valid if a ValueChanged handler, raised while arranging, changes
        // the child list.
        foreach (var child in obj.Children.ToArray()) Visit(child, forChildren, scale, list, isRoot: false);
    }

    public static ScreenRect Intersect(ScreenRect a, ScreenRect b)
    {
        float x = MathF.Max(a.X, b.X), y = MathF.Max(a.Y, b.Y);
        float r = MathF.Min(a.X + a.Width, b.X + b.Width), btm = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        // Disjoint spans such as 0 to 10 and 20 to 30 give 10 - 20 = -10, which becomes an empty
        // size.
        return new ScreenRect(x, y, MathF.Max(0, r - x), MathF.Max(0, btm - y));
    }
}
