using System.Numerics;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Rendering;
using OpenCvSharp;
using Raylib_cs;

namespace ArStudio.App.ArHead;

/// <summary>
/// The camera picture as a unit quad in its object's xy plane (the object's scale gives it the frame's
/// size): an RGBA texture without mip levels, refreshed in place. Frame row 0 is drawn at the top, so
/// the frame is uploaded as it is. Without graphics only the texture's size is kept.
/// </summary>
public sealed class BackdropQuad : Component, IDrawable3D
{
    private Texture2D _texture;
    private bool _onGpu;

    public bool HasTexture { get; private set; }
    public int TextureWidth { get; private set; }
    public int TextureHeight { get; private set; }

    /// <summary>Frames uploaded since the texture was created.</summary>
    public long Uploads { get; private set; }

    public unsafe void CreateTexture(int width, int height)
    {
        DestroyTexture();
        TextureWidth = width;
        TextureHeight = height;
        HasTexture = true;
        Uploads = 0;
        if (!Engine.HasGraphics) return;
        uint id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        _texture = new Texture2D { Id = id, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetTextureFilter(_texture, TextureFilter.Bilinear);
        _onGpu = id != 0;
    }

    /// <summary>Copies a continuous RGBA frame of the texture's size into the texture.</summary>
    public unsafe void Upload(Mat rgba)
    {
        if (!HasTexture) return;
        if (rgba.Cols != TextureWidth || rgba.Rows != TextureHeight || rgba.Type() != MatType.CV_8UC4 || !rgba.IsContinuous())
            throw new ArgumentException($"Expected a continuous {TextureWidth}x{TextureHeight} RGBA frame, got {rgba.Type()} {rgba.Cols}x{rgba.Rows}.");
        Uploads++;
        if (_onGpu) Raylib.UpdateTexture(_texture, (void*)rgba.Data);
    }

    public void DestroyTexture()
    {
        if (_onGpu) Raylib.UnloadTexture(_texture);
        _onGpu = false;
        HasTexture = false;
        TextureWidth = TextureHeight = 0;
    }

    public unsafe void Draw(RenderContext context)
    {
        if (!_onGpu) return;
        var world = Transform.LocalToWorld;
        Rlgl.PushMatrix();
        Rlgl.MultMatrixf((float*)&world);
        Rlgl.SetTexture(_texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.Normal3f(0, 0, -1);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(-0.5f, 0.5f, 0);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(-0.5f, -0.5f, 0);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(0.5f, -0.5f, 0);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(0.5f, 0.5f, 0);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.PopMatrix();
    }
}
