using System.Numerics;
using ArStudio.App.Shell;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Rendering;

namespace ArStudio.App.Ui;

/// <summary>Pins a rendered object to a screen position (pixels from the top-left) every frame.</summary>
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
        var p = camera.ScreenToWorldPoint(new Vector2(sx, sy), -cz, Engine.ScreenWidth, Engine.ScreenHeight);
        var bounds = GetComponent<IBoundsSource>()?.BoundsSize ?? Vector3.Zero;
        Transform.Position = new Vector3(p.X - bounds.X * sx / w, p.Y + bounds.Y * (1f - sy / h), p.Z);
    }
}
