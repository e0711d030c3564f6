using ArStudio.Vision.Landmarks;
using OpenCvSharp;

namespace ArStudio.Vision.Pose;

/// <summary>
/// The fixed 3D head models (model units ≈ mm; x across the face, y up, z to its front)
/// paired with the landmarks of each layout that stand for the same places.
/// </summary>
public sealed class HeadModel
{
    private readonly Func<IReadOnlyList<Point2f>, int, Point2f> imagePoint;

    private HeadModel(int landmarkCount, Point3f[] objectPoints, Func<IReadOnlyList<Point2f>, int, Point2f> imagePoint)
    {
        LandmarkCount = landmarkCount;
        ObjectPoints = objectPoints;
        this.imagePoint = imagePoint;
    }

    /// <summary>Right eye, left eye, nose tip, nose base, right and left jaw end.</summary>
    public static IReadOnlyList<Point3f> SixPoints { get; } =
    [
        new(-34, 90, 83), new(34, 90, 83), new(0, 50, 117), new(0, 32, 97), new(-79, 90, 10), new(79, 90, 10),
    ];

    public static HeadModel For68 { get; } = new(68, [.. SixPoints], (p, i) => i switch
    {
        0 => LandmarkLayout.Midpoint(p[38], p[41]),
        1 => LandmarkLayout.Midpoint(p[43], p[46]),
        2 => p[30],
        3 => p[33],
        4 => p[0],
        _ => p[16],
    });

    public static HeadModel For17 { get; } = new(17, [.. SixPoints], (p, i) => i switch
    {
        0 => LandmarkLayout.Midpoint(p[2], p[3]),
        1 => LandmarkLayout.Midpoint(p[4], p[5]),
        2 => p[0],
        3 => p[1],
        4 => p[6],
        _ => p[8],
    });

    public static HeadModel For6 { get; } = new(6, [.. SixPoints.Take(4)], (p, i) => For17.imagePoint(p, i));

    public static HeadModel For5 { get; } = new(5,
        [new(-23, 90, 83), new(23, 90, 83), new(-50, 90, 80), new(50, 90, 80), new(0, 32, 97)],
        (p, i) => p[i switch { 0 => 3, 1 => 1, 2 => 2, 3 => 0, _ => 4 }]);

    /// <summary>The number of landmarks of the layout this model reads.</summary>
    public int LandmarkCount { get; }

    public IReadOnlyList<Point3f> ObjectPoints { get; }

    /// <summary>The model for a landmark list of <paramref name="landmarkCount"/> points, or null (no head model).</summary>
    public static HeadModel? ForLandmarkCount(int landmarkCount) => landmarkCount switch
    {
        68 => For68,
        17 => For17,
        6 => For6,
        5 => For5,
        _ => null,
    };

    /// <summary>Writes the image points paired with <see cref="ObjectPoints"/>, in the same order.</summary>
    public void ImagePoints(IReadOnlyList<Point2f> landmarks, Span<Point2f> destination)
    {
        if (landmarks.Count != LandmarkCount)
            throw new ArgumentException($"Expected {LandmarkCount} landmarks, got {landmarks.Count}.", nameof(landmarks));
        for (int i = 0; i < ObjectPoints.Count; i++)
            destination[i] = imagePoint(landmarks, i);
    }
}
