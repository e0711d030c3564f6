using System.Numerics;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Ui;

namespace Kaomi;

/// <summary>
/// The avatar scene's orbit camera, on the camera whose parent is the pivot: one finger turns the pivot about its
/// vertical axis and raises or lowers the camera, two fingers pinch it nearer or farther. Nothing moves while the
/// first finger is not moving or is over the UI.
/// </summary>
public sealed class CameraTouchController : Behaviour
{
    public const float MinHeight = -2f, MaxHeight = 2f;
    public const float MinDepth = -5f, MaxDepth = 5f;

    /// <summary>Vertical movement: −Δy × moveSpeed / 10 world units per frame.</summary>
    public float moveSpeed = 0.01f;

    /// <summary>Degrees of pivot turn per pixel of horizontal drag.</summary>
    public float rotateSpeed = 0.3f;

    /// <summary>Depth change: pinch difference × zoomSpeed / 10 world units.</summary>
    public float zoomSpeed = 0.03f;

    protected override void Frame()
    {
        var touches = Engine.Input.Touches;
        if (touches.Count == 0) return;
        var first = touches[0];
        if (first.Phase != TouchPhase.Moved) return;
        if (UiHitTest.IsPointerOverUi(Engine, first.Position)) return;
        if (touches.Count == 1) Orbit(first.DeltaPosition);
        else if (touches.Count == 2) Zoom(first, touches[1]);
    }

    private void Orbit(Vector2 delta)
    {
        Transform.Parent?.Rotate(new Vector3(0, delta.X * rotateSpeed, 0));
        Transform.Position += new Vector3(0, -delta.Y * moveSpeed / 10f, 0);
        var local = Transform.LocalPosition;
        Transform.LocalPosition = local with { Y = Math.Clamp(local.Y, MinHeight, MaxHeight) };
    }

    private void Zoom(Touch t0, Touch t1)
    {
        float before = Vector2.Distance(t0.Position - t0.DeltaPosition, t1.Position - t1.DeltaPosition);
        float now = Vector2.Distance(t0.Position, t1.Position);
        var local = Transform.LocalPosition;
        Transform.LocalPosition = local with { Z = Math.Clamp(local.Z + (before - now) * zoomSpeed / 10f, MinDepth, MaxDepth) };
    }
}
