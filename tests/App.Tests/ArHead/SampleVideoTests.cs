using System.Numerics;
using System.Text.Json;
using ArStudio.App.ArHead;
using ArStudio.App.Launch;
using ArStudio.App.Shell;
using ArStudio.Platform.Rendering;

namespace ArStudio.App.Tests.ArHead;

/// <summary>The whole selfie scene on the packaged sample video, with the real detector, models and content.</summary>
[Collection("session state")]
public sealed class SampleVideoTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private sealed record Truth(int Width, int Height, List<(bool Face, Vector2[] Landmarks)> Frames);

    private static Truth ReadSidecar(string packagedRoot)
    {
        string path = Path.Combine(packagedRoot, "dance_mjpeg.truth.json");
        Assert.True(File.Exists(path), $"{path} is missing: run scripts/setup.sh");
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        var frames = doc.RootElement.GetProperty("frames").EnumerateArray().Select(f =>
        {
            bool face = f.GetProperty("face").GetBoolean();
            var points = face
                ? f.GetProperty("landmarks").EnumerateArray().Select(p => new Vector2(p[0].GetSingle(), p[1].GetSingle())).ToArray()
                : [];
            return (face, points);
        }).ToList();
        return new Truth(doc.RootElement.GetProperty("width").GetInt32(), doc.RootElement.GetProperty("height").GetInt32(), frames);
    }

    [Fact]
    public void A_selection_in_the_menu_opens_the_selfie_with_the_item_under_the_persistent_menu()
    {
        using var app = new AppHarness();
        var engine = app.Engine;
        engine.Scenes.LoadNow(SceneNames.Menu);
        app.Host.Step();
        engine.Scenes.FindObjectOfType<SceneSwitcher>(includeInactive: true)!.GotoSceneSelfie(true, "Faces/2", null);
        ARHeadWebCamTextureExample? Controller() => engine.Scenes.FindObjectOfType<ARHeadWebCamTextureExample>(includeInactive: true);
        Assert.True(app.StepUntil(() => Controller()?.camera is not null), "the selfie camera did not start");
        var controller = Controller()!;
        Assert.Equal(SceneNames.Selfie, engine.Scenes.ActiveSceneName);
        Assert.Same(controller.ARObject, controller.currentGO!.Parent);
        Assert.NotNull(engine.Scenes.FindObjectOfType<SceneSwitcher>(includeInactive: true)); // the menu stays over the scene
    }

    [Fact]
    public void The_worn_item_follows_the_face_at_two_moments_of_the_video()
    {
        using var app = new AppHarness();
        var engine = app.Engine;
        var host = app.Host;
        engine.ScreenWidth = 1280;
        engine.ScreenHeight = 720;
        var truth = ReadSidecar(engine.Folders.PackagedRoot);
        StaticClassVariable.NewSceneObjType = "Faces/0";
        engine.Scenes.LoadNow(SceneNames.Selfie);
        var controller = engine.Scenes.FindObjectOfType<ARHeadWebCamTextureExample>(includeInactive: true)!;
        var main = engine.Scenes.FindWithTag("MainCamera")!.GetComponent<SceneCamera>()!;

        // Loading the item, the landmark model and the video take real time; frames count from then.
        Assert.True(app.StepUntil(() => controller.camera is not null), "the selfie camera did not start");
        // Two moments at which the face has been in view for a while (the video has stretches without one).
        long FaceFrom(long n)
        {
            bool Face(long f) => truth.Frames[(int)((f - 1) % truth.Frames.Count)].Face;
            while (!Enumerable.Range(0, 8).All(k => Face(n - k))) n++;
            return n;
        }
        long first = FaceFrom(engine.Time.FrameCount + 30);
        foreach (long n in new[] { first, FaceFrom(first + 90) })
        {
            while (engine.Time.FrameCount < n) host.Step();
            var (face, landmarks) = truth.Frames[(int)((n - 1) % truth.Frames.Count)];
            Assert.True(face);
            Assert.Equal("FacesFoxMask", controller.currentGO?.Name);
            Assert.True(controller.currentGO!.ActiveSelf, $"item hidden at frame {n}");

            Vector2 Screen(Vector2 pixel)
            {
                var world = new Vector3(pixel.X - truth.Width / 2f, truth.Height / 2f - pixel.Y, 0);
                var s = main.WorldToScreenPoint(controller.Owner.Transform.TransformPoint(world / new Vector3(truth.Width, truth.Height, 1)), 1280, 720);
                return new Vector2(s.X, s.Y);
            }
            var nose = Screen(landmarks[30]);
            float faceWidth = Vector2.Distance(Screen(landmarks[0]), Screen(landmarks[16]));
            var worn = controller.ARObject!.Transform.TransformPoint(HeadContent.Local(0, 50, 117));
            var shown = controller.ARCamera!.WorldToScreenPoint(worn, 1280, 720);
            float miss = Vector2.Distance(nose, new Vector2(shown.X, shown.Y));
            output.WriteLine($"engine frame {n} (video frame {(n - 1) % truth.Frames.Count}): nose {nose}, item {shown.X:0.0},{shown.Y:0.0}, miss {miss:0.0} px, face {faceWidth:0} px");
            Assert.True(miss < 0.1f * faceWidth, $"frame {n}: the item's nose is {miss:0.0} px from the face's (face {faceWidth:0} px wide)");
        }
    }
}
