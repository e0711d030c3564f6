using System.Numerics;
using ArStudio.Platform.Engine;

namespace ArStudio.Platform.Ui;

/// <summary>
/// The rectangle of a UI element, laid out in its parent's rectangle. Coordinates are UI units,
/// x right and y down from the top-left; anchors are fractions of the parent (0,0 top-left,
/// 1,1 bottom-right). The anchor box's width and height plus <see cref="Size"/> give the size;
/// <see cref="Position"/> moves the pivot away from its reference point in the anchor box.
/// The object's local scale shrinks or grows the rectangle about its pivot.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 Position { get; set; }
    public Vector2 Size { get; set; } = new(100f, 100f);

    /// <summary>The rectangle in screen pixels, laid out from the canvas down.</summary>
    public ScreenRect ScreenRect => Layout(ParentScreenRect(), CanvasScale);

    /// <summary>Width of the laid-out rectangle in UI units.</summary>
    public float Width => ScreenRect.Width / CanvasScale;

    public float Height => ScreenRect.Height / CanvasScale;

    /// <summary>Pixels per UI unit of the canvas above (1 when there is none).</summary>
    public float CanvasScale => Canvas.Above(Owner)?.Scale ?? 1f;

    /// <summary>Lays this rectangle out in a parent rectangle given in pixels.</summary>
    public ScreenRect Layout(ScreenRect parent, float scale)
    {
        float ax0 = parent.X + AnchorMin.X * parent.Width, ax1 = parent.X + AnchorMax.X * parent.Width;
        float ay0 = parent.Y + AnchorMin.Y * parent.Height, ay1 = parent.Y + AnchorMax.Y * parent.Height;
        float w = MathF.Max(0f, ax1 - ax0 + Size.X * scale), h = MathF.Max(0f, ay1 - ay0 + Size.Y * scale);
        float px = ax0 + Pivot.X * (ax1 - ax0) + Position.X * scale;
        float py = ay0 + Pivot.Y * (ay1 - ay0) + Position.Y * scale;
        var s = Transform.LocalScale;
        w *= s.X;
        h *= s.Y;
        return new ScreenRect(px - Pivot.X * w, py - Pivot.Y * h, w, h);
    }

    /// <summary>Fills the parent, inset by the given margins in UI units.</summary>
    public UiRect Stretch(float left = 0f, float top = 0f, float right = 0f, float bottom = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        Position = new Vector2((left - right) / 2f, (top - bottom) / 2f);
        Size = new Vector2(-(left + right), -(top + bottom));
        return this;
    }

    /// <summary>A fixed-size rectangle whose pivot sits at <paramref name="position"/> from an anchor point of the parent.</summary>
    public UiRect Place(Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = pivot;
        Position = position;
        Size = size;
        return this;
    }

    /// <summary>Spans the parent's width along its top edge: margins left and right, <paramref name="top"/> below the edge.</summary>
    public UiRect TopBand(float top, float height, float left = 0f, float right = 0f)
    {
        AnchorMin = new Vector2(0f, 0f);
        AnchorMax = new Vector2(1f, 0f);
        Pivot = new Vector2(0f, 0f);
        Position = new Vector2(left, top);
        Size = new Vector2(-(left + right), height);
        return this;
    }

    /// <summary>Spans the parent's height along its left edge: margins top and bottom, <paramref name="left"/> from the edge.</summary>
    public UiRect LeftBand(float left, float width, float top = 0f, float bottom = 0f)
    {
        AnchorMin = new Vector2(0f, 0f);
        AnchorMax = new Vector2(0f, 1f);
        Pivot = new Vector2(0f, 0f);
        Position = new Vector2(left, top);
        Size = new Vector2(width, -(top + bottom));
        return this;
    }

    /// <summary>Spans the parent's width along its bottom edge: margins left and right, <paramref name="bottom"/> above the edge.</summary>
    public UiRect BottomBand(float bottom, float height, float left = 0f, float right = 0f)
    {
        AnchorMin = new Vector2(0f, 1f);
        AnchorMax = new Vector2(1f, 1f);
        Pivot = new Vector2(0f, 1f);
        Position = new Vector2(left, -bottom);
        Size = new Vector2(-(left + right), height);
        return this;
    }

    private ScreenRect ParentScreenRect()
    {
        for (var p = Owner.Parent; p is not null; p = p.Parent)
        {
            if (p.GetComponent<Canvas>() is { } canvas) return canvas.ScreenArea;
            if (p.GetComponent<UiRect>() is { } rect) return rect.ScreenRect;
        }
        return Canvas.Above(Owner)?.ScreenArea ?? new ScreenRect(0, 0, Engine.ScreenWidth, Engine.ScreenHeight);
    }
}
