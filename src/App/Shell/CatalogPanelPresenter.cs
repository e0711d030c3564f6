using ArStudio.Platform.Engine;
using ArStudio.Platform.Ui;

namespace ArStudio.App.Shell;

/// <summary>
/// Opens the catalog side panel on the menu scene and folds it away when an experience scene comes
/// on show; the button that opens it again shows only while the panel is away.
/// </summary>
public sealed class CatalogPanelPresenter : Behaviour
{
    public UiPanelAnimator? panel;
    public UiCanvasGroup? openButton;
    private string _lastScene = "";

    /// <summary>Folds the panel away (after a pick, so the experience shows).</summary>
    public void Fold() => panel?.Play(UiPanelAnimator.FadeOut);

    public void Unfold() => panel?.Play(UiPanelAnimator.FadeIn);

    public bool IsShown => panel?.CurrentState == UiPanelAnimator.FadeIn;

    protected override void Frame()
    {
        string scene = Engine.Scenes.ActiveSceneName;
        if (scene != _lastScene)
        {
            _lastScene = scene;
            panel?.Play(scene == SceneNames.Menu ? UiPanelAnimator.FadeIn : UiPanelAnimator.FadeOut);
        }
        if (openButton is not null && panel?.GetComponent<UiCanvasGroup>() is { } shown)
        {
            openButton.Alpha = 1f - shown.Alpha;
            openButton.BlocksRaycasts = !shown.BlocksRaycasts;
        }
    }
}
