using OpenCvSharp;

namespace ArStudio.App.ArHead;

/// <summary>
/// The 3D head models paired with each landmark layout, in model units (millimetre-like): x across
/// the face towards the subject's left, y up, z towards the front of the face.
/// </summary>
public static class HeadModels
{
    /// <summary>Eye centres, nose tip, nose base and the two jaw ends.</summary>
    public static IReadOnlyList<Point3f> ObjectPoints68 { get; } =
    [
        new(-34, 90, 83), new(34, 90, 83), new(0, 50, 117), new(0, 32, 97), new(-79, 90, 10), new(79, 90, 10),
    ];

    public static IReadOnlyList<Point3f> ObjectPoints17 { get; } = ObjectPoints68;

    /// <summary>Eye centres, nose tip and nose base.</summary>
    public static IReadOnlyList<Point3f> ObjectPoints6 { get; } = [.. ObjectPoints68.Take(4)];

    /// <summary>Inner eye corners, outer eye corners, nose base.</summary>
    public static IReadOnlyList<Point3f> ObjectPoints5 { get; } =
    [
        new(-23, 90, 83), new(23, 90, 83), new(-50, 90, 80), new(50, 90, 80), new(0, 32, 97),
    ];
}
