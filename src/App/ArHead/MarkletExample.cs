using ArStudio.App.Shell;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Ui;

namespace ArStudio.App.ArHead;

/// <summary>
/// The landmark sample menu's controller: opens the three landmark samples or goes back to the app,
/// and sets the app-wide landmark model preset that the samples read when they start.
/// </summary>
public sealed class MarkletExample : Behaviour
{
    public UiDropdown? dlibShapePredictorNameDropdown;

    protected override void Start()
    {
        if (dlibShapePredictorNameDropdown is null) return;
        dlibShapePredictorNameDropdown.Value = ShapePredictorPreset.DlibShapePredictorNamePreset;
        dlibShapePredictorNameDropdown.ValueChanged += OnDlibShapePredictorNameDropdownValueChanged;
    }

    public void OnDlibShapePredictorNameDropdownValueChanged(int result) => ShapePredictorPreset.DlibShapePredictorNamePreset = result;

    public void OnARHeadWebCamTextureExampleButtonClick() => Engine.Scenes.Load(SceneNames.Selfie);

    public void OnARHeadVideoCaptureExampleButtonClick() => Engine.Scenes.Load(SceneNames.VideoHead);

    public void OnNoiseFilterVideoCaptureExampleButtonClick() => Engine.Scenes.Load(SceneNames.NoiseFilter);

    public void OnBackToAppButtonClick() => Engine.Scenes.Load(SceneNames.Menu);
}
