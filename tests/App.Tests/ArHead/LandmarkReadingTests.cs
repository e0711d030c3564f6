/*
 * Tests how LandmarkReading turns a bare list of face points into open or closed eyes and mouth,
 * and into image points for the head pose. The number of points alone selects the layout, so the
 * helpers build lists of a given length and place just the points a rule measures. Counts without
 * a layout have to give null.
 */
using ArStudio.App.ArHead;
using OpenCvSharp;

namespace ArStudio.App.Tests.ArHead;

public sealed class LandmarkReadingTests
{
    /// <summary>A landmark list of <paramref name="count"/> points, point i at (1000 + i, 2000 + i), with some points set.</summary>
    private static List<Point2f> Points(int count, params (int Index, float X, float Y)[] set)
    {
        // Each point left unset has its own coordinates, so a rule or model that reads the wrong
        // index gives a visibly different result.
        var p = Enumerable.Range(0, count).Select(i => new Point2f(1000 + i, 2000 + i)).ToList();
        foreach (var (i, x, y) in set) p[i] = new Point2f(x, y);
        return p;
    }

    // 68 points: right eye corners 42/45 (width 50), lids 43/46; left eye 36/39 and lids 38/41; nose 27/33 (height 50), lips 62/66.
    private static List<Point2f> Face68(float rightLid, float leftLid, float lips) => Points(68,
        (42, 100, 0), (45, 150, 0), (43, 0, 0), (46, 0, rightLid),
        (36, 10, 0), (39, 60, 0), (38, 0, 0), (41, 0, leftLid),
        (27, 0, 0), (33, 0, 50), (62, 0, 0), (66, 0, lips));

    // 17 points: right eye 4/5 and lids 11/12, left eye 2/3 and lids 9/10, mouth 14/16 against 3→1 (height 40).
    private static List<Point2f> Face17(float rightLid, float leftLid, float lips) => Points(17,
        (4, 100, 0), (5, 150, 0), (11, 0, 0), (12, 0, rightLid),
        (2, 10, 60), (3, 60, 20), (9, 0, 0), (10, 0, leftLid),
        (1, 0, 60), (14, 0, 0), (16, 0, lips));

    /// <summary>
    /// The numbers sit close around the limits. With 68 points a gap of 10 against 50 is 0.2 and
    /// still closed, while 11 gives 0.22 and opens. The 17-point mouth is closed at 19 / 40 = 0.475
    /// and open at 21 / 40 = 0.525.
    /// </summary>
    public static TheoryData<string, List<Point2f>, bool, bool, bool> Faces => new()
    {
        { "68 all open", Face68(11, 11, 11), true, true, true },
        { "68 all closed", Face68(9, 9, 9), false, false, false },
        { "68 at the limit is closed", Face68(10, 10, 10), false, false, false },
        { "68 right only", Face68(11, 2, 2), true, false, false },
        { "17 all open", Face17(11, 11, 21), true, true, true },
        { "17 all closed", Face17(9, 9, 19), false, false, false },
        { "17 mouth only", Face17(1, 1, 21), false, false, true },
        { "6 never opens", Points(6), false, false, false },
        { "5 never opens", Points(5), false, false, false },
    };

    [Theory]
    [MemberData(nameof(Faces))]
    public void Eyes_and_mouth_open_by_the_rules_of_the_layout(string _, List<Point2f> face, bool right, bool left, bool mouth)
    {
        var reading = LandmarkReading.Read(face);
        Assert.NotNull(reading);
        Assert.Equal((right, left, mouth), (reading.RightOpen, reading.LeftOpen, reading.MouthOpen));
    }

    [Theory]
    [InlineData(68, 6, "mid(38,41) mid(43,46) 30 33 0 16")]
    [InlineData(17, 6, "mid(2,3) mid(4,5) 0 1 6 8")]
    [InlineData(6, 4, "mid(2,3) mid(4,5) 0 1")]
    [InlineData(5, 5, "3 1 2 0 4")]
    public void Image_points_follow_the_order_of_the_head_model(int count, int modelSize, string order)
    {
        var p = Points(count);
        var reading = LandmarkReading.Read(p)!;
        Assert.Equal(modelSize, reading.Model.ObjectPoints.Count);
        // The caller supplies the buffer, sized to the model and not to the landmark list: 68
        // landmarks fill 6 entries, and 6 landmarks fill 4.
        var image = new Point2f[modelSize];
        reading.Model.ImagePoints(p, image);
        var expected = order.Split(' ').Select(token =>
        {
            if (!token.StartsWith("mid(")) return p[int.Parse(token)];
            // Cuts "mid(38,41)" down to "38,41"; the midpoint of points 38 and 41 is then (1039.5,
            // 2039.5). The pair must contain no space, since the order is split at spaces.
            var ab = token[4..^1].Split(',').Select(int.Parse).ToArray();
            return new Point2f((p[ab[0]].X + p[ab[1]].X) / 2, (p[ab[0]].Y + p[ab[1]].Y) / 2);
        });
        Assert.Equal(expected, image);
    }

    /// <summary>
    /// An empty list must give null instead of throwing, and 7 shows that a count just above a
    /// known layout is not rounded down to it.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(194)]
    public void Other_counts_have_no_head_model(int count) =>
        Assert.Null(LandmarkReading.Read(Points(count)));
}
