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
    private sealed record Truth(int Width, int Height, List<(bool Face, Vector2[] Landmarks, double Yaw)> Frames);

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
            double yaw = face ? f.GetProperty("pose").GetProperty("euler")[1].GetDouble() : 0;
            return (face, points, yaw);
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
    public void The_worn_item_follows_the_face_through_the_video()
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
        bool Face(long f) => truth.Frames[(int)((f - 1) % truth.Frames.Count)].Face;
        // Moments every few frames over one pass of the video, where the face has been in view for a while
        // and is turned less than the dlib detector follows (beyond about 20° of yaw it loses the face and
        // the selfie keeps its last pose).
        double Yaw(long f) => truth.Frames[(int)((f - 1) % truth.Frames.Count)].Yaw;
        long from = engine.Time.FrameCount + 30;
        var moments = Enumerable.Range(0, truth.Frames.Count / 6).Select(k => from + 6L * k)
            .Where(n => Enumerable.Range(0, 8).All(k => Face(n - k) && Math.Abs(Yaw(n - k)) < 20)).ToList();
        var misses = new List<double>();
        int shown = 0;
        foreach (long n in moments)
        {
            while (engine.Time.FrameCount < n) host.Step();
            var (_, landmarks, yaw) = truth.Frames[(int)((n - 1) % truth.Frames.Count)];
            Assert.Equal("FacesFoxMask", controller.currentGO?.Name);
            if (!controller.currentGO!.ActiveSelf)
                continue;
            shown++;
            Vector2 Screen(Vector2 pixel)
            {
                var world = new Vector3(pixel.X - truth.Width / 2f, truth.Height / 2f - pixel.Y, 0);
                var s = main.WorldToScreenPoint(controller.Owner.Transform.TransformPoint(world / new Vector3(truth.Width, truth.Height, 1)), 1280, 720);
                return new Vector2(s.X, s.Y);
            }
            var nose = Screen(landmarks[30]);
            float faceWidth = Vector2.Distance(Screen(landmarks[0]), Screen(landmarks[16]));
            var worn = controller.ARObject!.Transform.TransformPoint(HeadContent.Local(0, 50, 117));
            var item = controller.ARCamera!.WorldToScreenPoint(worn, 1280, 720);
            misses.Add(Vector2.Distance(nose, new Vector2(item.X, item.Y)) / faceWidth);
            output.WriteLine($"engine frame {n} (video frame {(n - 1) % truth.Frames.Count}, yaw {yaw:0}°): miss {100 * misses[^1]:0.0} % of the face's width");
        }
        misses.Sort();
        double median = misses[misses.Count / 2], p95 = misses[(int)Math.Ceiling(0.95 * misses.Count) - 1];
        output.WriteLine($"item shown at {shown} of {moments.Count} moments; miss median {100 * median:0.0} %, p95 {100 * p95:0.0} % of the face's width");
        // Bounds measured on the packaged clip with a margin (median 5.2 %, p95 7.8 %): the six-point solve
        // reads the frontal face as pitched by several degrees and turns less far than the head.
        Assert.True(moments.Count >= 20, $"only {moments.Count} moments");
        Assert.Equal(moments.Count, shown);
        Assert.True(median < 0.08 && p95 < 0.15, $"the item's nose misses the face's by a median {100 * median:0.0} %, p95 {100 * p95:0.0} % of the face's width");
    }
}
