using ArStudio.App.Scenes;
using ArStudio.App.Shell;
using ArStudio.Platform.Engine;

namespace ArStudio.App.Tests.Scenes;

/// <summary>Every registered scene opens headless and runs a while without logging an error this machine does not explain.</summary>
[Collection("session state")]
public class SceneSmokeTests
{
    /// <summary>Errors that say only what this machine lacks.</summary>
    private static readonly string[] ExplainedByTheMachine =
    [
        "Camera error CAMERA_DEVICE_NOT_EXIST", // no webcam and no video to stand in for one
    ];

    /// <summary>Scenes the menu always opens with a content key.</summary>
    private static readonly Dictionary<string, string> Selections = new() { [SceneNames.Selfie] = "Faces/0" };

    public static TheoryData<string> Scenes => new(SceneCatalog.All.Select(s => s.Name));

    [Theory]
    [MemberData(nameof(Scenes))]
    public void The_scene_runs_without_errors(string scene)
    {
        using var app = AppHarness.InScene(scene);
        StaticClassVariable.NewSceneObjType = Selections.GetValueOrDefault(scene);
        app.Frames(60);
        Assert.Equal(scene, app.ActiveScene);
        var errors = app.Lines
            .Where(l => l.Level == LogLevel.Error && !ExplainedByTheMachine.Any(e => l.Line.StartsWith(e, StringComparison.Ordinal)))
            .Select(l => l.Line)
            .ToList();
        Assert.True(errors.Count == 0, $"{scene} logged:\n" + string.Join("\n", errors));
    }
}
