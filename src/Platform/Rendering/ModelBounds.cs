/*
 * Folds posed skinned vertices and the transformed box corners of rigid meshes into one running
 * world-space min and max.
 */
using System.Numerics;
using ArStudio.Platform.Engine;

namespace ArStudio.Platform.Rendering;

/// <summary>The world-space box around an object's meshes, skinned ones as they are posed now.</summary>
public static class ModelBounds
{
    /// <summary>Null when the object has no mesh.</summary>
    public static (Vector3 Min, Vector3 Max)? Of(SceneObject instance)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var skinned in instance.GetComponentsInChildren<SkinnedMeshRenderer>())
        {
            // Must precede reading Positions, which are folded in untransformed, as world-space
            // points.
            skinned.UpdateVertices();
            foreach (var p in skinned.Positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        }
        foreach (var mesh in instance.GetComponentsInChildren<MeshRenderer>())
        {
            var world = mesh.Transform.LocalToWorld;
            // Rotation can make any corner the extreme, so all eight are transformed; a mesh
            // without vertices has zero bounds and adds its object's origin.
            foreach (var local in Corners(mesh.LocalBounds))
            {
                var corner = Vector3.Transform(local, world);
                min = Vector3.Min(min, corner);
                max = Vector3.Max(max, corner);
            }
        }
        // Still inverted only if no point was folded in.
        return min.X > max.X ? null : (min, max);
    }

    /// <summary>The eight corners of a box.</summary>
    public static IEnumerable<Vector3> Corners((Vector3 Min, Vector3 Max) box)
    {
        var (lo, hi) = box;
        // Bits 0, 1, 2 of i pick X, Y, Z: i = 5 gives (hi.X, lo.Y, hi.Z).
        for (int i = 0; i < 8; i++)
            yield return new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z);
    }
}
