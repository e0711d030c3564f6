using ArStudio.Platform.Engine;
using ArStudio.Platform.Rendering;

namespace ArStudio.App.ArHead;

/// <summary>
/// How visible the head anchor's content is: it stays through brief misses of the face (the pose is
/// held), fades out once no face has been found for <see cref="FaceLostSeconds"/>, so the item does not
/// hang frozen in empty space, and fades back in when a face returns.
/// </summary>
public sealed class FaceLossFade
{
    public const float FaceLostSeconds = 0.5f;
    public const float FadeSeconds = 0.25f;

    private double _lastFace = double.NegativeInfinity;

    /// <summary>0 (gone) to 1 (fully shown).</summary>
    public float Opacity { get; private set; }

    /// <summary>A face was found at <paramref name="now"/> (seconds).</summary>
    public void FaceSeen(double now) => _lastFace = now;

    /// <summary>Moves the opacity towards shown or gone by <paramref name="deltaSeconds"/>; true when it changed.</summary>
    public bool Advance(double now, float deltaSeconds)
    {
        float target = now - _lastFace <= FaceLostSeconds ? 1f : 0f;
        float step = deltaSeconds / FadeSeconds;
        float next = target > Opacity ? MathF.Min(target, Opacity + step) : MathF.Max(target, Opacity - step);
        bool changed = next != Opacity;
        Opacity = next;
        return changed;
    }

    /// <summary>Gives every mesh under <paramref name="root"/>, shown or not, the opacity.</summary>
    public static void Apply(SceneObject root, float opacity)
    {
        foreach (var mesh in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true)) mesh.Opacity = opacity;
        foreach (var mesh in root.GetComponentsInChildren<SkinnedMeshRenderer>(includeInactive: true)) mesh.Opacity = opacity;
    }
}
