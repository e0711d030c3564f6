using ArStudio.Platform.Engine;
using ArStudio.Platform.Rendering;

namespace Kaomi;

/// <summary>
/// What the animation stages drive on an avatar instance: the animator on its root, its head bone (the last
/// active "spine.006" in hierarchy order) and the face mesh on the root's direct child "FACE_DEF". A part the
/// avatar lacks is null; the stage that needs it stays idle.
/// </summary>
public sealed record AvatarParts(Animator? Animator, Transform? HeadBone, SkinnedMeshRenderer? Face)
{
    public const string HeadBoneName = "spine.006";
    public const string FaceName = "FACE_DEF";

    public static AvatarParts None { get; } = new(null, null, null);

    public static AvatarParts Find(SceneObject root)
    {
        Transform? head = null;
        Visit(root, ref head);
        var face = root.Children.FirstOrDefault(c => c.Name == FaceName && !c.IsDestroyed)?.GetComponent<SkinnedMeshRenderer>();
        return new AvatarParts(root.GetComponent<Animator>(), head, face);
    }

    // Depth first over active nodes; the walk goes on after a match, so the last one wins.
    private static void Visit(SceneObject node, ref Transform? head)
    {
        if (!node.ActiveSelf || node.IsDestroyed) return;
        if (node.Name == HeadBoneName) head = node.Transform;
        foreach (var child in node.Children) Visit(child, ref head);
    }
}
