/*
 * Turns a chosen head pose into the landmark list a detector of a given layout would report.
 * Landmarks projects the matching HeadModel points through Project, then spreads them over the
 * layout's indices. The order of ObjectPoints decides what each m index means, so reordering a
 * model breaks the assignments here. Offsets are in image pixels, with y growing downwards.
 */
using System.Numerics;
using ArStudio.Vision.Pose;
using OpenCvSharp;

namespace ArStudio.TestSupport;

/// <summary>Landmark lists of a face in a known pose: the head model's points projected through the pinhole camera.</summary>
public static class FaceFixtures
{
    public static Point2f[] Project(IReadOnlyList<Point3f> points, Vector3 rvec, Vector3 tvec, PinholeCamera model)
    {
        // The rotation is a Rodrigues vector in radians. The four zero distortion coefficients
        // keep the projection purely pinhole, and results come back in the order of the input
        // points.
        Cv2.ProjectPoints(points, [rvec.X, rvec.Y, rvec.Z], [tvec.X, tvec.Y, tvec.Z], model.Matrix, new double[4], out Point2f[] image, out _);
        return image;
    }

    /// <summary>
    /// A 68-, 17-, 6- or 5-point list whose model points are exact projections; the eyelid and lip points
    /// that only the effects read are set open or closed.
    /// </summary>
    public static List<Point2f> Landmarks(int layout, Vector3 rvec, Vector3 tvec, PinholeCamera model, bool eyesOpen, bool mouthOpen)
    {
        var p = new Point2f[layout];
        switch (layout)
        {
            case 17:
            {
                var m = Project(HeadModel.For17.ObjectPoints, rvec, tvec, model);
                // Both points of a pair get the same projection, so their average is exactly the
                // model point.
                p[2] = p[3] = m[0]; p[4] = p[5] = m[1]; p[0] = m[2]; p[1] = m[3]; p[6] = m[4]; p[8] = m[5];
                p[7] = new Point2f((m[4].X + m[5].X) / 2, m[3].Y + 40);
                float lid = eyesOpen ? 6 : 0;
                // The lids sit evenly about the eye point: 3 pixels above and below when open,
                // coincident when closed.
                p[9] = m[0] - new Point2f(0, lid / 2); p[10] = m[0] + new Point2f(0, lid / 2);
                p[11] = m[1] - new Point2f(0, lid / 2); p[12] = m[1] + new Point2f(0, lid / 2);
                // An open mouth scales with the projected face, its gap being the vertical
                // distance from m[0] to m[3]; a closed one keeps 1 pixel.
                float lips = mouthOpen ? Math.Abs(m[0].Y - m[3].Y) : 1;
                p[13] = m[3] + new Point2f(-20, 20); p[15] = m[3] + new Point2f(20, 20);
                p[14] = m[3] + new Point2f(0, 15); p[16] = p[14] + new Point2f(0, lips);
                break;
            }
            case 68:
            {
                var m = Project(HeadModel.For68.ObjectPoints, rvec, tvec, model);
                // Gives indices not set below a position on the face instead of (0, 0); it must
                // run before the specific assignments.
                for (int i = 0; i < 68; i++) p[i] = m[3];
                float lid = eyesOpen ? 12 : 0;
                p[38] = m[0] - new Point2f(0, lid / 2); p[41] = m[0] + new Point2f(0, lid / 2);
                p[43] = m[1] - new Point2f(0, lid / 2); p[46] = m[1] + new Point2f(0, lid / 2);
                // Corners and lids are placed symmetrically, so each pair still averages to the
                // projected eye point.
                p[36] = m[0] - new Point2f(15, 0); p[39] = m[0] + new Point2f(15, 0);
                p[42] = m[1] - new Point2f(15, 0); p[45] = m[1] + new Point2f(15, 0);
                p[30] = m[2]; p[33] = m[3]; p[0] = m[4]; p[16] = m[5];
                p[27] = m[3] - new Point2f(0, 40);
                p[62] = m[3] + new Point2f(0, 15); p[66] = p[62] + new Point2f(0, mouthOpen ? 12 : 2);
                break;
            }
            case 6:
            {
                // This layout and the 5-point one have no lid or lip points, so eyesOpen and
                // mouthOpen change nothing.
                var m = Project(HeadModel.For6.ObjectPoints, rvec, tvec, model);
                p[2] = p[3] = m[0]; p[4] = p[5] = m[1]; p[0] = m[2]; p[1] = m[3];
                break;
            }
            case 5:
            {
                var m = Project(HeadModel.For5.ObjectPoints, rvec, tvec, model);
                p[3] = m[0]; p[1] = m[1]; p[2] = m[2]; p[0] = m[3]; p[4] = m[4];
                break;
            }
            default: throw new ArgumentOutOfRangeException(nameof(layout));
        }
        return [.. p];
    }
}
