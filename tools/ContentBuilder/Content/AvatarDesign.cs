using ArStudio.ContentBuilder.Modeling;

namespace ArStudio.ContentBuilder.Content;

/// <summary>Looks of one avatar.</summary>
public sealed record AvatarDesign(string Name, Rgb Skin, Rgb Hair, HairStyle Style, Rgb Iris, Rgb Top, Rgb Bottom, Rgb Accent, bool Skirt);
