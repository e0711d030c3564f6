using System.Numerics;
using ArStudio.App.Launch;
using ArStudio.App.Shell;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Hosting;
using ArStudio.Platform.Ui;
using BenchmarkDotNet.Attributes;

namespace ArStudio.Ui.Bench;

/// <summary>Cost of the menu's UI per frame, headless: a whole frame, one layout walk, one hit test.</summary>
[MemoryDiagnoser]
public class MenuBenchmarks
{
    private HeadlessHost _host = null!;
    private AppEngine _engine = null!;
    private Canvas _canvas = null!;
    private string _dir = "";

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("arstudio-ui-bench-").FullName;
        _engine = AppRunner.CreateEngine(new AppOptions { Headless = true, DataDir = _dir, LogLevel = LogLevel.Error }, TextWriter.Null);
        _engine.Settings.SetInt(SettingsKeys.SavedFirstRun, 1);
        _host = new HeadlessHost(_engine);
        _engine.Scenes.LoadNow(SceneNames.Menu);
        _host.Run(3);
        _canvas = _engine.Scenes.FindByPath(DontDestroy.PersistentRootName)!.GetComponent<Canvas>()!;
    }

    /// <summary>A frame of the menu scene: behaviours, pointer routing, layout and drawing with the headless painter.</summary>
    [Benchmark]
    public void MenuFrame() => _host.Step();

    [Benchmark]
    public int LayoutWalk() => UiTree.Walk(_canvas).Count;

    /// <summary>What 6.3 asks per touch: is this point over the UI?</summary>
    [Benchmark]
    public bool HitTest() => UiHitTest.IsPointerOverUi(_engine, new Vector2(200, 400));

    [GlobalCleanup]
    public void Cleanup()
    {
        _engine.Log.Dispose();
        Directory.Delete(_dir, recursive: true);
    }
}
