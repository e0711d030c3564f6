namespace ArStudio.Tools.SampleVideo;

/// <summary>
/// Depths of an adult face in millimetres, forward (+) or back (−) of the outer eye corners, per
/// landmark of dlib's 68-point layout, rounded from adult norms of facial anthropometry (Farkas,
/// "Anthropometry of the Head and Face", 2nd ed., 1994): nasal tip protrusion sn–prn ≈ 20 mm, the
/// nasal root ≈ 16 mm ahead of the outer canthi, lips ≈ 20 mm, the chin ≈ 14 mm, and the face's
/// outline at eye level ≈ 50 mm behind them; the head's breadth eu–eu ≈ 150 mm sets the fall-off
/// behind the face. Independent of the solver's head model on purpose.
/// </summary>
public static class AnthropometricDepths
{
    /// <summary>Biocular width ex–ex (outer eye corners 36 to 45): the photo's millimetres per pixel.</summary>
    public const double OuterEyeCornerWidth = 88;

    /// <summary>The head's outline behind the face (hair, ears), seen from the front.</summary>
    public const double HeadOutline = -80;

    /// <summary>What lies around the head in the photo (shoulders, the room): a backdrop behind it.</summary>
    public const double Backdrop = -95;

    /// <summary>The forehead's midline, above the brows, and its fall-off to the temples.</summary>
    public const double ForeheadMidline = 10, Temple = -35;

    /// <summary>Depth of each of the 68 landmarks.</summary>
    public static IReadOnlyList<double> Landmarks { get; } =
    [
        // 0–16 jaw line, from the right ear (image left) round the chin to the left ear.
        -50, -46, -40, -32, -22, -10, 2, 10, 14, 10, 2, -10, -22, -32, -40, -46, -50,
        // 17–21 and 22–26 brows, outer to inner and inner to outer: the brow ridge stands over the eyes.
        -2, 6, 11, 13, 14, 14, 13, 11, 6, -2,
        // 27–30 nose ridge from the nasal root to the tip; 31–35 the nose's base (alae to subnasale).
        16, 22, 29, 38, 14, 18, 19, 18, 14,
        // 36–41 and 42–47 eyes: the lids lie back under the brows and beside the nose (the sockets).
        0, 5, 6, 5, 5, 5, 5, 6, 5, 0, 5, 5,
        // 48–59 outer lips; 60–67 inner lips.
        6, 14, 18, 20, 18, 14, 6, 13, 16, 18, 16, 13,
        8, 17, 18, 17, 8, 15, 16, 15,
    ];
}
