/*
 * Drives the landmark samples menu through a test engine: one test follows the preset dropdown
 * into the video sample, the other clicks buttons and reads the active scene. The chosen preset
 * lives in the static ShapePredictorPreset, so it outlasts an engine, and the first test must put
 * it back. Scene changes are read only after a host step.
 */
using ArStudio.App.ArHead;
using ArStudio.App.Scenes;
using ArStudio.App.Shell;
using ArStudio.Platform.Ui;

namespace ArStudio.App.Tests.ArHead;

[Collection("session state")]
public class MarkletExampleTests
{
    [Theory]
    [InlineData(0, "sp_human_face_68.dat")]
    [InlineData(2, "sp_human_face_17.dat")]
    [InlineData(4, "sp_human_face_6.dat")]
    public void The_chosen_preset_stays_for_the_whole_process_and_the_samples_load_its_model(int preset, string file)
    {
        // The preset is static, so the value found here is restored in the finally block even when
        // an assertion fails; otherwise later tests would start with this case's preset.
        int saved = ShapePredictorPreset.DlibShapePredictorNamePreset;
        try
        {
            using (var t = new TestEngine())
            {
                var menu = LandmarkSamplesScene.Create(t.Engine);
                t.Host.Step();
                Assert.Equal(saved, menu.dlibShapePredictorNameDropdown!.Value);
                menu.dlibShapePredictorNameDropdown.Value = preset;
                Assert.Equal(preset, ShapePredictorPreset.DlibShapePredictorNamePreset);
                t.DestroyAll();
            }

            // Another engine in the same process (the scene is rebuilt afresh): the menu shows the choice and the samples use it.
            using var again = new TestEngine();
            // The button below opens a scene by name, so the real scenes have to be registered
            // with this second engine first.
            SceneCatalog.RegisterAll(again.Engine.Scenes);
            var shown = LandmarkSamplesScene.Create(again.Engine);
            again.Host.Step();
            Assert.Equal(preset, shown.dlibShapePredictorNameDropdown!.Value);

            shown.OnARHeadVideoCaptureExampleButtonClick();
            again.Host.Step();
            Assert.Equal(SceneNames.VideoHead, again.Engine.Scenes.ActiveSceneName);
            again.Host.Step();
            var video = again.Engine.Scenes.FindObjectOfType<ARHeadVideoCaptureExample>()!;
            Assert.Equal(file, video.dlibShapePredictorFileName);
            again.DestroyAll();
        }
        finally { ShapePredictorPreset.DlibShapePredictorNamePreset = saved; }
    }

    public static TheoryData<string, string> Buttons => new()
    {
        { "ARHeadWebCamTextureExample Button", SceneNames.Selfie },
        { "ARHeadVideoCaptureExample Button", SceneNames.VideoHead },
        { "NoiseFilterVideoCaptureExample Button", SceneNames.NoiseFilter },
        { "Back To App Button", SceneNames.Menu },
    };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void Each_button_opens_its_scene(string button, string scene)
    {
        using var t = new TestEngine();
        // Empty builders are enough here: only the name of the opened scene is checked, and no
        // real camera or video scene gets built.
        foreach (string name in new[] { SceneNames.Selfie, SceneNames.VideoHead, SceneNames.NoiseFilter, SceneNames.Menu })
            t.Engine.Scenes.Register(name, _ => { });
        LandmarkSamplesScene.Create(t.Engine);
        t.Host.Step();
        var found = t.Engine.Scenes.FindObjectsOfType<UiButton>().Single(b => b.Owner.Name == button);
        found.Click(new UiPointer());
        t.Host.Step();
        Assert.Equal(scene, t.Engine.Scenes.ActiveSceneName);
        t.DestroyAll();
    }
}
