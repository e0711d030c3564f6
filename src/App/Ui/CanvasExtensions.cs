using System.Numerics;
using ArStudio.Platform.Ui;

namespace ArStudio.App.Ui;

/// <summary>Fitting raw images into their parents.</summary>
public static class CanvasExtensions
{
    /// <summary>
    /// Sizes the image to fit its nearest parent rectangle with the picture's aspect ratio, leaving
    /// <paramref name="padding"/> (a share of the parent) free; an image turned a quarter fits the
    /// parent's swapped sides. Returns the image's size, unchanged when there is no parent rectangle
    /// or the picture has no height (no aspect ratio).
    /// </summary>
    public static Vector2 SizeToParent(this UiRawImage image, float padding = 0f)
    {
        var own = image.Owner.Rect();
        UiRect? parent = null;
        for (var p = image.Owner.Parent; p is not null && parent is null; p = p.Parent) parent = p.GetComponent<UiRect>();
        if (parent is null) return own.Size;

        int tw = image.Picture?.Width ?? 0, th = image.Picture?.Height ?? 0;
        if (th == 0) return own.Size;
        float rectW = parent.Width, rectH = parent.Height;
        int degrees = (int)MathF.Round(image.Transform.EulerAnglesWorld.Z);
        if (((degrees % 180) + 180) % 180 == 90) (rectW, rectH) = (rectH, rectW);

        float k = 1f - padding, ratio = tw / (float)th;
        float h = k * rectH, w = ratio * h;
        if (w > k * rectW)
        {
            w = k * rectW;
            h = w / ratio;
        }
        own.Size = new Vector2(w, h);
        return own.Size;
    }
}
