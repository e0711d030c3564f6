using ArStudio.App.Shell;
using ArStudio.App.Ui;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Ui;

namespace Kaomi;

/// <summary>
/// The avatar examples' menu: a title with the app's version, the libraries' versions, a scroll view of buttons to
/// the example scenes that remembers its place, and the landmark model choice that the avatar scenes read. The
/// two choices are process-wide: they survive scene changes and reset only when the app restarts.
/// </summary>
public sealed class KaomiExample : Behaviour, IBackButton
{
    public enum DlibShapePredictorNamePreset
    {
        sp_human_face_68 = 0,
        sp_human_face_68_for_mobile = 1,
        sp_human_face_17 = 2,
        sp_human_face_17_for_mobile = 3,
    }

    public UiText? exampleTitle;
    public UiText? versionInfo;
    public UiScrollView? scrollRect;
    public UiDropdown? dlibShapePredictorNameDropdown;

    /// <summary>The scroll view's last vertical position, 0 (bottom) to 1 (top).</summary>
    public static float verticalNormalizedPosition = 1f;

    public static DlibShapePredictorNamePreset dlibShapePredictorName = DlibShapePredictorNamePreset.sp_human_face_17_for_mobile;

    /// <summary>The chosen model's file: the preset's name and ".dat".</summary>
    public static string dlibShapePredictorFileName => dlibShapePredictorName + ".dat";

    protected override void Start()
    {
        if (exampleTitle != null) exampleTitle.Text = Engine.Say(Texts.AvatarSamplesTitle) + " " + LibraryVersions.AppVersion;
        if (versionInfo != null) versionInfo.Text = LibraryVersions.Describe(Log);
        if (scrollRect != null)
        {
            scrollRect.VerticalNormalizedPosition = verticalNormalizedPosition;
            scrollRect.ValueChanged += OnScrollRectValueChanged;
        }
        if (dlibShapePredictorNameDropdown != null)
        {
            dlibShapePredictorNameDropdown.Value = (int)dlibShapePredictorName;
            dlibShapePredictorNameDropdown.ValueChanged += OnDlibShapePredictorNameDropdownValueChanged;
        }
    }

    public void OnScrollRectValueChanged(float verticalPosition) => verticalNormalizedPosition = verticalPosition;

    public void OnDlibShapePredictorNameDropdownValueChanged(int result)
    {
        if (Enum.IsDefined(typeof(DlibShapePredictorNamePreset), result)) dlibShapePredictorName = (DlibShapePredictorNamePreset)result;
    }

    public void OnShowOpenCVLicenseButtonClick() => Engine.Scenes.Load(SceneNames.OpenCvLicense);
    public void OnWebCamTextureKaomiExampleButtonClick() => Engine.Scenes.Load(SceneNames.Avatar);
    public void OnVideoCaptureKaomiExampleButtonClick() => Engine.Scenes.Load(SceneNames.AvatarVideo);
    public void OnPuppet2KaomiExampleButtonClick() => Engine.Scenes.Load(SceneNames.Puppet2);
    public void OnPuppet3KaomiExampleButtonClick() => Engine.Scenes.Load(SceneNames.Puppet3);
    public void OnHumanoidKaomiExampleButtonClick() => Engine.Scenes.Load(SceneNames.Humanoid);

    /// <summary>Back to the app's main menu.</summary>
    public void OnBackButtonClick() => Engine.Scenes.Load(SceneNames.Menu);
}
