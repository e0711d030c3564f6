/*
 * Measures one HeadlessHost step with a scene of zero or 1000 moving objects. Setup builds an
 * engine without graphics in a temporary folder, registers a scene that creates the objects, loads
 * it and runs two frames before any timing. Frame then steps that same host, and Cleanup deletes
 * the folder.
 */
using ArStudio.Platform.Engine;
using ArStudio.Platform.Hosting;
using ArStudio.Platform.Settings;
using BenchmarkDotNet.Attributes;

namespace ArStudio.Engine.Bench;

/// <summary>Cost of one headless frame: an empty scene, and objects that each carry one behaviour.</summary>
[MemoryDiagnoser]
public class FrameLoopBenchmarks
{
    private sealed class Spinner : Behaviour
    {
        protected override void Frame() => Transform.LocalPosition += new System.Numerics.Vector3(Engine.Time.DeltaTime, 0, 0);
    }

    private HeadlessHost _host = null!;
    private string _dir = "";

    /// <summary>
    /// Zero gives the bare loop; the difference between the two results, divided by 1000, is the
    /// cost per object.
    /// </summary>
    [Params(0, 1000)]
    public int Objects { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("arstudio-bench-").FullName;
        var folders = AppFolders.Resolve(_dir);
        var log = new Log(null, LogLevel.Error, TextWriter.Null);
        var engine = new AppEngine(folders, log, new JsonFileSettingsStore(folders.SettingsFile, log),
            new EncryptedFileCredentialStore(folders.CredentialsFile, folders.KeyFolder, log), hasGraphics: false);
        // The callback reads Objects when the scene is built, so each parameter value gets its own
        // population.
        engine.Scenes.Register("bench", e =>
        {
            for (int i = 0; i < Objects; i++) new SceneObject(e, "o" + i).AddComponent<Spinner>();
        });
        engine.Scenes.LoadNow("bench");
        _host = new HeadlessHost(engine);
        _host.Run(2);
    }

    [Benchmark]
    public void Frame() => _host.Step();

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_dir, recursive: true);
}
