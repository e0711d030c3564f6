using ArStudio.Platform.Engine;

namespace ArStudio.Platform.Assets;

/// <summary>
/// Rides on the root of an asset-store instance and hands its textures back when the instance is
/// destroyed, however that happens (released, or gone with its scene or its parent).
/// </summary>
internal sealed class InstanceTextures(Action<SceneObject> returned) : Component, IDisposable
{
    private bool _returned;

    public void Dispose()
    {
        if (_returned) return;
        _returned = true;
        returned(Owner);
    }
}
