using System.Numerics;
using ArStudio.App.Shell;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Rendering;

namespace ArStudio.App.Ui;

/// <summary>
/// Pins a rendered object to a screen position (pixels from the bottom-left, y up) every frame,
/// shifted by its box's size in proportion to the position (left and up at the bottom-left corner).
/// </summary>
public sealed class ScreenToWorldAlignment : Behaviour
{
    public Vector2 screenPosition;

    protected override void Frame()
    {
        var camera = Engine.Scenes.FindWithTag(DontDestroy.MainCameraTag)?.GetComponent<SceneCamera>();
        if (camera is null) return;
        float sx = screenPosition.X, sy = screenPosition.Y;
        float w = Engine.ScreenWidth, h = Engine.ScreenHeight;
        float cz = camera.Transform.Position.Z;
        var p = camera.ScreenToWorldPoint(Engine.Input.ToTopDown(screenPosition), -cz, Engine.ScreenWidth, Engine.ScreenHeight);
        var bounds = WorldBoundsSize();
        Transform.Position = new Vector3(p.X - bounds.X * sx / w, p.Y + bounds.Y * (1f - sy / h), p.Z);
    }

    /// <summary>Size of the world-space box around the object's mesh (zero without one).</summary>
    private Vector3 WorldBoundsSize()
    {
        if (GetComponent<MeshRenderer>() is not { VertexCount: > 0 } renderer) return Vector3.Zero;
        var (lo, hi) = renderer.LocalBounds;
        var world = Transform.LocalToWorld;
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var corner = Vector3.Transform(new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z), world);
            min = Vector3.Min(min, corner);
            max = Vector3.Max(max, corner);
        }
        return max - min;
    }
}
