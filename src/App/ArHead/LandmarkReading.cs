using ArStudio.Vision.Pose;
using OpenCvSharp;

namespace ArStudio.App.ArHead;

/// <summary>
/// What one face's landmarks say for the effects: the head model of their layout and whether each eye
/// and the mouth is open.
/// </summary>
public sealed record LandmarkReading(HeadModel Model, bool RightOpen, bool LeftOpen, bool MouthOpen)
{
    /// <summary>Shown for the 5-point layout, whose effects are not driven.</summary>
    public const string FivePointNotice = "This example supports mainly the face landmark points of 68/17/6 points.";

    /// <summary>Reads a 68-, 17-, 6- or 5-point list; null for any other count (no head model fits it).</summary>
    public static LandmarkReading? Read(IReadOnlyList<Point2f> p)
    {
        var model = HeadModel.ForLandmarkCount(p.Count);
        if (model is null) return null;
        return p.Count switch
        {
            68 => new LandmarkReading(model,
                RightOpen: Math.Abs(p[42].X - p[45].X) / 5 < Math.Abs(p[43].Y - p[46].Y),
                LeftOpen: Math.Abs(p[39].X - p[36].X) / 5 < Math.Abs(p[38].Y - p[41].Y),
                MouthOpen: Math.Abs(p[27].Y - p[33].Y) / 5 < Math.Abs(p[62].Y - p[66].Y)),
            17 => new LandmarkReading(model,
                RightOpen: Math.Abs(p[4].X - p[5].X) / 5 < Math.Abs(p[11].Y - p[12].Y),
                LeftOpen: Math.Abs(p[2].X - p[3].X) / 5 < Math.Abs(p[9].Y - p[10].Y),
                MouthOpen: Math.Abs(p[3].Y - p[1].Y) * 0.5 < Math.Abs(p[14].Y - p[16].Y)),
            _ => new LandmarkReading(model, false, false, false),
        };
    }
}
