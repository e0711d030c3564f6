namespace ArStudio.App.Shell;

// The surface experience's entries of the router.
public sealed partial class SceneSwitcher
{
    public void GotoMainScene1GroundSurface1(bool active) => GotoMainScene1GroundSurface(active, "Zebra");
    public void GotoMainScene1GroundSurface2(bool active) => GotoMainScene1GroundSurface(active, "Rhino");
    public void GotoMainScene1GroundSurfaceNewYear1(bool active) => GotoMainScene1GroundSurface(active, "Newyear1");
    public void GotoMainScene1GroundSurfaceNewyear2(bool active) => GotoMainScene1GroundSurface(active, "Newyear2");
    public void GotoMainScene1GroundSurfaceZombie(bool active) => GotoMainScene1GroundSurface(active, "Zombie");
    public void GotoMainScene1GroundSurfaceOlaf(bool active) => GotoMainScene1GroundSurface(active, "Olaf");
    public void GotoMainScene1GroundSurfaceTree(bool active) => GotoMainScene1GroundSurface(active, "Tree");
    public void GotoMainScene1GroundSurfaceCrow(bool active) => GotoMainScene1GroundSurface(active, "Crow");

    public void GotoMainScene1GroundSurface(bool active, string gameobjname)
    {
        if (!active) return;
        if (Engine.Scenes.ActiveSceneName == SceneNames.Surface)
        {
            SetSurfaceObject(gameobjname);
            return;
        }
        var session = Engine.Scenes.Find("AR Session");
        var origin = Engine.Scenes.Find("AR Session Origin");
        if (session is null || origin is null)
            Log.Info("No AR Session to deactive... :" + (session is null ? "AR Session" : "AR Session Origin") + " not found");
        session?.SetActive(false);
        origin?.SetActive(false);
        StaticClassVariable.NewSceneObjType = gameobjname;
        Engine.Scenes.LoadAsync(SceneNames.Surface);
    }

    /// <summary>Shows a surface character in the surface scene on show; placement comes with the surface experience.</summary>
    public void SetSurfaceObject(string objname) =>
        Log.Info($"SetSurfaceObject({objname}): the surface experience is not built yet");

    public void GotoMainSceneReset() =>
        Log.Info("GotoMainSceneReset: the surface experience is not built yet");
}
