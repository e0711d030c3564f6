using System.Numerics;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Ui;
using ArStudio.TestSupport;
using Kaomi;
using Xunit;

namespace ArStudio.App.Tests.Avatar;

/// <summary>The avatar scene's orbit camera under injected touches.</summary>
public sealed class CameraTouchControllerTests : IDisposable
{
    private readonly TestEngine _t = new();
    private readonly SceneObject _pivot;
    private readonly SceneObject _camera;

    public CameraTouchControllerTests()
    {
        _pivot = new SceneObject(_t.Engine, "Pivot");
        _pivot.Transform.LocalPosition = new Vector3(0, 0.6f, 0);
        _camera = new SceneObject(_t.Engine, "Camera", _pivot);
        _camera.AddComponent(new CameraTouchController());
        _t.Host.Step();
    }

    public void Dispose() => _t.Dispose();

    /// <summary>A finger at (x, y) from the bottom-left, y up, as the engine gives it; injected as the window reports it (top-down).</summary>
    private static Touch Finger(int id, TouchPhase phase, float x, float y, float dx = 0, float dy = 0) =>
        new(id, phase, new Vector2(x, 720 - y), new Vector2(dx, -dy));

    private void Touches(params Touch[] touches)
    {
        _t.Host.Inject(new InputSnapshot { Touches = touches });
        _t.Host.Step();
    }

    private float Yaw => EulerAngles.Signed(_pivot.Transform.LocalRotation).Y;

    [Theory]
    // start height, Δ → pivot turn, camera height after (Δ = (100, 50) at the defaults: 30°, −0.05).
    [InlineData(0f, 100f, 50f, 30f, -0.05f)]
    [InlineData(0f, -40f, -20f, -12f, 0.02f)]
    [InlineData(1.98f, 0f, -100f, 0f, 2f)]     // raised past the top: clamped to 2
    [InlineData(-1.98f, 0f, 100f, 0f, -2f)]    // lowered past the bottom: clamped to −2
    public void One_finger_turns_the_pivot_and_moves_the_camera_vertically_within_the_height_range(
        float startHeight, float dx, float dy, float turn, float height)
    {
        _camera.Transform.LocalPosition = new Vector3(0.1f, startHeight, -2f);
        Touches(Finger(0, TouchPhase.Moved, 600 + dx, 300 + dy, dx, dy));
        Assert.Equal(turn, Yaw, 3);
        Assert.Equal(height, _camera.Transform.LocalPosition.Y, 4);
        Assert.Equal(0.1f, _camera.Transform.LocalPosition.X, 5);
        Assert.Equal(-2f, _camera.Transform.LocalPosition.Z, 5);
    }

    [Theory]
    // start depth, finger distance before → after: 100 px closer moves 0.3 along the local depth; clamped to [−5, 5].
    [InlineData(-2f, 300f, 200f, -1.7f)]
    [InlineData(-2f, 200f, 300f, -2.3f)]
    [InlineData(4.9f, 300f, 200f, 5f)]
    [InlineData(-4.9f, 200f, 400f, -5f)]
    public void A_pinch_moves_the_camera_along_its_local_depth_within_the_range(float startDepth, float before, float after, float depth)
    {
        _camera.Transform.LocalPosition = new Vector3(0, 0.2f, startDepth);
        float half = (after - before) / 2f;
        // Both fingers move apart (or together) along x by half the change each.
        Touches(Finger(0, TouchPhase.Moved, 640 - after / 2f, 360, -half, 0), Finger(1, TouchPhase.Moved, 640 + after / 2f, 360, half, 0));
        Assert.Equal(depth, _camera.Transform.LocalPosition.Z, 4);
        Assert.Equal(0.2f, _camera.Transform.LocalPosition.Y, 5);
        Assert.Equal(0f, Yaw, 4);
    }

    [Theory]
    [InlineData(TouchPhase.Began)]
    [InlineData(TouchPhase.Stationary)]
    [InlineData(TouchPhase.Ended)]
    public void A_first_finger_that_is_not_moving_blocks_both_gestures_even_when_a_second_one_moves(TouchPhase phase)
    {
        var start = new Vector3(0, 0.1f, -2f);
        _camera.Transform.LocalPosition = start;
        Touches(Finger(0, phase, 600, 300, 80, 40));
        Touches(Finger(0, phase, 600, 300), Finger(1, TouchPhase.Moved, 900, 300, -150, 0));
        Assert.Equal(start, _camera.Transform.LocalPosition);
        Assert.Equal(0f, Yaw, 4);
    }

    [Fact]
    public void While_the_first_finger_is_over_a_control_the_view_neither_turns_nor_zooms()
    {
        var canvas = new SceneObject(_t.Engine, "Canvas");
        canvas.AddComponent(new Canvas());
        // A panel over the top-left quarter: UI lays out top-down, touches come bottom-up.
        UiKit.Panel(canvas, "Panel", UiTheme.Panel).Rect().At(0, 0, 640, 360);
        _t.Host.Step();
        var start = new Vector3(0, 0.1f, -2f);
        _camera.Transform.LocalPosition = start;

        Touches(Finger(0, TouchPhase.Moved, 100, 620, 100, 50));
        Touches(Finger(0, TouchPhase.Moved, 100, 620, -60, 0), Finger(1, TouchPhase.Moved, 900, 100, 60, 0));
        Assert.Equal(start, _camera.Transform.LocalPosition);
        Assert.Equal(0f, Yaw, 4);

        // The same drag below the panel orbits.
        Touches(Finger(0, TouchPhase.Moved, 100, 200, 100, 50));
        Assert.Equal(30f, Yaw, 3);
    }

    [Fact]
    public void Three_fingers_do_nothing()
    {
        var start = new Vector3(0, 0.1f, -2f);
        _camera.Transform.LocalPosition = start;
        Touches(Finger(0, TouchPhase.Moved, 100, 100, 50, 50), Finger(1, TouchPhase.Moved, 300, 100, -50, 0), Finger(2, TouchPhase.Moved, 500, 100, 0, 30));
        Assert.Equal(start, _camera.Transform.LocalPosition);
        Assert.Equal(0f, Yaw, 4);
    }
}
