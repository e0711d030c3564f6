using System.Numerics;
using ArStudio.ContentBuilder.Modeling;

namespace ArStudio.ContentBuilder.Content;

/// <summary>Proportions and paint of a four-legged animal, in metres, facing +z, feet at y = 0.</summary>
public sealed record QuadrupedDesign(
    string Name,
    Rgb Coat,
    Rgb Belly,
    Rgb Hoof,
    Vector3 BodyRadii,
    float LegLength,
    float LegRadius,
    float HeadSize,
    float NeckRise,
    float SnoutLength,
    Rgb Snout,
    Func<int, Rgb>? Bands = null,
    int BodyRings = 9,
    float EarLength = 0.08f,
    bool RoundEars = false,
    Rgb? TailTip = null,
    float TailLength = 0.25f,
    float TailRadius = 0.03f,
    Rgb? Iris = null);
