using System.Numerics;
using ArStudio.Platform.Engine;

namespace ArStudio.Platform.Rendering;

/// <summary>
/// A mesh that follows bones and blends morph targets on the CPU. Blend-shape weights run from
/// 0 to 100 (100 = the full target). Each drawn frame the weighted offsets are added to the rest
/// shape, the result is skinned to the bones' current world placement and uploaded to the GPU.
/// Without bones the mesh follows its own object.
/// </summary>
public sealed class SkinnedMeshRenderer : Component, IDrawable3D, IDisposable
{
    private readonly Vector3[] _restPositions;
    private readonly Vector3[] _restNormals;
    private readonly Vector3[][] _targetPositions;
    private readonly Vector3[][] _targetNormals;
    private readonly string[] _targetNames;
    private readonly float[] _weights;
    private readonly int[]? _joints;
    private readonly float[]? _jointWeights;
    private readonly Matrix4x4[] _inverseBind;
    private readonly Matrix4x4[] _skin;
    private readonly Vector3[] _positions;
    private readonly Vector3[] _normals;
    private readonly Vector3[] _morphedPositions;
    private readonly Vector3[] _morphedNormals;
    private GpuMesh? _gpu;

    public SkinnedMeshRenderer(string meshName, Vector3[] positions, Vector3[] normals, Vector2[] texCoords,
        Vector3[][] targetPositions, Vector3[][] targetNormals, string[] targetNames, float[] defaultWeights,
        Transform[] bones, Matrix4x4[] inverseBind, int[]? joints, float[]? jointWeights, SurfaceMaterial material, bool upload)
    {
        MeshName = meshName;
        _restPositions = positions;
        _restNormals = normals;
        _targetPositions = targetPositions;
        _targetNormals = targetNormals;
        _targetNames = targetNames;
        _weights = (float[])defaultWeights.Clone();
        Bones = bones;
        _inverseBind = inverseBind;
        _joints = joints;
        _jointWeights = jointWeights;
        _skin = new Matrix4x4[bones.Length];
        _positions = new Vector3[positions.Length];
        _normals = new Vector3[positions.Length];
        _morphedPositions = new Vector3[positions.Length];
        _morphedNormals = new Vector3[positions.Length];
        Material = material;
        if (upload) _gpu = new GpuMesh(positions, normals, texCoords, dynamic: true);
    }

    public string MeshName { get; }
    public SurfaceMaterial Material { get; }

    /// <summary>The bones the vertices follow, in joint order (empty: the mesh follows its own object).</summary>
    public IReadOnlyList<Transform> Bones { get; }

    public int VertexCount => _restPositions.Length;

    public int BlendShapeCount => _weights.Length;

    public string GetBlendShapeName(int index) => _targetNames[index];

    /// <summary>Index of the blend shape with this name, or −1.</summary>
    public int GetBlendShapeIndex(string name) => Array.IndexOf(_targetNames, name);

    public float GetBlendShapeWeight(int index) => _weights[index];

    /// <summary>Sets a weight (0..100); an index out of range is refused with an exception, as a wrong index is a programming fault.</summary>
    public void SetBlendShapeWeight(int index, float weight)
    {
        if ((uint)index >= (uint)_weights.Length)
            throw new ArgumentOutOfRangeException(nameof(index), $"'{Owner.Name}' has {_weights.Length} blend shapes, not index {index}");
        _weights[index] = weight;
    }

    /// <summary>World-space positions from the last <see cref="UpdateVertices"/>.</summary>
    public ReadOnlySpan<Vector3> Positions => _positions;

    /// <summary>Blends the morph targets into the rest shape and skins the result to the bones' current placement.</summary>
    public void UpdateVertices()
    {
        int n = _restPositions.Length;
        _restPositions.AsSpan().CopyTo(_morphedPositions);
        _restNormals.AsSpan().CopyTo(_morphedNormals);
        for (int t = 0; t < _weights.Length; t++)
        {
            float w = _weights[t] / 100f;
            if (w == 0) continue;
            var dp = _targetPositions[t];
            var dn = _targetNormals[t];
            for (int i = 0; i < n; i++)
            {
                _morphedPositions[i] += dp[i] * w;
                _morphedNormals[i] += dn[i] * w;
            }
        }

        if (_joints is null || _jointWeights is null || Bones.Count == 0)
        {
            var world = Transform.LocalToWorld;
            for (int i = 0; i < n; i++)
            {
                _positions[i] = Vector3.Transform(_morphedPositions[i], world);
                _normals[i] = Vector3.TransformNormal(_morphedNormals[i], world);
            }
            return;
        }
        for (int j = 0; j < _skin.Length; j++) _skin[j] = _inverseBind[j] * Bones[j].LocalToWorld;
        for (int i = 0; i < n; i++)
        {
            Vector3 p = default, nrm = default;
            int o = i * 4;
            for (int k = 0; k < 4; k++)
            {
                float w = _jointWeights[o + k];
                if (w == 0) continue;
                ref var m = ref _skin[_joints[o + k]];
                p += Vector3.Transform(_morphedPositions[i], m) * w;
                nrm += Vector3.TransformNormal(_morphedNormals[i], m) * w;
            }
            _positions[i] = p;
            _normals[i] = nrm;
        }
    }

    /// <summary>Scales the material's alpha for this renderer alone (a fade); 0 draws nothing.</summary>
    public float Opacity { get; set; } = 1f;

    public void Draw(RenderContext context)
    {
        if (_gpu is null || Opacity <= 0f) return;
        UpdateVertices();
        _gpu.Update(_positions, _normals);
        // Skinned vertices are already in world space.
        _gpu.Draw(Material, Matrix4x4.Identity, Opacity);
    }

    public void Dispose()
    {
        _gpu?.Dispose();
        _gpu = null;
    }
}
