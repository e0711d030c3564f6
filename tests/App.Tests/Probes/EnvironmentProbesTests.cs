/*
 * Loads the probes scene around a fake camera and compares the environment map, and the materials
 * that use it, with the camera picture. The constructor keeps the camera and environment the scene
 * builder makes, then steps frames until the first map update, so each test starts with a map in
 * place. Tests paint the fake camera's frame in place, run two frames and read single pixels from
 * the map's middle column.
 */
using ArStudio.App.Probes;
using ArStudio.App.Scenes;
using ArStudio.App.Shell;
using ArStudio.Platform.Ar;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Rendering;
using OpenCvSharp;

namespace ArStudio.App.Tests.Probes;

/// <summary>The probes scene headless around a fake camera: what the shiny objects reflect.</summary>
[Collection("session state")]
public sealed class EnvironmentProbesTests : IDisposable
{
    private readonly AppHarness _app = new();
    private FakeCameraProvider _camera = null!;
    private CameraEnvironment _environment = null!;

    public EnvironmentProbesTests()
    {
        _app.WithMenu();
        _app.Engine.Scenes.Register(SceneNames.EnvironmentProbes, e =>
        {
            _camera = new FakeCameraProvider();
            _environment = EnvironmentProbesScene.Build(e, _camera, c => new StationarySurfaceSession(c));
        });
        _app.Engine.Scenes.Load(SceneNames.EnvironmentProbes);
        Assert.True(_app.StepUntil(() => _environment is { Updates: > 0 }, 20), "no environment map was made");
    }

    public void Dispose() => _app.Dispose();

    private Vec4b MapAt(int row) => _environment.Map.At<Vec4b>(row, CameraEnvironment.MapWidth / 2);

    [Fact]
    public void The_map_follows_the_camera_picture_with_rows_bottom_up()
    {
        var frame = _camera.GetMat()!;
        // A row range is a view on the frame's own pixels, so SetTo paints the frame itself and
        // disposing the view leaves it painted.
        using (var top = frame.RowRange(0, frame.Rows / 2)) top.SetTo(new Scalar(255, 0, 0, 255));
        using (var bottom = frame.RowRange(frame.Rows / 2, frame.Rows)) bottom.SetTo(new Scalar(0, 0, 255, 255));
        _app.Frames(2);
        // Row 0 holds the picture's bottom colour and the last row its top colour, which proves
        // the vertical flip.
        Assert.Equal(new Vec4b(0, 0, 255, 255), MapAt(0));
        Assert.Equal(new Vec4b(255, 0, 0, 255), MapAt(CameraEnvironment.MapHeight - 1));
        // The blur softens the line between the halves: the middle rows mix both.
        var middle = MapAt(CameraEnvironment.MapHeight / 2);
        // An unmixed row would have 0 in one of these channels and 255 in the other.
        Assert.InRange((int)middle.Item0, 20, 235);
        Assert.InRange((int)middle.Item2, 20, 235);

        // Blurring a uniform picture leaves its colour unchanged, so the middle row can be
        // compared exactly.
        frame.SetTo(new Scalar(0, 200, 0, 255));
        _app.Frames(2);
        Assert.Equal(new Vec4b(0, 200, 0, 255), MapAt(CameraEnvironment.MapHeight / 2));
    }

    [Fact]
    public void Every_shiny_object_takes_the_camera_map()
    {
        var probes = _environment.Owner.GetComponentsInChildren<MeshRenderer>(includeInactive: true).ToList();
        Assert.NotEmpty(probes);
        foreach (var probe in probes)
        {
            Assert.Contains(probe.Material, _environment.materials);
            Assert.True(probe.Material.Reflectivity > 0.5f, $"{probe.Owner.Name} is not shiny");
        }
    }
}
