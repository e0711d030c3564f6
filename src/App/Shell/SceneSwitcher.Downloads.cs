using ArStudio.Platform.Assets;

namespace ArStudio.App.Shell;

// The start-up check whether catalog content still has to be downloaded.
public sealed partial class SceneSwitcher
{
    private static readonly string[] DownloadCheckKeys = { "Characters/0", "vtuber/0" };

    protected override void Start()
    {
        var store = Engine.Services.TryGet<IAssetStore>();
        if (store is null) return;
        foreach (var key in DownloadCheckKeys)
            store.GetDownloadSize(key, result => OnDownloadSizeKnown(store, key, result));
    }

    private void OnDownloadSizeKnown(IAssetStore store, string checkedKey, AssetResult<long> result)
    {
        if (!result.IsValid || result.Value <= 0) return;
        // Before any selection there is no current key: fetch what the check found missing.
        string key = string.IsNullOrEmpty(StaticClassVariable.NewSceneObjType) ? checkedKey : StaticClassVariable.NewSceneObjType;
        store.DownloadDependencies(key);
    }
}
