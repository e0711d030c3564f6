using ArStudio.Platform.Engine;

namespace ArStudio.App.Shell;

/// <summary>
/// The app's scene router on the persistent menu: turns catalog selections into experiences,
/// offers the fixed menu entries, and checks at start-up whether content must be downloaded.
/// </summary>
public sealed partial class SceneSwitcher : Behaviour
{
    /// <summary>Surface characters instantiated from the asset store.</summary>
    public List<SceneObject> allObjects = new();

    /// <summary>The button of the most recent catalog selection.</summary>
    public SceneObject? currentButton;

    /// <summary>Catalog selection: 1 surface, 2 avatar, 3 selfie; any other type only records the button.</summary>
    public void GotoMainSceneProgress(bool active, string gameobjname, SceneObject? goButton, int sceneType)
    {
        switch (sceneType)
        {
            case 3: GotoSceneSelfie(active, gameobjname, goButton); break;
            case 2: GotoMainScene3(active, gameobjname, goButton); break;
            case 1: GotoMainScene1GroundSurface(active, gameobjname); break;
        }
        currentButton = goButton;
    }

    public void GotoMainScene3(bool active, string vtuberGO, SceneObject? goButton)
    {
        if (!active) return;
        if (Engine.Scenes.ActiveSceneName == SceneNames.Avatar)
        {
            Engine.Scenes.FindObjectOfType<IAvatarSceneController>()?.setARObject(vtuberGO);
            SwitchOutlineOff(goButton);
            return;
        }
        StaticClassVariable.NewSceneObjType = vtuberGO;
        Engine.Scenes.LoadAsync(SceneNames.Avatar, load => LoadSceneComplete(load, goButton));
    }

    public void GotoSceneSelfie(bool active, string gameobj, SceneObject? goButton)
    {
        if (!active) return;
        StaticClassVariable.NewSceneObjType = gameobj;
        Engine.Scenes.LoadAsync(SceneNames.Selfie, load => LoadSceneComplete(load, goButton));
    }

    public void LoadSceneComplete(SceneLoad load, SceneObject? goButton) => SwitchOutlineOff(goButton);

    public void GotoMainScene3Vtuber(bool active)
    {
        if (!active) return;
        StaticClassVariable.NewSceneObjType = "vtuber/0";
        if (Engine.Scenes.ActiveSceneName != SceneNames.Avatar) Engine.Scenes.Load(SceneNames.Avatar);
    }

    public void GotoMainScene4(bool active)
    {
        if (!active || Engine.Scenes.ActiveSceneName == SceneNames.BodyTracking3D) return;
        Engine.Scenes.Load(SceneNames.BodyTracking2D);
        DeactivateArSession();
    }

    public void GotoMainScene5(bool active)
    {
        if (active && Engine.Scenes.ActiveSceneName != SceneNames.Rain) Engine.Scenes.Load(SceneNames.Rain);
    }

    public void GotoMainScene7() => Engine.Scenes.Load(SceneNames.SampleUx);

    public void GotoMainScene8() => Engine.Scenes.Load(SceneNames.EnvironmentProbes);

    /// <summary>Deactivates "AR Session" and "AR Session Origin" of the scene on show; a missing one is skipped.</summary>
    private void DeactivateArSession()
    {
        Engine.Scenes.Find("AR Session")?.SetActive(false);
        Engine.Scenes.Find("AR Session Origin")?.SetActive(false);
    }

    private static void SwitchOutlineOff(SceneObject? button) => button?.FindChild("Outline")?.SetActive(false);
}
