/*
 * Checks the Homography helpers on row-major 3 by 3 matrices: inverse, product, normalising and
 * local area scale.
 */
using ArStudio.Platform.Ar;
using OpenCvSharp;

namespace ArStudio.Platform.Tests.Ar;

public sealed class HomographyTests
{
    /// <summary>
    /// The zoom keeps (320, 240) in place, as 1.5 * 320 - 160 = 320, and scales area by 1.5 * 1.5 =
    /// 2.25. NaN tells the test to measure the scale itself.
    /// </summary>
    public static TheoryData<string, double[], double> Cases => new()
    {
        // name, homography, its area scale at (320, 240)
        { "shift", [1, 0, 15, 0, 1, -7, 0, 0, 1], 1 },
        { "zoom by 1.5", [1.5, 0, -160, 0, 1.5, -120, 0, 0, 1], 2.25 },
        { "turn by 30°", [Math.Cos(0.5236), -Math.Sin(0.5236), 0, Math.Sin(0.5236), Math.Cos(0.5236), 0, 0, 0, 1], 1 },
        { "perspective", [1, 0.02, 3, 0.01, 1.1, -4, 1e-4, 3e-4, 1], double.NaN },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Inverse_undoes_and_area_scale_measures(string name, double[] h, double scale)
    {
        double[] back = Homography.Multiply(Homography.Invert(h), h);
        // A homography is defined only up to a factor, so the product is normalised before it is
        // compared with the identity.
        double[] identity = Homography.Normalized(back);
        for (int i = 0; i < 9; i++)
            Assert.True(Math.Abs(identity[i] - Homography.Identity()[i]) < 1e-9, $"{name}: entry {i} is {identity[i]}");

        var p = new Point2d(320, 240);
        if (double.IsNaN(scale))
        {
            // A small square's mapped area, against the Jacobian.
            const double d = 0.01;
            Point2d a = Homography.Apply(h, p), b = Homography.Apply(h, new Point2d(p.X + d, p.Y)), c = Homography.Apply(h, new Point2d(p.X, p.Y + d));
            // The cross product of the two mapped edges is the area of the mapped square; dividing
            // by d * d gives the scale.
            scale = ((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X)) / (d * d);
        }
        Assert.Equal(scale, Homography.AreaScale(h, p), 4);
    }

    /// <summary>
    /// The second row is twice the first, so the determinant is zero.
    /// </summary>
    [Fact]
    public void A_singular_homography_has_no_inverse() =>
        Assert.Throws<ArgumentException>(() => Homography.Invert([1, 2, 3, 2, 4, 6, 0, 0, 1]));
}
