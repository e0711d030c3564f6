using ArStudio.Platform.Rendering;
using ArStudio.Platform.Ui;
using OpenCvSharp;

namespace Kaomi;

/// <summary>
/// A stage's debug image: an RGBA texture of the frame's size (no mip levels) shown in a raw-image element,
/// refreshed in place. Without graphics only its size and the uploads are kept, so it is testable headless.
/// </summary>
public sealed class StageDebugTexture : IDisposable
{
    private readonly bool hasGraphics;
    private GpuTexture? texture;

    public StageDebugTexture(int width, int height, bool hasGraphics)
    {
        Width = width;
        Height = height;
        this.hasGraphics = hasGraphics;
        if (!hasGraphics) return;
        texture = GpuTexture.Blank(width, height);
        if (!texture.IsValid) { texture.Dispose(); texture = null; }
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Images copied in so far.</summary>
    public long Uploads { get; private set; }

    public bool Fits(Mat image) => image.Cols == Width && image.Rows == Height;

    /// <summary>Shows the texture in <paramref name="screen"/> and makes the element's object active.</summary>
    public void ShowIn(UiRawImage screen)
    {
        screen.Picture = texture != null ? Sprite.On("debug", texture) : new Sprite("debug", Width, Height, null);
        screen.Owner.SetActive(true);
    }

    /// <summary>Copies an RGBA image of the texture's size in; its first row becomes the picture's top row.</summary>
    public void Upload(Mat rgba)
    {
        if (!Fits(rgba) || rgba.Type() != MatType.CV_8UC4 || !rgba.IsContinuous())
            throw new ArgumentException($"Expected a continuous {Width}x{Height} RGBA image, got {rgba.Type()} {rgba.Cols}x{rgba.Rows}.", nameof(rgba));
        Uploads++;
        texture?.Update(rgba.Data);
    }

    public void Dispose()
    {
        texture?.Dispose();
        texture = null;
    }
}
