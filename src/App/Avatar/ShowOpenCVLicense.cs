using ArStudio.App.Shell;
using ArStudio.Platform.Engine;

namespace Kaomi;

/// <summary>The licence screen's behaviour: the texts are scene content; the back button returns to the example menu.</summary>
public sealed class ShowOpenCVLicense : Behaviour, IBackButton
{
    public void OnBackButtonClick() => Engine.Scenes.Load(SceneNames.AvatarSamples);
}
