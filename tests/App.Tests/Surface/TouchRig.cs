using System.Numerics;
using ArStudio.App.Surface;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Hosting;
using ArStudio.Platform.Rendering;

namespace ArStudio.App.Tests.Surface;

/// <summary>
/// A bare headless engine with a square screen, a main camera pitched down by a given angle looking at
/// the ground origin from a distance, and an object there with a touch controller, started.
/// </summary>
internal sealed class TouchRig : IDisposable
{
    public const int Screen = 512;

    private readonly TestEngine _test = new();
    private readonly TouchScript _script = new(Screen);

    public TouchRig(float pitchDegrees = 30f, float distance = 400f)
    {
        Engine.ScreenWidth = Engine.ScreenHeight = Screen;
        var cameraObject = new SceneObject(Engine, "Main Camera") { Tag = "MainCamera" };
        Camera = cameraObject.AddComponent(new SceneCamera());
        cameraObject.Transform.LocalRotation = EulerAngles.ToQuaternion(new Vector3(pitchDegrees, 0, 0));
        cameraObject.Transform.LocalPosition = -cameraObject.Transform.Forward * distance;
        Target = new SceneObject(Engine, "Character");
        Controller = Target.AddComponent<TouchController>();
        _test.Frames(1);
    }

    public AppEngine Engine => _test.Engine;
    public SceneCamera Camera { get; }
    public SceneObject Target { get; }
    public TouchController Controller { get; }
    public GestureControl State => Controller.m_CurGesture;

    /// <summary>Runs one frame with the fingers where given (bottom-left screen positions).</summary>
    public GestureControl Step(params (int Id, Vector2 At)[] fingers)
    {
        _test.Host.Inject(_script.Frame(fingers));
        _test.Host.Step();
        return State;
    }

    /// <summary>Holds the fingers still for <paramref name="frames"/> frames.</summary>
    public void Hold(int frames, params (int Id, Vector2 At)[] fingers)
    {
        for (int i = 0; i < frames; i++) Step(fingers);
    }

    public void Dispose() => _test.Dispose();
}
