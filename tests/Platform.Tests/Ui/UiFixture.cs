using System.Numerics;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Hosting;
using ArStudio.Platform.Ui;

namespace ArStudio.Platform.Tests.Ui;

/// <summary>A headless engine at 1280x720 with one screen-space canvas built in a scene, and pointer helpers.</summary>
public sealed class UiFixture : IDisposable
{
    private readonly TestEngine _test = new();

    public UiFixture(Action<SceneObject>? build = null)
    {
        Engine.Scenes.Register("Test", e =>
        {
            CanvasObject = new SceneObject(e, "Canvas");
            Canvas = CanvasObject.AddComponent(new Canvas());
            build?.Invoke(CanvasObject);
        });
        Engine.Scenes.LoadNow("Test");
        Host.Step();
    }

    public AppEngine Engine => _test.Engine;
    public HeadlessHost Host => _test.Host;
    public IEnumerable<string> Lines => _test.Lines.Select(l => l.Line);
    public SceneObject CanvasObject { get; private set; } = null!;
    public Canvas Canvas { get; private set; } = null!;

    /// <summary>Presses at a point for one frame, then releases there.</summary>
    public void Click(Vector2 at)
    {
        Host.Inject(new InputSnapshot { PointerPosition = at, PointerPressed = true }, new InputSnapshot { PointerPosition = at });
        Host.Step();
        Host.Step();
    }

    public void Click(SceneObject element) => Click(Center(element));

    /// <summary>Presses at <paramref name="from"/>, moves in steps to <paramref name="to"/> and releases there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 6)
    {
        for (int i = 0; i <= steps; i++)
            Host.Inject(new InputSnapshot { PointerPosition = Vector2.Lerp(from, to, i / (float)steps), PointerPressed = true });
        Host.Inject(new InputSnapshot { PointerPosition = to });
        for (int i = 0; i <= steps + 1; i++) Host.Step();
    }

    public static Vector2 Center(SceneObject element)
    {
        var r = element.GetComponent<UiRect>()!.ScreenRect;
        return new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
    }

    public void Dispose() => _test.Dispose();
}
