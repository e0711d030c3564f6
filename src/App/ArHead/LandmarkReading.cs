using OpenCvSharp;

namespace ArStudio.App.ArHead;

/// <summary>
/// What one face's landmarks say for the pose solve and the effects: the head model of their layout,
/// the image points in the model's order, and whether each eye and the mouth is open.
/// </summary>
public sealed record LandmarkReading(IReadOnlyList<Point3f> ObjectPoints, bool RightOpen, bool LeftOpen, bool MouthOpen)
{
    /// <summary>Shown for the 5-point layout, whose effects are not driven.</summary>
    public const string FivePointNotice = "This example supports mainly the face landmark points of 68/17/6 points.";

    /// <summary>
    /// Reads a 68-, 17-, 6- or 5-point list: fills <paramref name="imagePoints"/> (cleared first) and
    /// returns the reading; null for any other count (no head model fits it).
    /// </summary>
    public static LandmarkReading? Read(IReadOnlyList<Point2f> p, List<Point2f> imagePoints)
    {
        imagePoints.Clear();
        switch (p.Count)
        {
            case 68:
                imagePoints.AddRange([Mid(p[38], p[41]), Mid(p[43], p[46]), p[30], p[33], p[0], p[16]]);
                return new LandmarkReading(HeadModels.ObjectPoints68,
                    RightOpen: Math.Abs(p[42].X - p[45].X) / 5 < Math.Abs(p[43].Y - p[46].Y),
                    LeftOpen: Math.Abs(p[39].X - p[36].X) / 5 < Math.Abs(p[38].Y - p[41].Y),
                    MouthOpen: Math.Abs(p[27].Y - p[33].Y) / 5 < Math.Abs(p[62].Y - p[66].Y));
            case 17:
                imagePoints.AddRange([Mid(p[2], p[3]), Mid(p[4], p[5]), p[0], p[1], p[6], p[8]]);
                return new LandmarkReading(HeadModels.ObjectPoints17,
                    RightOpen: Math.Abs(p[4].X - p[5].X) / 5 < Math.Abs(p[11].Y - p[12].Y),
                    LeftOpen: Math.Abs(p[2].X - p[3].X) / 5 < Math.Abs(p[9].Y - p[10].Y),
                    MouthOpen: Math.Abs(p[3].Y - p[1].Y) * 0.5 < Math.Abs(p[14].Y - p[16].Y));
            case 6:
                imagePoints.AddRange([Mid(p[2], p[3]), Mid(p[4], p[5]), p[0], p[1]]);
                return new LandmarkReading(HeadModels.ObjectPoints6, false, false, false);
            case 5:
                imagePoints.AddRange([p[3], p[1], p[2], p[0], p[4]]);
                return new LandmarkReading(HeadModels.ObjectPoints5, false, false, false);
            default:
                return null;
        }
    }

    private static Point2f Mid(Point2f a, Point2f b) => new((a.X + b.X) * 0.5f, (a.Y + b.Y) * 0.5f);
}
