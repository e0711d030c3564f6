using System.Numerics;
using ArStudio.Platform.Assets;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Hosting;
using ArStudio.Platform.Rendering;
using BenchmarkDotNet.Attributes;
using Kaomi;
using OpenCvSharp;

namespace ArStudio.Avatar.Bench;

/// <summary>
/// The avatar's animation per frame on a "vtuber" avatar, one core: <see cref="AnimationStages"/> is the look-at,
/// head-rotation and blend-shape stages' regular and late passes on a fresh 17-point face (distances measured
/// every frame), <see cref="AnimatorPoseWithLookAt"/> the animator posing its clip with the IK pass turning
/// body and eyes, against <see cref="AnimatorPose"/> without it.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(OneCoreConfig))]
public class AnimationBenchmarks
{
    private string dir = "";
    private HeadlessHost host = null!;
    private AvatarAnimationStages stages = null!;
    private Animator animator = null!;
    private AnimatorLookAtIKController lookAt = null!;
    private float time;

    [GlobalSetup]
    public void Setup()
    {
        dir = Directory.CreateTempSubdirectory("arstudio-animation-bench-").FullName;
        var engine = BenchEngine.Create(dir);
        host = new HeadlessHost(engine);
        var store = new AssetStore(engine, new FolderOrigin(Content()), Path.Combine(dir, "cache"));
        engine.Services.Register<IAssetStore>(store);

        SceneObject? avatar = null;
        store.Instantiate("vtuber/0", null, Vector3.Zero, r => avatar = r.Value);
        for (int i = 0; i < 2000 && avatar == null; i++)
        {
            host.Step();
            Thread.Sleep(5);
        }
        if (avatar == null) throw new InvalidOperationException("vtuber/0 did not load");

        // Eyes half open, mouth half open: both parameters keep changing towards their goals.
        var points = Enumerable.Repeat(new Point2f(320, 240), 17).ToList();
        (points[3], points[4], points[1]) = (new(300, 200), new(340, 200), new(320, 290));
        (points[11], points[12], points[9], points[10]) = (new(350, 200), new(350, 206), new(290, 200), new(290, 206));
        (points[14], points[16], points[13], points[15]) = (new(320, 300), new(320, 330), new(300, 310), new(340, 310));
        var face = new SceneObject(engine, "Face").AddComponent(new FixedFace(new Vector3(8, 15, 4), points));
        stages = AvatarAnimationStages.Build(engine, null, face, face);
        stages.OnLoadDone(avatar);
        KaomiControllManager.AddTo(new SceneObject(engine, "Driver"), [face, .. stages.All]);
        for (int i = 0; i < 5; i++) host.Step();
        animator = avatar.GetComponent<Animator>()!;
        lookAt = avatar.GetComponent<AnimatorLookAtIKController>()!;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        Directory.Delete(dir, true);
    }

    [Benchmark(Baseline = true)]
    public void AnimationStages()
    {
        // Indexed, as the driver walks its list: no enumerator to allocate.
        var all = stages.All;
        for (int i = 0; i < all.Count; i++) all[i].UpdateValue();
        for (int i = 0; i < all.Count; i++) all[i].LateUpdateValue();
    }

    [Benchmark]
    public void AnimatorPoseWithLookAt()
    {
        lookAt.IsEnabled = true;
        animator.StateTime = time = (time + 1 / 30f) % 3f;
    }

    [Benchmark]
    public void AnimatorPose()
    {
        lookAt.IsEnabled = false;
        animator.StateTime = time = (time + 1 / 30f) % 3f;
    }

    private static string Content()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            string path = Path.Combine(d.FullName, "assets", "packaged", "content");
            if (File.Exists(Path.Combine(path, "catalog.json"))) return path;
        }
        throw new DirectoryNotFoundException("assets/packaged/content (run scripts/setup.sh)");
    }
}
