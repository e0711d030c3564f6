/*
 * Pairs each scene name with the delegate that builds it. The list is put together once, when the
 * class is initialized, and RegisterAll then hands every pair to the scene manager. IsBuilt reads
 * the same list but also rejects placeholder names, so "HumanBodyTracking3D" is registered yet
 * reported as not built.
 */
using ArStudio.App.Shell;
using ArStudio.App.Ui;
using ArStudio.App.Viewer;
using ArStudio.Platform.Engine;

namespace ArStudio.App.Scenes;

/// <summary>Every scene of the app, by name, with the builder that creates its objects.</summary>
public static class SceneCatalog
{
    /// <summary>
    /// Must stay declared above All: static initializers run in textual order, and BuildList,
    /// called by All's initializer, would otherwise enumerate null and make type initialization
    /// fail.
    /// </summary>
    private static readonly (string Name, Words Caption)[] NotBuiltYet =
    {
        (SceneNames.BodyTracking3D, Texts.BodyTracking3D),
    };

    public static IReadOnlyList<(string Name, Action<AppEngine> Build)> All { get; } = BuildList();

    private static List<(string, Action<AppEngine>)> BuildList()
    {
        var list = new List<(string, Action<AppEngine>)>
        {
            (SceneNames.Menu, MenuScene.Build),
            (ViewerScene.Name, ViewerScene.Build),
            (SceneNames.Rain, RainScene.Build),
            (SceneNames.SampleUx, SampleUxScene.Build),
            (SceneNames.Selfie, SelfieScene.Build),
            (SceneNames.LandmarkSamples, LandmarkSamplesScene.Build),
            (SceneNames.VideoHead, VideoHeadScene.Build),
            (SceneNames.NoiseFilter, NoiseFilterScene.Build),
            (SceneNames.Surface, SurfaceScene.Build),
            (SceneNames.BodyTracking2D, BodyTrackingScene.Build),
            (SceneNames.EnvironmentProbes, EnvironmentProbesScene.Build),
            (SceneNames.Avatar, AvatarScene.Build),
            (SceneNames.AvatarVideo, AvatarScene.BuildVideo),
            (SceneNames.AvatarSamples, KaomiExampleScene.Build),
            (SceneNames.OpenCvLicense, OpenCvLicenseScene.Build),
        };
        // WithCharacter runs here, while the list is being built, and its result is stored as that
        // scene's builder.
        foreach (var (scene, character) in AvatarScene.Characters) list.Add((scene, AvatarScene.WithCharacter(character)));
        foreach (var (name, caption) in NotBuiltYet) list.Add((name, PlaceholderScene.For(name, caption)));
        return list;
    }

    /// <summary>Whether the scene is a real experience, not a placeholder that only shows its name.</summary>
    public static bool IsBuilt(string name) => All.Any(s => s.Name == name) && NotBuiltYet.All(n => n.Name != name);

    public static void RegisterAll(SceneManager scenes)
    {
        // Nothing here checks for duplicate names; a repeated one reaches Register twice.
        foreach (var (name, build) in All) scenes.Register(name, build);
    }
}
