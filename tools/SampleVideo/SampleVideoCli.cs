/*
 * Makes a synthetic head video from one face photo together with a sidecar of ground truth, or
 * hands the arguments to one of two scorers. Run parses the command line and calls one of two
 * builders. Each builder reads the photo, fits a head surface to its landmarks, and gives
 * WriteClip a callback that renders one frame and also appends that frame's truth to a list. The
 * pose drawn is also the pose used for the truth, so the two agree by construction. The sidecar is
 * saved only after WriteClip returns, when the list is complete.
 */
using ArStudio.Vision;
using ArStudio.Vision.Landmarks;
using OpenCvSharp;

namespace ArStudio.Tools.SampleVideo;

/// <summary>
/// Builds the sample video (Motion-JPEG in AVI) and its ground-truth sidecar from a face photo, the
/// expression clip (the same head blinking and opening its mouth) with its sidecar, or scores a tracker
/// against a sidecar: head angles (<see cref="PoseAccuracy"/>) or point filters (<see cref="FilterAccuracy"/>).
/// </summary>
public static class SampleVideoCli
{
    private const string Usage = "usage: samplevideo [expressions] --photo FACE.png --model sp_human_face_68.dat --out VIDEO [--frames N] [--motion sample|fast]\n"
        + "                   [--speed FACTOR] [--face-width SHARE] [--noise SIGMA]\n"
        + "       samplevideo pose-accuracy --truth VIDEO.truth.json --track TRACK.jsonl [--label NAME]\n"
        + "       samplevideo filter-accuracy --truth VIDEO.truth.json --track TRACK.jsonl [--label NAME] [--pose]";

    /// <summary>Per-channel sensor noise (8-bit levels) added to every frame before JPEG, unless another is given.</summary>
    public const double NoiseSigma = 4;

    private const byte Backdrop = 60;

    /// <summary>
    /// Returns 0 on success and 2 for bad arguments or a failure caught below; the scoring modes
    /// return their own code. Exceptions outside the three caught types go up to the caller.
    /// </summary>
    public static int Run(string[] args)
    {
        if (args.Length > 0 && args[0] == "pose-accuracy")
            return PoseAccuracy.Run(args[1..], Console.Out, Console.Error);
        if (args.Length > 0 && args[0] == "filter-accuracy")
            return FilterAccuracy.Run(args[1..], Console.Out, Console.Error);
        bool expressions = args.Length > 0 && args[0] == "expressions";
        if (expressions) args = args[1..];
        string? photo = null, model = null, output = null;
        // The default length depends on the mode, so the mode word must be stripped from args
        // before this point; --frames can still replace it.
        int frames = expressions ? ExpressionTimeline.FrameCount : HeadMotion.FrameCount;
        bool fast = false;
        double speed = 1, faceWidth = 0, noise = NoiseSigma;
        // Options are read as name and value pairs. A last name without a value gets null, fails
        // its guard and falls to the usage text: in "--photo a.png --out", i = 2 finds no args[3].
        // A repeated option keeps its last value.
        for (int i = 0; i < args.Length; i += 2)
        {
            string? value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--photo" when value != null: photo = value; break;
                case "--model" when value != null: model = value; break;
                case "--out" when value != null: output = value; break;
                case "--frames" when int.TryParse(value, out int n) && n > 0: frames = n; break;
                case "--motion" when value is "sample" or "fast": fast = value == "fast"; break;
                case "--speed" when Positive(value, out double v) && v <= 4: speed = v; break;
                // Zero can't be given here, because Positive refuses it; faceWidth is 0 only when
                // the option is absent.
                case "--face-width" when Positive(value, out double v) && v < 0.8: faceWidth = v; break;
                // Does not use Positive, because 0 is a valid value here and turns the noise off.
                case "--noise" when double.TryParse(value, System.Globalization.CultureInfo.InvariantCulture, out double v) && v >= 0 && v <= 64: noise = v; break;
                default: Console.Error.WriteLine(Usage); return 2;
            }
        }
        if (photo == null || model == null || output == null)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        try
        {
            if (expressions) BuildExpressions(photo, model, output, frames);
            else Build(photo, model, output, frames, new HeadMotion.Style(fast, speed, faceWidth), noise);
            return 0;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or OpenCVException)
        {
            // Errors from the photo, the model and the video writer all end here as one line on
            // stderr, including those that ThrowingLog raises while the model loads.
            Console.Error.WriteLine("samplevideo: " + e.Message);
            return 2;
        }
    }

    /// <summary>
    /// Parses with the invariant culture, so "0.5" means the same on every machine. Null,
    /// unparsable text, zero, negatives and NaN all give false.
    /// </summary>
    private static bool Positive(string? value, out double v) =>
        double.TryParse(value, System.Globalization.CultureInfo.InvariantCulture, out v) && v > 0;

    /// <summary>Writes <paramref name="output"/> and its sidecar (see <see cref="GroundTruthFile.NameFor"/>) beside it, in the motion's style, under <paramref name="noise"/> (8-bit levels).</summary>
    public static void Build(string photoPath, string modelPath, string output, int frameCount, HeadMotion.Style? style = null, double noise = NoiseSigma)
    {
        style ??= HeadMotion.Style.Sample;
        using Mat bgr = ReadPhoto(photoPath);
        HeadSurface surface = FitSurface(bgr, modelPath);
        var renderer = new HeadRenderer(bgr, surface);
        int w = HeadMotion.Width, h = HeadMotion.Height;
        // One buffer serves all frames: Render fills it and Truth reads it, so Truth must run
        // after Render within the same callback.
        var depth = new float[w * h];
        var frames = new List<GroundTruthFrame>();
        WriteClip(output, frameCount, (i, pixels) =>
        {
            var (rotation, translation) = HeadMotion.Pose(i, surface.FaceWidth, style);
            renderer.Render(rotation, translation, pixels, depth, w, h, Backdrop);
            frames.Add(Truth(i, rotation, translation, surface, depth, style));
        }, noise);
        // The output path is made absolute first, so a bare name such as clip.avi gives a sidecar
        // path in the current directory.
        string sidecar = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(output))!, GroundTruthFile.NameFor(output));
        // The frames from MovingFrames to the last form the still stretch. A clip that ends before
        // it has none: with 50 frames and a larger MovingFrames, stillFrom is 50 and stillTo 49,
        // so both are stored as -1.
        int stillFrom = Math.Min(HeadMotion.MovingFrames, frameCount), stillTo = frameCount - 1;
        new GroundTruthFile(Path.GetFileName(output), w, h, HeadMotion.Fps, frames, HeadMotion.Camera.Focal,
            stillFrom <= stillTo ? stillFrom : -1, stillFrom <= stillTo ? stillTo : -1, noise,
            "Farkas, Anthropometry of the Head and Face (1994): adult norms, see docs/vision.md",
            [.. surface.Landmarks.Select(p => new[] { p.X, p.Y, p.Z })]).Save(sidecar);
        Console.WriteLine($"{output}: {frameCount} frames, {frames.Count(f => f.Face)} with a face; {sidecar}");
    }

    /// <summary>
    /// The expression clip: the same head at the same size, nearly facing the camera with a gentle sway, whose
    /// eyes shut and mouth opens at the frames of <see cref="ExpressionTimeline"/>; the sidecar gives the states.
    /// </summary>
    public static void BuildExpressions(string photoPath, string modelPath, string output, int frameCount)
    {
        using Mat bgr = ReadPhoto(photoPath);
        HeadSurface surface = FitSurface(bgr, modelPath);
        var renderer = new HeadRenderer(bgr, surface);
        int w = HeadMotion.Width, h = HeadMotion.Height;
        var depth = new float[w * h];
        var projected = new Point2f[68];
        var frames = new List<ExpressionTruthFrame>();
        // No noise level is passed, so this clip gets NoiseSigma.
        WriteClip(output, frameCount, (i, pixels) =>
        {
            double t = i / (double)HeadMotion.Fps;
            // Each axis swings on its own period, in seconds, so the three do not repeat in step.
            // The Y angle, for example, first reaches its peak of 6 at t = 5.3 / 4 = 1.325 s,
            // while Z starts at 3 · sin 0.8, about 2.15.
            var euler = new System.Numerics.Vector3((float)(3 * Math.Sin(2 * Math.PI * t / 4.1)), (float)(6 * Math.Sin(2 * Math.PI * t / 5.3)),
                (float)(3 * Math.Sin(2 * Math.PI * t / 4.7 + 0.8)));
            var (rotation, translation) = HeadMotion.Pose(euler, 0.40, new Point2d(w / 2.0, h / 2.0 - 20), surface.FaceWidth);
            renderer.Render(rotation, translation, pixels, depth, w, h, Backdrop);
            // Moves the landmarks by the pose just rendered, so the warp below finds the eyes and
            // mouth where they were drawn.
            for (int k = 0; k < 68; k++)
            {
                Point3d c = HeadMotion.Apply(rotation, surface.Landmarks[k]);
                Point2d p = HeadMotion.Project(new Point3d(c.X + translation.X, c.Y + translation.Y, c.Z + translation.Z));
                projected[k] = new Point2f((float)p.X, (float)p.Y);
            }
            // The Mat wraps the pixels array instead of copying it, so the warp changes the buffer
            // that WriteClip goes on to write. The noise is added after that and is not warped.
            using var frame = Mat.FromPixelData(h, w, MatType.CV_8UC3, pixels);
            ExpressionWarp.Apply(frame, projected, ExpressionTimeline.EyeClosure(i), ExpressionTimeline.MouthOpening(i));
            frames.Add(new ExpressionTruthFrame(i, ExpressionTimeline.EyeClosure(i), ExpressionTimeline.EyeState(i),
                ExpressionTimeline.MouthOpening(i), ExpressionTimeline.MouthState(i)));
        });
        string sidecar = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(output))!, GroundTruthFile.NameFor(output));
        new ExpressionTruthFile(Path.GetFileName(output), w, h, HeadMotion.Fps, frames).Save(sidecar);
        Console.WriteLine($"{output}: {frameCount} frames with expressions; {sidecar}");
    }

    /// <summary>
    /// The caller owns the returned Mat. ImRead reports a missing or undecodable file with an empty
    /// Mat, not an exception, so the empty case is disposed and turned into one here.
    /// </summary>
    private static Mat ReadPhoto(string photoPath)
    {
        Mat bgr = Cv2.ImRead(photoPath, ImreadModes.Color);
        if (!bgr.Empty()) return bgr;
        bgr.Dispose();
        throw new InvalidDataException($"{photoPath}: not an image");
    }

    private static HeadSurface FitSurface(Mat bgr, string modelPath)
    {
        using var rgba = new Mat();
        Cv2.CvtColor(bgr, rgba, ColorConversionCodes.BGR2RGBA);
        // The landmarks are in photo pixels, so the size passed with them must be that of the same
        // photo.
        return HeadSurface.Fit(FitPhoto(rgba, modelPath), bgr.Cols, bgr.Rows);
    }

    // Renders each frame into the pixel buffer (BGR, cleared by the callback), adds the sensor noise and writes
    // Motion-JPEG; OpenCV picks the container from the extension, so an .avi is written and then renamed.
    private static void WriteClip(string output, int frameCount, Action<int, byte[]> render, double noiseSigma = NoiseSigma)
    {
        int w = HeadMotion.Width, h = HeadMotion.Height;
        var pixels = new byte[w * h * 3];
        // A fixed seed: the same sources make the same video.
        var rng = new RNG(20261225);
        // Frames go to a side file, so an earlier output is replaced only once the whole clip has
        // been written.
        string partial = output + ".partial.avi";
        using (var writer = new VideoWriter(partial, FourCC.MJPG, HeadMotion.Fps, new Size(w, h)))
        {
            if (!writer.IsOpened())
                throw new IOException($"cannot write {partial}");
            writer.Set(VideoWriterProperties.Quality, 90);
            using var noise = new Mat(h, w, MatType.CV_32FC3);
            using var noisy = new Mat();
            for (int i = 0; i < frameCount; i++)
            {
                render(i, pixels);
                using var frame = Mat.FromPixelData(h, w, MatType.CV_8UC3, pixels);
                rng.Fill(noise, DistributionType.Normal, 0, noiseSigma);
                // The sum is made in floating point because the noise is signed. Converting back
                // to bytes rounds and clamps: 250 + 9 becomes 255, and 3 - 7 becomes 0.
                frame.ConvertTo(noisy, MatType.CV_32FC3);
                Cv2.Add(noisy, noise, noisy);
                noisy.ConvertTo(noisy, MatType.CV_8UC3);
                writer.Write(noisy);
            }
        }
        // Must stay outside the using block: disposing the writer finishes the AVI and releases
        // the file.
        File.Move(partial, output, overwrite: true);
    }

    private static Point2f[] FitPhoto(Mat rgba, string modelPath)
    {
        var log = new ThrowingLog();
        using var detector = new FaceLandmarkDetector(modelPath, log);
        // The loops and arrays elsewhere assume exactly 68 landmarks, so another model is refused
        // here.
        if (detector.PartCount != 68)
            throw new InvalidDataException($"{modelPath}: need the 68-point model");
        detector.SetImage(rgba);
        IReadOnlyList<FaceDetection> faces = detector.DetectFaces();
        // Only the first detection is used; further faces in the photo are ignored.
        if (faces.Count == 0)
            throw new InvalidDataException("no face in the photo");
        return [.. detector.FitLandmarks(faces[0].Rect)!];
    }

    // A landmark counts as hidden when the drawn surface at its pixel lies this much nearer (mm).
    private const double HiddenMargin = 3;

    /// <summary>
    /// Depends on depth still holding this frame's render. Frames without a face get neither pose
    /// nor points.
    /// </summary>
    private static GroundTruthFrame Truth(int index, double[,] rotation, Point3d translation, HeadSurface surface, float[] depth, HeadMotion.Style style)
    {
        if (!HeadMotion.HasFace(index, style))
            return new GroundTruthFrame(index, false, null, null);
        var projected = new Point2f[68];
        var hidden = new List<int>();
        for (int k = 0; k < 68; k++)
        {
            Point3d c = HeadMotion.Apply(rotation, surface.Landmarks[k]);
            c = new Point3d(c.X + translation.X, c.Y + translation.Y, c.Z + translation.Z);
            Point2d p = HeadMotion.Project(c);
            projected[k] = new Point2f((float)p.X, (float)p.Y);
            int x = (int)Math.Round(p.X), y = (int)Math.Round(p.Y);
            // The depth buffer holds inverse distance, with 0 where nothing was drawn, so the
            // bounds and zero tests must come before the division. For a landmark at 600 mm, a
            // surface drawn at 590 mm hides it (590 < 597), but one at 598 mm does not. Landmarks
            // outside the image are not listed as hidden.
            if (x >= 0 && y >= 0 && x < HeadMotion.Width && y < HeadMotion.Height && depth[y * HeadMotion.Width + x] > 0
                && 1 / depth[y * HeadMotion.Width + x] < c.Z - HiddenMargin)
                hidden.Add(k);
        }
        double[] homography = PhotoHomography(surface.PhotoLandmarks, projected);
        // The head's own origin is unmoved by rotation, so its place in the image is the
        // projection of the translation alone.
        Point2d centre = HeadMotion.Project(translation);
        var euler = HeadMotion.Parameters(index, style).Euler;
        using var rvec = new Mat();
        // Cast walks the two-dimensional array row by row, the order in which the Mat reads it.
        // Rodrigues then gives a vector along the rotation axis whose length is the angle in
        // radians.
        using var r = Mat.FromPixelData(3, 3, MatType.CV_64FC1, rotation.Cast<double>().ToArray());
        Cv2.Rodrigues(r, rvec);
        // Focal / Z is frame pixels per millimetre at the head's distance; times MmPerPixel it
        // becomes frame pixels per photo pixel. With focal 1000, Z 500 and 0.5 mm per pixel, the
        // scale is 2 · 0.5 = 1.
        var pose = new GroundTruthPose(euler.Z, HeadMotion.Camera.Focal / translation.Z * surface.MmPerPixel, [centre.X, centre.Y],
            [homography[6], homography[7]], homography,
            [euler.X, euler.Y, euler.Z], [rvec.At<double>(0), rvec.At<double>(1), rvec.At<double>(2)], [translation.X, translation.Y, translation.Z]);
        return new GroundTruthFrame(index, true, pose, [.. projected.Select(p => new[] { p.X, p.Y })], hidden);
    }

    /// <summary>
    /// Finds the single plane mapping that best fits all landmarks by least squares; since a head
    /// is not flat, it is an approximation. Values are stored by rows, so index 5 is row 1, column
    /// 2, and indices 6 and 7 are the perspective terms.
    /// </summary>
    private static double[] PhotoHomography(IReadOnlyList<Point2f> photo, Point2f[] frame)
    {
        using var h = Cv2.FindHomography(photo.Select(p => new Point2d(p.X, p.Y)), frame.Select(p => new Point2d(p.X, p.Y)));
        var values = new double[9];
        for (int k = 0; k < 9; k++)
            values[k] = h.At<double>(k / 3, k % 3);
        return values;
    }

    /// <summary>A model that fails to load is fatal for the build.</summary>
    private sealed class ThrowingLog : IVisionLog
    {
        public void Info(string message) { }

        public void Warning(string message) => Console.Error.WriteLine("warning: " + message);

        /// <summary>
        /// Throwing the type that Run catches stops the build with exit code 2 instead of letting
        /// it go on without a model.
        /// </summary>
        public void Error(string message) => throw new InvalidDataException(message);
    }
}
