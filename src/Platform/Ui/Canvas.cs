using ArStudio.Platform.Engine;
using ArStudio.Platform.Rendering;

namespace ArStudio.Platform.Ui;

/// <summary>
/// The root of a UI tree: lays out and draws the elements below it in the UI pass, in ascending
/// <see cref="SortOrder"/> among canvases, and routes the pointer to them. UI units scale with the
/// screen height so that <see cref="ReferenceHeight"/> units always span it. Disabling the behaviour
/// switches the canvas off (nothing drawn, nothing hit).
/// </summary>
public sealed class Canvas : Behaviour, IUiDrawable
{
    public int SortOrder { get; set; }

    /// <summary>Drawn over the scenes' immediate overlay and hit before every canvas that is not: the app's menu, which scene content never covers.</summary>
    public bool AboveOverlay { get; set; }
    public CanvasRenderMode RenderMode { get; set; } = CanvasRenderMode.ScreenSpace;

    /// <summary>The camera a camera-space canvas is drawn for.</summary>
    public SceneCamera? Camera { get; set; }

    public float ReferenceHeight { get; set; } = DefaultReferenceHeight;

    public const float DefaultReferenceHeight = 720f;

    /// <summary>Pixels per UI unit.</summary>
    public float Scale => Engine.ScreenHeight > 0 && ReferenceHeight > 0 ? Engine.ScreenHeight / ReferenceHeight : 1f;

    /// <summary>The screen's width in UI units.</summary>
    public float Width => Engine.ScreenWidth / Scale;

    /// <summary>The area the canvas covers, in screen pixels: the whole screen, or the camera's view of it.</summary>
    public ScreenRect ScreenArea => new(0, 0, Engine.ScreenWidth, Engine.ScreenHeight);

    /// <summary>Drawn and hit-tested: enabled, on an active object that is not about to go, and, in camera space, with an enabled camera.</summary>
    public bool IsShown => IsActiveAndEnabled && !Owner.IsGoing && (RenderMode == CanvasRenderMode.ScreenSpace || Camera is null || Camera.IsEnabled);

    /// <summary>The nearest canvas on this object or above it.</summary>
    public static Canvas? Above(SceneObject obj)
    {
        for (var o = obj; o is not null; o = o.Parent)
            if (o.GetComponent<Canvas>() is { } c) return c;
        return null;
    }

    public void DrawUi(IPainter2D painter)
    {
        if (!IsShown) return;
        ScreenRect? clip = null;
        foreach (var element in UiTree.Walk(this))
        {
            // Nothing shows of a faded-out element (a hidden page) or of one scrolled out of its clip: drawing it would only cost.
            if (element.Alpha <= 0f || element.Clip is { } c0 && !Overlaps(c0, element.Rect)) continue;
            if (element.Clip != clip)
            {
                if (clip is not null) painter.PopClip();
                if (element.Clip is { } c) painter.PushClip(c);
                clip = element.Clip;
            }
            foreach (var g in element.Object.GetComponents<UiGraphic>())
            {
                try { g.Paint(painter, element.Rect, element.Alpha); }
                catch (Exception e) { Log.Error($"Drawing {g.GetType().Name} on '{element.Object.Name}' failed: {e.Message}"); }
            }
        }
        if (clip is not null) painter.PopClip();
    }

    private static bool Overlaps(ScreenRect a, ScreenRect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    protected override void Frame() => UiPointerRouter.For(Engine).Process();
}
