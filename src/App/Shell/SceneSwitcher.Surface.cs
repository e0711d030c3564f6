using System.Numerics;
using ArStudio.App.Surface;
using ArStudio.Platform.Assets;
using ArStudio.Platform.Engine;

namespace ArStudio.App.Shell;

// The surface experience's entries of the router: the character on the ground and its reset.
public sealed partial class SceneSwitcher
{
    /// <summary>
    /// "Zebra" and "Rhino" are children SurfaceScene puts under "Cube", so they are switched on in
    /// place; the other names below have no such child and go to the asset store.
    /// </summary>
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
        // Either object may be missing, as in a scene without AR; that is only logged, and the
        // load below still goes ahead.
        session?.SetActive(false);
        origin?.SetActive(false);
        // Stored before the load is requested, because the static field is what carries the choice
        // across the scene change.
        StaticClassVariable.NewSceneObjType = gameobjname;
        Engine.Scenes.LoadAsync(SceneNames.Surface);
    }

    /// <summary>
    /// Shows a character on the ground: the child of "Cube" with that name, or else the asset with that key,
    /// instantiated at the scene root with a touch controller. Characters placed before are released first.
    /// </summary>
    public void SetSurfaceObject(string objname)
    {
        var store = Engine.Services.TryGet<IAssetStore>();
        if (allObjects.Count > 0)
        {
            foreach (var placed in allObjects) store?.Release(placed);
            allObjects.Clear();
        }
        bool matched = false;
        var cube = Engine.Scenes.Find("Cube");
        if (cube is null) Log.Warning($"SetSurfaceObject({objname}): the scene has no \"Cube\"; placing it from the asset store");
        foreach (var child in cube?.Children.ToArray() ?? [])
        {
            bool match = child.Name == objname;
            child.SetActive(match);
            matched |= match;
        }
        if (matched)
        {
            cube?.GetComponent<FitInView>()?.Refit();
            return;
        }
        if (store is null)
        {
            Log.Warning($"SetSurfaceObject({objname}): no asset store");
            return;
        }
        store.Instantiate(objname, null, Vector3.Zero, OnSurfaceObjectInstantiated);
    }

    /// <summary>The instantiation's completion: the new character gets a touch controller and is remembered.</summary>
    public void OnSurfaceObjectInstantiated(AssetResult<SceneObject> result)
    {
        if (!result.IsValid || result.Value is not { } placed)
        {
            Log.Warning($"SetSurfaceObject: nothing to place: {result.Error}");
            return;
        }
        placed.AddComponent<TouchController>();
        placed.AddComponent<FitInView>();
        allObjects.Add(placed);
        SwitchOutlineOff(currentButton);
    }

    /// <summary>
    /// Restarts the surface tracker, puts "Cube" back at the ground origin, unturned, and every character placed from
    /// the store back where, how big and how turned it was placed.
    /// </summary>
    public void GotoMainSceneReset()
    {
        try
        {
            var session = Engine.Scenes.FindObjectOfType<ARSession>()?.session
                ?? throw new InvalidOperationException("the scene has no surface tracker");
            session.Reset();
            var cube = Engine.Scenes.Find("Cube") ?? throw new InvalidOperationException("the scene has no \"Cube\"");
            cube.Transform.Position = Vector3.Zero;
            cube.Transform.Rotation = Quaternion.Identity;
            foreach (var placed in Engine.Scenes.FindObjectsOfType<TouchController>()) placed.ResetToPlacement();
        }
        catch (Exception e) when (e is InvalidOperationException or ObjectDisposedException)
        {
            Log.Info("No cube... :" + e.Message);
        }
    }
}
