using ArStudio.ContentBuilder.Modeling;

namespace ArStudio.ContentBuilder.Icons;

/// <summary>The backdrop of a group's icons (top and bottom of the gradient) and how the item is turned towards the viewer.</summary>
public sealed record IconStyle(Rgb Top, Rgb Bottom, float YawDegrees, float PitchDegrees, bool Shadow);
