using ArStudio.App.ArHead;
using ArStudio.App.Scenes;
using ArStudio.Platform.Ui;
using OpenCvSharp;

namespace ArStudio.App.Tests.ArHead;

[Collection("session state")]
public class NoiseFilterSceneTests : IDisposable
{
    private const int N = 17;
    private readonly TestEngine _t = new();
    private readonly FakeLandmarkDetector _detector = new() { Landmarks = Face(0) };
    private readonly NoiseFilterVideoCaptureExample _c;

    public NoiseFilterSceneTests()
    {
        _c = NoiseFilterScene.Create(_t.Engine);
        // The fake detector sees its faces without a picture: the whole-frame search asks it on every frame.
        _c.faceSearch = Vision.Search.FaceSearchMode.WholeFrame;
        _c.landmarkDetectorFactory = _ => _detector;
        _c.videoReaderFactory = _ => new FakeVideoReader(1000, 640, 480);
        _c.drawLowPassFilter = _c.drawKalmanFilter = _c.drawOpticalFlowFilter = _c.drawOFAndLPFilter = _c.drawOneEuroFilter = false;
    }

    public void Dispose()
    {
        _t.DestroyAll();
        _t.Dispose();
    }

    /// <summary>A 17-point face shifted right by <paramref name="dx"/> px (points spread, so the filters see a real face).</summary>
    private static List<Point2f> Face(float dx) => Enumerable.Range(0, N).Select(i => new Point2f(200 + dx + 9 * (i % 6), 150 + 11 * (i / 6))).ToList();

    private void FaceFrames(int n, float dx)
    {
        _detector.Landmarks = Face(dx);
        _detector.Faces = [new Rect2f(180, 130, 90, 90)];
        for (int i = 0; i < n; i++) _t.Host.Step();
    }

    private void FacelessFrames(int n)
    {
        _detector.Faces = [];
        for (int i = 0; i < n; i++) _t.Host.Step();
    }

    [Theory]
    [InlineData(7, false)]
    [InlineData(8, true)]
    [InlineData(20, true)]
    public void The_eighth_faceless_frame_in_a_row_resets_the_filters_once(int faceless, bool reset)
    {
        _c.drawLowPassFilter = true;
        FaceFrames(1, 0);
        // 1.5 px is inside the low-pass dead band: the point is held at the first face.
        FaceFrames(1, 1.5f);
        Assert.Equal(Face(0), _c.lowPassFilteredPoints);

        FacelessFrames(faceless);
        Assert.Equal(reset ? 1 : 0, _c.SkipResets);
        // With no face the last output stays in its list.
        Assert.Equal(Face(0), _c.lowPassFilteredPoints);

        // A reset filter passes the next face straight through; one with its history holds it.
        FaceFrames(1, 1.5f);
        Assert.Equal(reset ? Face(1.5f) : Face(0), _c.lowPassFilteredPoints);
        Assert.Equal(0, _c.skippedFrames);

        // A face seen: the counter starts over, and eight more faceless frames reset again.
        FacelessFrames(8);
        Assert.Equal(reset ? 2 : 1, _c.SkipResets);
    }

    private static readonly string[] ModeNames = ["lowpass", "kalman", "opticalflow", "of+lp", "oneeuro"];

    public static TheoryData<string> Modes => new(ModeNames);

    private (Func<UiToggle?> Toggle, Func<bool> Flag, Func<List<Point2f>> Output) Mode(string name) => name switch
    {
        "lowpass" => (() => _c.drawLowPassFilterToggle, () => _c.drawLowPassFilter, () => _c.lowPassFilteredPoints),
        "kalman" => (() => _c.drawKalmanFilterToggle, () => _c.drawKalmanFilter, () => _c.kalmanFilteredPoints),
        "opticalflow" => (() => _c.drawOpticalFlowFilterToggle, () => _c.drawOpticalFlowFilter, () => _c.opticalFlowFilteredPoints),
        "of+lp" => (() => _c.drawOFAndLPFilterToggle, () => _c.drawOFAndLPFilter, () => _c.ofAndLPFilteredPoints),
        _ => (() => _c.drawOneEuroFilterToggle, () => _c.drawOneEuroFilter, () => _c.oneEuroFilteredPoints),
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void A_toggle_turns_its_filter_on_and_off(string name)
    {
        var (toggle, flag, output) = Mode(name);
        FaceFrames(1, 0);
        Assert.Empty(output());

        toggle()!.IsOn = true;
        Assert.True(flag());
        FaceFrames(1, 0);
        Assert.Equal(N, output().Count);
        // Every other mode stays off.
        foreach (string other in ModeNames.Where(m => m != name)) Assert.Empty(Mode(other).Output());

        toggle()!.IsOn = false;
        Assert.False(flag());
        var before = output().ToList();
        FaceFrames(1, 40);
        Assert.Equal(before, output());
    }

    [Fact]
    public void Switching_the_low_pass_mode_on_again_resets_its_filter()
    {
        _c.drawLowPassFilterToggle!.IsOn = true;
        FaceFrames(1, 0);
        FaceFrames(1, 1.5f);
        Assert.Equal(Face(0), _c.lowPassFilteredPoints);
        _c.drawLowPassFilterToggle.IsOn = false;
        _c.drawLowPassFilterToggle.IsOn = true;
        FaceFrames(1, 1.5f);
        Assert.Equal(Face(1.5f), _c.lowPassFilteredPoints);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Debug_mode_shows_the_filters_marks_instead_of_the_outlines(bool debug)
    {
        _c.isDebugMode = debug;
        _c.drawLowPassFilter = true;
        FaceFrames(1, 0);
        Mat frame = _c.capture!.RgbMat;
        int Count(Scalar rgb)
        {
            using var mask = new Mat();
            Cv2.InRange(frame, rgb, rgb, mask);
            return Cv2.CountNonZero(mask);
        }
        // The low-pass filter's first frame marks every input point in blue; the outlines are green (raw)
        // under cyan (the low-pass output, on the raw points in its first frame).
        var first = Face(0)[0];
        Vec3b atPoint = frame.At<Vec3b>((int)first.Y, (int)first.X);
        Assert.Equal(debug, atPoint == new Vec3b(0, 0, 255));
        Assert.Equal(debug, Count(new Scalar(0, 0, 255)) > 0);
        Assert.Equal(!debug, Count(NoiseFilterVideoCaptureExample.LowPassColor) > 0);
        if (debug) Assert.Equal(0, Count(NoiseFilterVideoCaptureExample.RawColor));
    }
}
