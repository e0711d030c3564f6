using ArStudio.Platform.Engine;

namespace ArStudio.Platform.Ui;

/// <summary>One laid-out element of a canvas: its rectangle and clip in pixels, and what the canvas groups above it allow.</summary>
public readonly record struct UiElement(SceneObject Object, ScreenRect Rect, ScreenRect? Clip, float Alpha, bool BlocksRaycasts, bool Interactable);
