using System.Globalization;
using System.Text;
using Kaomi;

namespace ArStudio.App.Commands;

/// <summary>
/// The last stage of `track --pipeline avatar`: after the face stages of a pass that processed a frame, writes
/// that frame's JSON line (rectangle, landmarks, head pose, the expression parameters and blend-shape weights, and
/// each stage's time) and keeps the totals.
/// </summary>
public sealed class AvatarTrackLines : KaomiProcess
{
    /// <summary>
    /// Cleared and refilled for each frame, so the text is only valid until the next pass.
    /// </summary>
    private readonly StringBuilder line = new(2048);

    public AvatarPipeline? Pipeline { get; set; }

    /// <summary>The expression stage that runs before this one; its parameters and weights go into each line.</summary>
    public FaceBlendShapeController? Expressions { get; set; }
    public TextWriter Output { get; set; } = TextWriter.Null;

    /// <summary>Why the lines could not be written (full disk …), once a write failed; the run ends there.</summary>
    public IOException? WriteFailure { get; private set; }

    public int Processed { get; private set; }
    public int WithFace { get; private set; }
    public int WithLandmarks { get; private set; }
    public int WithPose { get; private set; }

    /// <summary>Summed milliseconds of the source, face rectangle, landmark and pose stages over the processed frames.</summary>
    public double[] TotalMilliseconds { get; } = new double[4];

    public override void UpdateValue()
    {
        if (WriteFailure is not null || Pipeline is not { } p || p.Source is not IMatSourceGetter source || source.GetMatSource() == null) return;
        var ms = p.Driver.UpdateMilliseconds;
        for (int i = 0; i < TotalMilliseconds.Length && i < ms.Count; i++) TotalMilliseconds[i] += ms[i];
        Processed++;

        var rect = p.FaceRect.GetFaceRect();
        var points = p.Landmarks.GetFaceLanmarkPoints();
        bool hasPose = p.HeadPose.GetHeadPosition() != System.Numerics.Vector3.Zero;
        if (!rect.IsNone) WithFace++;
        if (points != null) WithLandmarks++;
        if (hasPose) WithPose++;

        long frame = p.Source is VideoCaptureMatSourceGetter video ? video.CurrentFrameIndex : Processed - 1;
        line.Clear();
        line.Append("{\"frame\":").Append(frame).Append(",\"rect\":");
        if (rect.IsNone) line.Append("null");
        else line.Append('[').Append(N(rect.X)).Append(',').Append(N(rect.Y)).Append(',').Append(N(rect.Width)).Append(',').Append(N(rect.Height)).Append(']');
        line.Append(",\"points\":");
        if (points == null) line.Append("null");
        else
        {
            line.Append('[');
            for (int i = 0; i < points.Count; i++)
                line.Append(i == 0 ? "" : ",").Append('[').Append(N(points[i].X)).Append(',').Append(N(points[i].Y)).Append(']');
            line.Append(']');
        }
        var position = p.HeadPose.GetHeadPosition();
        var rotation = p.HeadPose.GetHeadRotation();
        var euler = p.HeadPose.GetHeadEulerAngles();
        line.Append(",\"position\":[").Append(N(position.X)).Append(',').Append(N(position.Y)).Append(',').Append(N(position.Z)).Append(']');
        line.Append(",\"rotation\":[").Append(N(rotation.X)).Append(',').Append(N(rotation.Y)).Append(',').Append(N(rotation.Z)).Append(',').Append(N(rotation.W)).Append(']');
        line.Append(",\"euler\":[").Append(N(euler.X)).Append(',').Append(N(euler.Y)).Append(',').Append(N(euler.Z)).Append(']');
        if (Expressions is { } e)
        {
            line.Append(",\"eye\":").Append(N(e.EyeParam)).Append(",\"mouth\":").Append(N(e.MouthOpenParam)).Append(",\"blendShapes\":[")
                .Append(N(e.Weight(FaceBlendShapeController.LeftEyeClosed))).Append(',').Append(N(e.Weight(FaceBlendShapeController.RightEyeClosed)))
                .Append(',').Append(N(e.Weight(FaceBlendShapeController.MouthOpen))).Append(']');
        }
        line.Append(",\"ms\":{\"source\":").Append(N(At(ms, 0))).Append(",\"detect\":").Append(N(At(ms, 1)))
            .Append(",\"fit\":").Append(N(At(ms, 2))).Append(",\"solve\":").Append(N(At(ms, 3))).Append("}}");
        try { Output.WriteLine(line); }
        catch (IOException failure) { WriteFailure = failure; }
    }

    /// <summary>The closing summary line.</summary>
    public string Summary(long framesRead)
    {
        // The zero test avoids 0/0, which would print NaN when no frame was processed. For
        // example, 250 ms over 100 frames gives 2.50.
        double Mean(int i) => Processed == 0 ? 0 : TotalMilliseconds[i] / Processed;
        return string.Create(CultureInfo.InvariantCulture,
            $"track: avatar pipeline, {Processed} of {framesRead} frames processed, face in {(Processed == 0 ? 0 : 100.0 * WithFace / Processed):F1} % ({WithFace}), landmarks {WithLandmarks}, pose {WithPose}, mean ms: source {Mean(0):F2}, detect {Mean(1):F2}, fit {Mean(2):F2}, solve {Mean(3):F3}");
    }

    private static double At(IReadOnlyList<double> ms, int i) => i < ms.Count ? ms[i] : 0;

    /// <summary>
    /// Rounds to four decimals, so 0.123456 becomes 0.1235. The invariant culture keeps the decimal
    /// point, as a decimal comma would break the JSON, and NaN or infinity becomes null because
    /// JSON has no such numbers.
    /// </summary>
    private static string N(double v) =>
        double.IsFinite(v) ? Math.Round(v, 4).ToString("R", CultureInfo.InvariantCulture) : "null";
}
