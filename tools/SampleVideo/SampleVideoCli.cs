using ArStudio.Vision;
using ArStudio.Vision.Landmarks;
using OpenCvSharp;

namespace ArStudio.Tools.SampleVideo;

/// <summary>Builds the sample video (Motion-JPEG in AVI) and its ground-truth sidecar from a face photo.</summary>
public static class SampleVideoCli
{
    private const string Usage = "usage: samplevideo --photo FACE.png --model sp_human_face_68.dat --out VIDEO [--frames N]";

    public static int Run(string[] args)
    {
        string? photo = null, model = null, output = null;
        int frames = HeadMotion.FrameCount;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--photo": photo = args[i + 1]; break;
                case "--model": model = args[i + 1]; break;
                case "--out": output = args[i + 1]; break;
                case "--frames": frames = int.Parse(args[i + 1]); break;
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
            Build(photo, model, output, frames);
            return 0;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or OpenCVException)
        {
            Console.Error.WriteLine("samplevideo: " + e.Message);
            return 2;
        }
    }

    /// <summary>Writes <paramref name="output"/> and its sidecar (see <see cref="GroundTruthFile.NameFor"/>) beside it.</summary>
    public static void Build(string photoPath, string modelPath, string output, int frameCount)
    {
        using Mat bgr = Cv2.ImRead(photoPath, ImreadModes.Color);
        if (bgr.Empty())
            throw new InvalidDataException($"{photoPath}: not an image");
        using var rgba = new Mat();
        Cv2.CvtColor(bgr, rgba, ColorConversionCodes.BGR2RGBA);
        Point2f[] photoLandmarks = FitPhoto(rgba, modelPath);
        var faceCentre = new Point2d(photoLandmarks.Average(p => p.X), photoLandmarks.Average(p => p.Y));

        // OpenCV picks the container from the extension: write an .avi, then give it the app's name.
        string partial = output + ".partial.avi";
        var frames = new List<GroundTruthFrame>();
        using (var writer = new VideoWriter(partial, FourCC.MJPG, HeadMotion.Fps, new Size(HeadMotion.Width, HeadMotion.Height)))
        {
            if (!writer.IsOpened())
                throw new IOException($"cannot write {partial}");
            writer.Set(VideoWriterProperties.Quality, 90);
            using var frame = new Mat();
            for (int i = 0; i < frameCount; i++)
            {
                double[,] homography = HeadMotion.Homography(i, faceCentre);
                using var h = Mat.FromPixelData(3, 3, MatType.CV_64FC1, homography.Cast<double>().ToArray());
                Cv2.WarpPerspective(bgr, frame, h, new Size(HeadMotion.Width, HeadMotion.Height), InterpolationFlags.Linear, BorderTypes.Constant, new Scalar(60, 60, 60));
                writer.Write(frame);
                frames.Add(Truth(i, homography, photoLandmarks));
            }
        }
        File.Move(partial, output, overwrite: true);
        string sidecar = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(output))!, GroundTruthFile.NameFor(output));
        new GroundTruthFile(Path.GetFileName(output), HeadMotion.Width, HeadMotion.Height, HeadMotion.Fps, frames).Save(sidecar);
        Console.WriteLine($"{output}: {frameCount} frames, {frames.Count(f => f.Face)} with a face; {sidecar}");
    }

    private static Point2f[] FitPhoto(Mat rgba, string modelPath)
    {
        var log = new ThrowingLog();
        using var detector = new FaceLandmarkDetector(modelPath, log);
        if (detector.PartCount != 68)
            throw new InvalidDataException($"{modelPath}: need the 68-point model");
        detector.SetImage(rgba);
        IReadOnlyList<FaceDetection> faces = detector.DetectFaces();
        if (faces.Count == 0)
            throw new InvalidDataException("no face in the photo");
        return [.. detector.FitLandmarks(faces[0].Rect)!];
    }

    private static GroundTruthFrame Truth(int index, double[,] homography, Point2f[] photoLandmarks)
    {
        if (!HeadMotion.HasFace(index))
            return new GroundTruthFrame(index, false, null, null);
        var (roll, scale, centre, tiltX, tiltY) = HeadMotion.Parameters(index);
        var pose = new GroundTruthPose(roll, scale, [centre.X, centre.Y], [tiltX, tiltY], [.. homography.Cast<double>()]);
        var landmarks = photoLandmarks.Select(p => HeadMotion.Apply(homography, p)).Select(p => new[] { p.X, p.Y }).ToList();
        return new GroundTruthFrame(index, true, pose, landmarks);
    }

    /// <summary>A model that fails to load is fatal for the build.</summary>
    private sealed class ThrowingLog : IVisionLog
    {
        public void Info(string message) { }

        public void Warning(string message) => Console.Error.WriteLine("warning: " + message);

        public void Error(string message) => throw new InvalidDataException(message);
    }
}
