using System.Numerics;
using ArStudio.Platform.Engine;

namespace ArStudio.Platform.Rendering;

/// <summary>What a 3D drawable needs for one camera pass: the camera and its matrices (row-vector convention).</summary>
public sealed record RenderContext(AppEngine Engine, SceneCamera Camera, Matrix4x4 View, Matrix4x4 Projection)
{
    public Matrix4x4 ViewProjection => View * Projection;

    /// <summary>A System.Numerics world matrix in the form raylib's draw calls take.</summary>
    public static Matrix4x4 ToRaylib(Matrix4x4 world) => Matrix4x4.Transpose(world);
}
