/*
 * Times avatar instantiation and release through the asset store, then blend-shape and skinning
 * work on the CPU, and prints the results. A headless test engine does work only when stepped, so
 * the script drives it by hand through Instantiate and the step after each release. A first pass
 * loads each avatar once, which gives the cold times and picks the largest one. That avatar is
 * then cycled for the warm times, and a last instance is kept for PerFrame.
 */
using System.Diagnostics;
using System.Numerics;
using ArStudio.ContentBuilder;
using ArStudio.Platform.Assets;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Rendering;
using ArStudio.TestSupport;

// Measures the asset store and the CPU blend-shape path on the real content, headless:
//   dotnet run -c Release --project bench/Content.Bench [-- CONTENT_FOLDER]
// 1. instantiate + release of an avatar, 100 times: ms each (request to completion, release to destruction), memory after;
// 2. per-frame cost of blending and skinning the face mesh of the largest avatar, and of the whole avatar.
string content = args.Length > 0 ? args[0] : Directory.CreateTempSubdirectory("arstudio-bench-content-").FullName;
// Builds the content only when the folder has no catalog, so a folder given as argument is
// measured as it stands.
if (!File.Exists(Path.Combine(content, AssetCatalog.FileName))) CatalogBuilder.Build(content);

using var test = new TestEngine();
var store = new AssetStore(test.Engine, new FolderOrigin(content), Path.Combine(test.Root, "assets-cache"));
var repo = store.Repository.GetAwaiter().GetResult();

// Turns the callback request into a blocking call: the host is stepped until the callback has set
// the result. A result without a value becomes an exception carrying the store's error.
SceneObject Instantiate(string key)
{
    AssetResult<SceneObject>? result = null;
    store.Instantiate(key, null, Vector3.Zero, r => result = r);
    while (result is null) { test.Host.Step(); Thread.Yield(); }
    return result.Value ?? throw new InvalidOperationException(result.Error);
}

// The largest avatar: most face vertices. The first instantiation of each reads and parses its bundle.
var avatars = repo.Catalog.Keys.Where(k => k.StartsWith("vtuber/", StringComparison.Ordinal)).ToList();
var cold = new List<double>();
// The sort calls this key function once per avatar, so cold gets one time for each. Only the
// instantiation is in that time, not the release.
string largest = avatars.OrderByDescending(k =>
{
    var sw = Stopwatch.StartNew();
    var a = Instantiate(k);
    cold.Add(sw.Elapsed.TotalMilliseconds);
    int n = a.FindChild("FACE_DEF")!.GetComponent<SkinnedMeshRenderer>()!.VertexCount;
    store.Release(a);
    // The destruction that Release asks for is completed by a step; the timed loop below checks
    // this with IsDestroyed.
    test.Host.Step();
    return n;
}).First();


const int Rounds = 100;
var times = new List<double>();
// Read after the cold pass, so what the store still holds from loading the bundles counts in the
// baseline and not as growth over the rounds.
long before = GC.GetTotalMemory(forceFullCollection: true);
for (int i = 0; i < Rounds; i++)
{
    var sw = Stopwatch.StartNew();
    var avatar = Instantiate(largest);
    store.Release(avatar);
    test.Host.Step();
    sw.Stop();
    if (!avatar.IsDestroyed) throw new InvalidOperationException("release did not destroy the instance");
    times.Add(sw.Elapsed.TotalMilliseconds);
}
long after = GC.GetTotalMemory(forceFullCollection: true);
times.Sort();
// With 100 sorted times the median is index 50, the upper of the two middle values, and p95 is
// index 95.
Console.WriteLine($"instantiate+release {largest} x{Rounds}: mean {times.Average():0.00} ms, median {times[Rounds / 2]:0.00} ms, p95 {times[(int)(Rounds * 0.95)]:0.00} ms (first instantiation of a key, reading and parsing its bundle: {cold.Average():0.0} ms mean over {cold.Count} avatars)");
Console.WriteLine($"managed memory: {before / 1024.0 / 1024.0:0.0} MB before, {after / 1024.0 / 1024.0:0.0} MB after; live instances {store.LiveInstances}; working set {Process.GetCurrentProcess().WorkingSet64 / 1024.0 / 1024.0:0} MB");

var shown = Instantiate(largest);
var renderers = shown.GetComponentsInChildren<SkinnedMeshRenderer>().ToList();
var face = shown.FindChild("FACE_DEF")!.GetComponent<SkinnedMeshRenderer>()!;
double PerFrame(IReadOnlyList<SkinnedMeshRenderer> meshes, int frames)
{
    var sw = Stopwatch.StartNew();
    for (int f = 0; f < frames; f++)
    {
        // Swings between 0 and 100 so that the weights change from frame to frame; frame 0 gives
        // 50 to all three shapes.
        float w = 50 + 50 * MathF.Sin(f * 0.1f);
        face.SetBlendShapeWeight(0, w);
        face.SetBlendShapeWeight(1, w);
        face.SetBlendShapeWeight(2, 100 - w);
        foreach (var m in meshes) m.UpdateVertices();
    }
    // Milliseconds times 1000 are microseconds: 20 ms over 200 frames is 100 µs per frame.
    return sw.Elapsed.TotalMilliseconds * 1000 / frames;
}
// Result dropped: this run warms up the code before the two printed measurements.
PerFrame(renderers, 200);
Console.WriteLine($"blend shapes of {face.Owner.Name} ({face.VertexCount} vertices, {face.BlendShapeCount} shapes, all weights non-zero): {PerFrame(new[] { face }, 5000):0.0} µs per frame");
Console.WriteLine($"whole avatar {shown.Name} ({renderers.Sum(r => r.VertexCount)} vertices in {renderers.Count} skinned meshes): {PerFrame(renderers, 2000):0.0} µs per frame");
return 0;
