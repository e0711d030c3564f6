using System.Numerics;
using ArStudio.App.Shell;
using ArStudio.Platform.Assets;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Rendering;

namespace ArStudio.App.Viewer;

/// <summary>
/// Shows one asset of the store (the key in <see cref="StaticClassVariable.NewSceneObjType"/>):
/// it frames the camera on it, turns it, and cycles its animation states and blend shapes. The
/// cycles count frames since the asset arrived, so frame N always shows the same pose.
/// </summary>
public sealed class ViewerController : Behaviour
{
    public SceneCamera? viewCamera;
    public SceneObject? floor;
    public QuadRenderer? backdrop;
    public int framesPerState = 240;
    public int framesPerShape = 45;
    public float turnDegrees = 35;

    private SceneObject? _instance;
    private Animator? _animator;
    private readonly List<SkinnedMeshRenderer> _faces = new();
    private long _arrivedAt = -1;
    private Vector3 _focus;
    private string _status = "loading...";
    private bool _emits;
    private GpuTexture? _backdropTexture;

    public string? Key { get; private set; }

    /// <summary>True once the asset arrived (or failed to); the view command waits for it before counting frames.</summary>
    public bool IsSettled { get; private set; }

    public bool HasAsset => _instance is not null;

    protected override void Start()
    {
        if (backdrop is not null && Engine.HasGraphics)
        {
            // Row 0 of a quad's texture is its bottom: the lighter colour ends up at the top.
            _backdropTexture = GpuTexture.VerticalGradient(4, 256, new Raylib_cs.Color(30, 34, 58, 255), new Raylib_cs.Color(92, 104, 150, 255));
            backdrop.Material.Texture = _backdropTexture.Texture;
        }
        Key = StaticClassVariable.NewSceneObjType;
        var store = Engine.Services.TryGet<IAssetStore>();
        if (string.IsNullOrEmpty(Key) || store is null)
        {
            _status = store is null ? "no asset store" : "no key given";
            IsSettled = true;
            return;
        }
        store.Instantiate(Key, null, Vector3.Zero, OnLoaded);
    }

    private void OnLoaded(AssetResult<SceneObject> result)
    {
        IsSettled = true;
        if (!result.IsValid || result.Value is null)
        {
            _status = $"cannot show '{Key}': {result.Error}";
            Log.Warning($"Viewer: {_status}");
            return;
        }
        _instance = result.Value;
        _animator = _instance.GetComponent<Animator>();
        if (_animator is not null) _animator.Speed = 0;
        _faces.AddRange(_instance.GetComponentsInChildren<SkinnedMeshRenderer>(includeInactive: true).Where(r => r.BlendShapeCount > 0));
        _arrivedAt = Engine.Time.FrameCount;
        Frame(_instance);
        _status = _instance.Name;
    }

    /// <summary>Aims the camera at the whole asset, head to feet (an avatar's face still shows its shapes).</summary>
    private void Frame(SceneObject instance)
    {
        var (min, max) = ModelBounds.Of(instance) ?? (Vector3.Zero, Vector3.One);
        var size = max - min;
        // Emitters get room for their stream.
        _emits = instance.GetComponentsInChildren<ParticleEmitter>().Any();
        float radius = MathF.Max(size.Length() * 0.5f, 1e-3f) * (_emits ? 2.4f : 1.05f);
        // Aimed a little above the middle, so that the model stands below the status lines at the top.
        _focus = (min + max) / 2 + new Vector3(0, radius * 0.15f, 0);
        if (floor is not null)
        {
            var (allMin, allMax) = (min, max);
            floor.Transform.LocalPosition = new Vector3((allMin.X + allMax.X) / 2, allMin.Y - radius * 0.002f, (allMin.Z + allMax.Z) / 2);
            floor.Transform.LocalScale = new Vector3(MathF.Max(allMax.X - allMin.X, allMax.Z - allMin.Z) * 0.75f);
            floor.SetActive(allMin.Y > -0.05f * radius);
        }
        if (viewCamera is null) return;
        float distance = radius / MathF.Tan(viewCamera.FieldOfView * MathF.PI / 360f) * 1.1f;
        // Models face -z: the camera stands in front of them, a little above, and looks along +z.
        var eye = _focus + new Vector3(0, radius * 0.35f, -distance);
        viewCamera.NearClip = distance * 0.01f;
        viewCamera.FarClip = distance * 20f;
        viewCamera.Transform.Position = eye;
        viewCamera.Transform.Rotation = LookRotation(_focus - eye);
    }

    private static Quaternion LookRotation(Vector3 forward)
    {
        var f = Vector3.Normalize(forward);
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, f));
        var up = Vector3.Cross(f, right);
        var m = new Matrix4x4(right.X, right.Y, right.Z, 0, up.X, up.Y, up.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    protected override void Frame()
    {
        // Opened on its own (no menu to go back to), the viewer is one screen: the back key closes it.
        if (Engine.Input.GetKeyUp(Platform.Engine.Key.Escape) && Engine.Scenes.FindObjectOfType<TestMain>() is null) Engine.Quit();
        if (_instance is null || _arrivedAt < 0) return;
        long f = Engine.Time.FrameCount - _arrivedAt;
        // Turn about the model's centre: a sway for faces, a full turn for the rest.
        float sway = turnDegrees * MathF.Sin(f * MathF.Tau / 360f);
        float yaw = _faces.Count > 0 ? sway : _emits ? 30 + sway : f * 0.6f;
        _instance.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);

        if (_animator is { States.Count: > 0 } animator)
        {
            var states = animator.States.ToList();
            string state = states[(int)(f / framesPerState % states.Count)];
            if (animator.CurrentState != state) animator.Play(state);
            animator.StateTime = f % framesPerState / 60f;
        }
        foreach (var face in _faces)
        {
            int shape = (int)(f / framesPerShape % face.BlendShapeCount);
            float phase = f % framesPerShape / (float)framesPerShape;
            for (int i = 0; i < face.BlendShapeCount; i++)
                face.SetBlendShapeWeight(i, i == shape ? 100f * MathF.Sin(phase * MathF.PI) : 0f);
        }
    }

    protected override void Destroyed()
    {
        _backdropTexture?.Dispose();
        _backdropTexture = null;
    }

    protected override void Gui(IOverlay overlay)
    {
        overlay.Panel(new ScreenRect(12, 12, MathF.Min(920f, Engine.ScreenWidth - 24f), 82));
        overlay.Label(new ScreenRect(24, 20, 900, 36), $"{Key}  -  {_status}");
        if (_instance is null) return;
        var line = _animator?.CurrentState is { } s ? $"state: {s}" : "";
        foreach (var face in _faces)
            for (int i = 0; i < face.BlendShapeCount; i++)
                if (face.GetBlendShapeWeight(i) > 1) line += $"   {face.GetBlendShapeName(i)} {face.GetBlendShapeWeight(i):0}";
        overlay.Label(new ScreenRect(24, 58, 900, 28), line);
    }
}
