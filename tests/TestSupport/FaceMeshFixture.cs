/*
 * Builds a minimal SkinnedMeshRenderer and attaches it to a scene object, for tests that need
 * blend shapes and their weights but no visible deformation.
 */
using System.Numerics;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Rendering;

namespace ArStudio.TestSupport;

/// <summary>A one-triangle face mesh without bones or GPU upload, with the given number of blend shapes.</summary>
public static class FaceMeshFixture
{
    public static SkinnedMeshRenderer Add(SceneObject owner, int blendShapes = 3)
    {
        Vector3[] positions = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY];
        Vector3[] normals = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ];
        // Each target holds three zero vectors, one per vertex. The same arrays serve for both
        // target arguments, and a count of zero gives empty lists.
        var targets = Enumerable.Range(0, blendShapes).Select(_ => new Vector3[3]).ToArray();
        return owner.AddComponent(new SkinnedMeshRenderer("face", positions, normals, new Vector2[3], targets, targets,
            Enumerable.Range(0, blendShapes).Select(i => "shape" + i).ToArray(), new float[blendShapes],
            [], [], null, null, new SurfaceMaterial(), upload: false));
    }
}
