/*
 * Builds the filter comparison scene: Create sets up the camera, the quad and the controller with
 * its starting flags and file providers, and BuildControls adds the panel whose toggles and back
 * button call into that controller. The controller keeps the filter state, while the controls hold
 * references to it and are handed back to it through its toggle and message fields. It must
 * therefore exist before the controls are built, and it is returned only once they are wired.
 */
using System.Numerics;
using ArStudio.App.ArHead;
using ArStudio.App.Launch;
using ArStudio.App.Ui;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Rendering;
using ArStudio.Platform.Ui;
using ArStudio.Vision.Landmarks;
using ArStudio.Vision.Packaging;
using Raylib_cs;

namespace ArStudio.App.Scenes;

/// <summary>
/// "NoiseFilterVideoCaptureExample": the packaged video on a quad seen by an orthographic camera, with the
/// raw landmarks and each enabled point filter's output drawn in its colour; a toggle per filter, one for
/// the filters' own debug marks, the back button and a diagnostics box.
/// </summary>
public static class NoiseFilterScene
{
    private const float Width = 260, Row = 36, Gap = 8, Pad = 12;

    public static void Build(AppEngine engine) => Create(engine);

    /// <summary>Builds the scene and returns its controller, which starts on the next frame (tests swap its reader and detector first).</summary>
    public static NoiseFilterVideoCaptureExample Create(AppEngine engine)
    {
        var visionLog = new EngineVisionLog(engine.Log);
        // The lambdas below keep this resolver alive and run it when the controller asks for a
        // file, so no path is looked up while the scene is being built.
        var packaged = new PackagedFileResolver(engine.Folders.PackagedRoot, engine.Folders.PrivateRoot, visionLog);

        var mainCamera = new SceneObject(engine, "Main Camera") { Tag = "MainCamera" };
        // Ten units back from the plane z = 0, well inside the clip range of 0.3 to 100.
        mainCamera.Transform.LocalPosition = new Vector3(0, 0, -10);
        mainCamera.AddComponent(new SceneCamera { Orthographic = true, OrthographicSize = 240, NearClip = 0.3f, FarClip = 100f, Background = Color.Black });
        // A comparison scene for developers: its diagnostics show from the start.
        new SceneObject(engine, "FpsMonitor").AddComponent(new FpsMonitor { Shown = true });

        var controllerObject = new SceneObject(engine, "NoiseFilterVideoCaptureExample");
        // Without graphics the quad is told not to upload, so the scene can also be built with no
        // window. The quad and backdrop are in place before the controller joins them on the same
        // object.
        controllerObject.AddComponent(new QuadRenderer(upload: engine.HasGraphics));
        controllerObject.AddComponent<BackdropTexture>();
        var c = controllerObject.AddComponent(new NoiseFilterVideoCaptureExample
        {
            isDebugMode = false,
            drawLowPassFilter = true,
            drawKalmanFilter = true,
            drawOpticalFlowFilter = true,
            drawOFAndLPFilter = false,
            drawOneEuroFilter = true,
            packagedFileProvider = name => packaged.Resolve(PackagedFileResolver.LandmarkPackage, name),
            packagedVideoProvider = name => packaged.Resolve(PackagedFileResolver.OpenCvPackage, name),
            landmarkDetectorFactory = path => new FaceLandmarkDetector(path, visionLog),
            filterLog = visionLog,
        });
        BuildControls(engine, c);
        return c;
    }

    private static void BuildControls(AppEngine engine, NoiseFilterVideoCaptureExample c)
    {
        var canvasObject = new SceneObject(engine, "Filter Canvas");
        canvasObject.AddComponent(new Canvas { SortOrder = -10 });
        const int rows = 8;
        var panel = UiKit.Panel(canvasObject, "Controls", UiTheme.Panel, 16f);
        // Height is 24 + 8 × 44 + 22 = 398. Rows start at 42, and the back button runs from 314 to
        // 350, so one more toggle still fits; after that, raise the row count.
        panel.Rect().Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-16, 84), new Vector2(Width, 2 * Pad + rows * (Row + Gap) + 22));

        UiKit.Label(panel, "Legend", engine.Say(Texts.RawLandmarks), UiTheme.SmallSize, UiTheme.TextDim).Owner.Rect().TopBand(Pad, 22, Pad, Pad);
        float y = Pad + 22 + Gap;
        // Places a toggle at the shared y and moves y down by 44, so the order of calls is the
        // order on screen. The name passed in is already translated and also forms the object's
        // name, so these toggles cannot be looked up by a fixed English name.
        UiToggle Toggle(string name, Action<bool> changed)
        {
            var toggle = UiKit.Toggle(panel, name + " Toggle", name, size: UiTheme.SmallSize + 1);
            toggle.Owner.Rect().TopBand(y, Row, Pad, Pad);
            toggle.ValueChanged += changed;
            y += Row + Gap;
            return toggle;
        }
        // The handlers ignore the new value and call a method on the controller, which has the
        // toggle itself through the field assigned here.
        c.drawLowPassFilterToggle = Toggle(engine.Say(Texts.LowPassCyan), _ => c.OnDrawLowPassFilterToggleValueChanged());
        c.drawKalmanFilterToggle = Toggle(engine.Say(Texts.KalmanBlue), _ => c.OnDrawKalmanFilterToggleValueChanged());
        c.drawOpticalFlowFilterToggle = Toggle(engine.Say(Texts.OpticalFlowRed), _ => c.OnDrawOpticalFlowFilterToggleValueChanged());
        c.drawOFAndLPFilterToggle = Toggle(engine.Say(Texts.FlowLowPassMagenta), _ => c.OnDrawOFAndLPFilterToggleValueChanged());
        c.drawOneEuroFilterToggle = Toggle(engine.Say(Texts.OneEuroYellow), _ => c.OnDrawOneEuroFilterToggleValueChanged());
        var debug = Toggle(engine.Say(Texts.DebugMarks), on => c.isDebugMode = on);
        // Set after the handler is attached, so any change this raises just writes the same flag
        // back. The five filter toggles get no state here, only the reference in the controller.
        debug.IsOn = c.isDebugMode;
        y += Gap;
        UiKit.Button(panel, "Back Button", engine.Say(Texts.Back), c.OnBackButtonClick, size: UiTheme.SmallSize + 1).Owner.Rect().TopBand(y, Row, Pad, Pad);

        var message = UiKit.Panel(canvasObject, "Message", UiTheme.PanelRaised, 16f);
        message.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560, 90));
        UiKit.Label(message, "Title", engine.Say(Texts.FilterCannotRun), UiTheme.BodySize + 2, align: TextAlign.Center).Owner.Rect().TopBand(14, 28, 20, 20);
        // The controller receives this label, not the panel around it, so the label is its link to
        // the message.
        c.messageText = UiKit.Label(message, "Reason", "", UiTheme.SmallSize, UiTheme.TextDim, TextAlign.Center);
        c.messageText.Owner.Rect().TopBand(48, 30, 20, 20);
        // Hidden once its children are built, so the "cannot run" notice does not show on a scene
        // that works.
        message.SetActive(false);
    }
}
