using ArStudio.ContentBuilder.Modeling;

namespace ArStudio.ContentBuilder.Content;

/// <summary>Proportions and paint of a two-legged character in metres, facing +z, feet at y = 0.</summary>
public sealed record BipedDesign(
    string Name,
    Rgb Skin,
    Rgb Shirt,
    Rgb Pants,
    Rgb Shoes,
    float Height,
    float HeadSize,
    float BodyWidth,
    bool ArmsForward = false,
    float ArmLength = 0.0f,
    bool Waddle = false,
    bool Hop = false,
    bool BoxyHead = false,
    Rgb? Iris = null,
    bool Smile = true);
