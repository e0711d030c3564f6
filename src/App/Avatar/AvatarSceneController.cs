using System.Numerics;
using ArStudio.App.Shell;
using ArStudio.Platform.Assets;
using ArStudio.Platform.Engine;

namespace Kaomi;

/// <summary>
/// What the avatar scenes' controllers share: at start the landmark model chosen in the example menu, then an
/// avatar from the asset store that the scene's animation stages are pointed at, and the way back to the menu.
/// Of overlapping loads the latest selection wins: an instance that arrives for an older selection, or after
/// the scene has gone, is released at once and never shown.
/// </summary>
public abstract class AvatarSceneController : Behaviour, IAvatarSceneController, IBackButton
{
    /// <summary>The landmark stage, set in the scene.</summary>
    public DlibFaceLandmarkGetter? dlibFaceLandmarkGetter;

    /// <summary>The scene's animation stages, pointed at each avatar that arrives; null leaves the avatar still.</summary>
    public AvatarAnimationStages? animationStages;

    private SceneObject? currentGO;
    private IAssetStore? _store;
    private int _latestRequest;
    private bool _gone;

    /// <summary>The avatar instance on show; null before the first load completes and once it is released.</summary>
    public SceneObject? CurrentAvatar => currentGO is { IsDestroyed: false, IsGoing: false } ? currentGO : null;

    /// <summary>The catalog key shown when the scene starts, or null for none.</summary>
    protected abstract string? StartKey { get; }

    protected override void Start()
    {
        if (dlibFaceLandmarkGetter != null)
        {
            dlibFaceLandmarkGetter.dlibShapePredictorFileName = KaomiExample.dlibShapePredictorFileName;
            dlibFaceLandmarkGetter.dlibShapePredictorMobileFileName = KaomiExample.dlibShapePredictorFileName;
        }
        if (StartKey is { Length: > 0 } key) setARObject(key);
    }

    /// <summary>Shows the avatar with catalog key <paramref name="objType"/> in place of the current one (released now; the new one arrives later).</summary>
    public void setARObject(string objType)
    {
        _store ??= Engine.Services.TryGet<IAssetStore>();
        if (CurrentAvatar is { } shown) _store?.Release(shown);
        int request = ++_latestRequest;
        if (_store is null)
        {
            OnLoadDone(AssetResult<SceneObject>.Failure("no asset store"), objType, request);
            return;
        }
        _store.Instantiate(objType, null, Vector3.Zero, result => OnLoadDone(result, objType, request));
    }

    /// <summary>Completion of the load that request number <paramref name="request"/> started.</summary>
    public void OnLoadDone(AssetResult<SceneObject> obj, string key, int request)
    {
        bool stale = request != _latestRequest || _gone;
        if (!obj.IsValid || obj.Value is null)
        {
            if (!stale) Log.Warning($"{GetType().Name}: the avatar \"{key}\" could not be shown: {obj.Error ?? "no object"}");
            return;
        }
        if (stale)
        {
            _store?.Release(obj.Value);
            return;
        }
        currentGO = obj.Value;
        animationStages?.OnLoadDone(currentGO);
    }

    /// <summary>Loads the example menu in place of this scene.</summary>
    public void OnBackButtonClick() => Engine.Scenes.Load(SceneNames.AvatarSamples);

    protected override void Destroyed() => _gone = true;
}
