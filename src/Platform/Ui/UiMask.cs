using ArStudio.Platform.Engine;

namespace ArStudio.Platform.Ui;

/// <summary>Clips the drawing and the hit testing of an element's children to its rectangle.</summary>
public sealed class UiMask : Component
{
}
