using ArStudio.App.ArHead;
using ArStudio.TestSupport;
using OpenCvSharp;

namespace ArStudio.App.Tests.ArHead;

public sealed class LandmarkDetectorPoolTests
{
    private readonly List<(string Path, FakeLandmarkDetector Detector)> _loads = new();

    private LandmarkDetectorPool Pool(bool loadsFail = false) => new(path =>
    {
        // A model that could not be read leaves a detector without points, as the dlib one does.
        var d = new FakeLandmarkDetector { Landmarks = loadsFail ? null : [new Point2f(1, 2)] };
        lock (_loads) _loads.Add((path, d));
        return d;
    });

    [Fact]
    public void A_returned_detector_serves_the_next_rent_of_its_model_and_the_pool_frees_it_at_the_end()
    {
        var pool = Pool();
        var first = pool.Rent("a.dat");
        first.Dispose();
        first.Dispose(); // given back once only
        using (var again = pool.Rent("a.dat"))
        using (var other = pool.Rent("b.dat"))
        {
            Assert.Equal(["a.dat", "b.dat"], _loads.Select(l => l.Path));
            // Both in use: a third rent of a.dat loads its own.
            using var third = pool.Rent("a.dat");
            Assert.Equal(3, _loads.Count);
        }
        // One is kept per model: the spare a.dat was freed when it came back, the other two stay for the next rents.
        Assert.Equal(1, _loads.Count(l => l.Detector.IsDisposed));
        using (pool.Rent("a.dat")) using (pool.Rent("b.dat")) Assert.Equal(3, _loads.Count);
        pool.Dispose();
        Assert.All(_loads, l => Assert.True(l.Detector.IsDisposed));
    }

    [Fact]
    public void A_preload_returns_at_once_and_what_it_loaded_is_what_the_first_rent_gets()
    {
        var pool = Pool();
        using var resolving = new ManualResetEventSlim();
        pool.Preload(() => { resolving.Wait(); return "a.dat"; }); // would hang here if it loaded on this thread
        pool.Preload(() => "never.dat"); // one preload only
        resolving.Set();
        using (var d = pool.Rent("a.dat"))
            Assert.Equal(1, d.PartCount);
        Assert.Equal(["a.dat"], _loads.Select(l => l.Path));
        pool.Dispose();
        Assert.True(_loads[0].Detector.IsDisposed);
    }

    [Theory]
    [InlineData("", false, 1)]     // the model file could not be resolved: nothing preloaded, the rents share one load
    [InlineData("a.dat", true, 3)] // the model could not be read: neither the preload nor a rent's failed load is kept
    public void A_failed_preload_or_a_model_that_did_not_load_is_not_kept(string preloadPath, bool loadsFail, int loads)
    {
        var pool = Pool(loadsFail);
        pool.Preload(() => preloadPath);
        pool.Settle();
        using (pool.Rent("a.dat")) { }
        using (pool.Rent("a.dat")) { }
        // A failed load is made again by each rent, so the scene reports its failure each time.
        Assert.Equal(loads, _loads.Count);
        Assert.Equal(loadsFail, _loads.All(l => l.Detector.IsDisposed));
        pool.Dispose();
        Assert.All(_loads, l => Assert.True(l.Detector.IsDisposed));
    }
}
