using ArStudio.App.Ui;
using ArStudio.Platform.Engine;
using ArStudio.Vision.Landmarks;
using ArStudio.Vision.Native;

namespace ArStudio.App.ArHead;

/// <summary>
/// The start-up every landmark sample shares: the preset's model file and its private copy, the
/// detector (or the reason there is none), and the diagnostics box's lines.
/// </summary>
public static class LandmarkStartup
{
    /// <summary>The app-wide preset's model file name and the path of its private copy ("" when it cannot be provided).</summary>
    public static (string FileName, string Path) ResolvePreset(Func<string, string>? packagedFileProvider)
    {
        string fileName = ShapePredictorPreset.FileName;
        return (fileName, packagedFileProvider?.Invoke(fileName) ?? "");
    }

    /// <summary>
    /// The detector for a model file, or null (logged once, with the cause): without one the picture and
    /// the controls still run. When the native library is missing, <paramref name="showReason"/> gets why.
    /// </summary>
    public static ILandmarkDetector? CreateDetector(string owner, string fileName, string path, Func<string, ILandmarkDetector>? factory,
        Log log, Action<string> showReason)
    {
        if (string.IsNullOrEmpty(path))
            log.Error($"The shape predictor file {fileName} does not exist: copy it into the app's packaged assets (assets/packaged).");
        if (factory is null)
        {
            log.Error($"{owner}: no landmark detector is available; the picture is shown without tracking");
            return null;
        }
        try { return factory(path); }
        catch (DlibShimException e)
        {
            log.Error($"{owner}: the landmark detector could not be created: {e}");
            showReason(e.Status.Reason);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException or IOException)
        {
            log.Error($"{owner}: the landmark detector could not be created: {e}");
        }
        return null;
    }

    /// <summary>The diagnostics box's lines for the model and a frame size.</summary>
    public static void AddOverlayLines(FpsMonitor? monitor, AppEngine engine, string fileName, int width, int height)
    {
        if (monitor is null) return;
        monitor.Add("landmark model", ShapePredictorPreset.Caption(fileName, UiLanguages.Of(engine)));
        monitor.Add("width", width.ToString());
        monitor.Add("height", height.ToString());
        monitor.Add("orientation", engine.ScreenWidth >= engine.ScreenHeight ? "Landscape" : "Portrait");
    }
}
