namespace ArStudio.Platform.Ui;

/// <summary>How a canvas is placed: over the whole screen, or in front of a camera (what a recording of that camera shows).</summary>
public enum CanvasRenderMode { ScreenSpace, CameraSpace }

