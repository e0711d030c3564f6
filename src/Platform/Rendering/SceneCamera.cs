using System.Numerics;
using ArStudio.Platform.Engine;
using Raylib_cs;

namespace ArStudio.Platform.Rendering;

/// <summary>How a camera prepares its part of the frame before drawing.</summary>
public enum CameraClear { Color, DepthOnly, Nothing }

/// <summary>
/// A camera on a scene object: it looks along its object's +z with +y up. Cameras draw in
/// ascending <see cref="Depth"/>. Projection maps camera space to OpenGL clip space.
/// </summary>
public sealed class SceneCamera : Component
{
    public float Depth { get; set; }
    public bool Orthographic { get; set; }

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>Half the view's height in world units (orthographic).</summary>
    public float OrthographicSize { get; set; } = 5f;

    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;
    public CameraClear Clear { get; set; } = CameraClear.Color;
    public Color Background { get; set; } = new(30, 32, 44, 255);

    /// <summary>Bit i set: objects on layer i are drawn.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>Mirrors the picture left-right (a front camera shown as a mirror); the winding of faces inverts with it.</summary>
    public bool MirrorHorizontally { get; set; }

    public bool IsEnabled { get; set; } = true;

    public float Aspect(int screenWidth, int screenHeight) => screenHeight <= 0 ? 1f : screenWidth / (float)screenHeight;

    public Matrix4x4 ViewMatrix => Transform.WorldToLocal;

    public Matrix4x4 ProjectionMatrix(float aspect)
    {
        float n = NearClip, f = FarClip;
        Matrix4x4 p;
        if (Orthographic)
        {
            float h = OrthographicSize, w = h * aspect;
            p = new Matrix4x4(
                1f / w, 0, 0, 0,
                0, 1f / h, 0, 0,
                0, 0, 2f / (f - n), 0,
                0, 0, -(f + n) / (f - n), 1);
        }
        else
        {
            float ys = 1f / MathF.Tan(FieldOfView * MathF.PI / 360f), xs = ys / aspect;
            p = new Matrix4x4(
                xs, 0, 0, 0,
                0, ys, 0, 0,
                0, 0, (f + n) / (f - n), 1,
                0, 0, -2f * f * n / (f - n), 0);
        }
        if (MirrorHorizontally) p = Matrix4x4.CreateScale(-1f, 1f, 1f) * p;
        return p;
    }

    /// <summary>The world point under window pixel (x, y; y down from the top) at <paramref name="depth"/> world units in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector2 screen, float depth, int screenWidth, int screenHeight)
    {
        float aspect = Aspect(screenWidth, screenHeight);
        float nx = 2f * screen.X / screenWidth - 1f, ny = 1f - 2f * screen.Y / screenHeight;
        if (MirrorHorizontally) nx = -nx;
        float halfH = Orthographic ? OrthographicSize : depth * MathF.Tan(FieldOfView * MathF.PI / 360f);
        var local = new Vector3(nx * halfH * aspect, ny * halfH, depth);
        return Transform.TransformPoint(local);
    }

    /// <summary>Window pixel (x, y; y down from the top) of a world point and its depth in front of the camera (z).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world, int screenWidth, int screenHeight)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), ViewMatrix * ProjectionMatrix(Aspect(screenWidth, screenHeight)));
        float depth = Vector3.Transform(world, ViewMatrix).Z;
        if (MathF.Abs(clip.W) < 1e-9f) return new Vector3(float.NaN, float.NaN, depth);
        float nx = clip.X / clip.W, ny = clip.Y / clip.W;
        return new Vector3((nx + 1f) / 2f * screenWidth, (1f - ny) / 2f * screenHeight, depth);
    }
}
