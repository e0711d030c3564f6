/*
 * Checks how FaceBlendShapeController turns a list of face landmarks into eye and mouth
 * blend-shape weights. A test hands a made-up face to the fake landmark stage, then calls the
 * passes by hand: UpdateValue measures the face and moves the parameters, and LateUpdateValue
 * writes them to the mesh. Face17 and Face68 build faces whose squared distances are easy to work
 * out, Probe exposes the measured distances and ratios, and SetRatios replaces ratios to land
 * exactly on a threshold. Stage must connect and set up a controller before either pass is called.
 */
using ArStudio.Platform.Engine;
using ArStudio.Platform.Rendering;
using Kaomi;
using OpenCvSharp;
using LogLevel = ArStudio.Platform.Engine.LogLevel;

namespace ArStudio.App.Tests.Avatar.Animation;

public sealed class FaceBlendShapeStageTests : IDisposable
{
    private readonly TestEngine t = new();
    private readonly FakeLandmarkStage landmarks;
    /// <summary>
    /// Shapes 0 and 1 are the eyes and shape 2 is the mouth; the tests preset and read the weights
    /// by these indices.
    /// </summary>
    private readonly SkinnedMeshRenderer face;

    public FaceBlendShapeStageTests()
    {
        landmarks = new SceneObject(t.Engine, "Landmarks").AddComponent<FakeLandmarkStage>();
        face = FaceMeshFixture.Add(new SceneObject(t.Engine, "FACE_DEF"));
    }

    public void Dispose() => t.Dispose();

    /// <summary>The stage with its distances and ratios readable.</summary>
    private sealed class Probe : FaceBlendShapeController
    {
        /// <summary>
        /// Builds a new array on each read, so a value kept before an update is a snapshot to
        /// compare with later ones. The order is the one the Layouts rows use, and the distances
        /// are squared: an eye 9 px high reads 81.
        /// </summary>
        public float[] Distances => [distanceOfLeftEyeHeight, distanceOfRightEyeHeight, distanceOfNoseHeight, distanceBetweenLeftPupliAndEyebrow,
            distanceBetweenRightPupliAndEyebrow, distanceOfMouthHeight, distanceOfMouthWidth, distanceBetweenEyes];

        public float[] Ratios(List<Point2f> p) => [GetLeftEyeOpenRatio(p), GetRightEyeOpenRatio(p), GetLeftEyebrowUPRatio(p),
            GetRightEyebrowUPRatio(p), GetMouthOpenYRatio(p), GetMouthOpenXRatio(p)];

        public int Animations { get; private set; }
        public List<Point2f>? LastAnimated { get; private set; }

        /// <summary>
        /// Reached from UpdateValue; it records the list before handing it on, so a test can tell
        /// which list was animated and how often.
        /// </summary>
        public override void UpdateFaceAnimation(List<Point2f> points)
        {
            Animations++;
            LastAnimated = points;
            base.UpdateFaceAnimation(points);
        }
    }

    /// <summary>Ratios set outright, to hit the thresholds exactly.</summary>
    private sealed class SetRatios : FaceBlendShapeController
    {
        /// <summary>
        /// Both eyes return the same number, so their average is that number itself and 0.39999
        /// stays just below the threshold.
        /// </summary>
        public float Eye, Mouth;
        public override float GetLeftEyeOpenRatio(List<Point2f> points) => Eye;
        public override float GetRightEyeOpenRatio(List<Point2f> points) => Eye;
        public override float GetMouthOpenYRatio(List<Point2f> points) => Mouth;
    }

    /// <summary>
    /// The caller creates the controller with its settings; landmarks and mesh are connected before
    /// Setup runs. No driver is attached, so the test decides when each pass happens. Returning T
    /// keeps Probe's extra members reachable.
    /// </summary>
    private T Stage<T>(T stage) where T : FaceBlendShapeController
    {
        stage.faceLandmarkGetter = landmarks;
        stage.FACE_DEF = face;
        new SceneObject(t.Engine, "Blend").AddComponent(stage);
        stage.Setup();
        return stage;
    }

    // A 17-point face: eye corners 3 and 4 at (±10, 0), nose 1 at (0, 100): the nose height squared is 10000.
    private static List<Point2f> Face17(float leftEye, float rightEye, float mouthHeight, float mouthWidth)
    {
        // Each height or width argument is the gap between two points along one axis, so its
        // square is the expected distance: mouthWidth 38 puts 13 and 15 at x = -19 and 19, which
        // gives 1444.
        var p = Enumerable.Repeat(new Point2f(0, 0), 17).ToArray();
        p[3] = new(-10, 0); p[4] = new(10, 0); p[1] = new(0, 100);
        p[11] = new(30, 0); p[12] = new(30, leftEye);
        p[9] = new(-30, 0); p[10] = new(-30, rightEye);
        p[14] = new(0, 120); p[16] = new(0, 120 + mouthHeight);
        p[13] = new(-mouthWidth / 2, 130); p[15] = new(mouthWidth / 2, 130);
        return [.. p];
    }

    // A 68-point face with the same proportions, and eyebrows 24 and 19 above the eyes.
    private static List<Point2f> Face68(float eye, float brow, float mouthHeight, float mouthWidth)
    {
        var p = Enumerable.Repeat(new Point2f(0, 0), 68).ToArray();
        p[39] = new(-10, 0); p[42] = new(10, 0); p[33] = new(0, 100);
        // With the inner corners at ±10, outer corners at ±40 put the eyes' mid-points at ±25,
        // straight below the eyebrows. The brow argument is then the whole distance, and 60 gives
        // 3600.
        p[36] = new(-40, 0); p[45] = new(40, 0);
        // The two upper lid points share one spot and so do the two lower ones, so the eye height
        // is the same whether the points are paired or averaged.
        p[37] = p[38] = new(-25, 0); p[40] = p[41] = new(-25, eye);
        p[43] = p[44] = new(25, 0); p[46] = p[47] = new(25, eye);
        p[24] = new(25, -brow); p[19] = new(-25, -brow);
        p[51] = new(0, 120); p[57] = new(0, 120 + mouthHeight);
        p[48] = new(-mouthWidth / 2, 130); p[54] = new(mouthWidth / 2, 130);
        return [.. p];
    }

    /// <summary>
    /// In these rows v is a squared height over the squared nose height, or the squared mouth width
    /// over the squared eye distance. The expected eye ratios fit (v − 0.003) / 0.006, so 0.0081
    /// gives 0.85. The expected mouth heights fit (v − 0.06) / 0.54, limited to 0 and 1, so 0.25
    /// gives 0.35185 and 0.04 gives 0.
    /// </summary>
    public static TheoryData<string, List<Point2f>, float[], float[]> Layouts => new()
    {
        // Eye heights 9 and 6 (v = 0.0081, 0.0036), mouth 50 (v = 0.25), width 38 over 20 (v = 3.61).
        { "17", Face17(9, 6, 50, 38), [81, 36, 10000, 0, 0, 2500, 1444, 400], [0.85f, 0.1f, 0, 0, 0.35185f, 1] },
        // The eyebrows 24 and 19 are measured from the eyes' mid-points mid(42, 45) = (25, 0) and mid(39, 36) = (-25, 0).
        { "68", Face68(8, 60, 20, 37), [64, 64, 10000, 3600, 3600, 400, 1369, 400], [0.56667f, 0.56667f, 0.6f, 0.6f, 0, 1] },
        { "68 brows low", Face68(4, 30, 77.46f, 27.2f), [16, 16, 10000, 900, 900, 6000, 739.84f, 400], [0, 0, 0, 0, 1, 0.248f] },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void The_distances_and_ratios_follow_the_layout(string layout, List<Point2f> points, float[] distances, float[] ratios)
    {
        var stage = Stage(new Probe());
        landmarks.Points = points;
        stage.UpdateValue();
        // The allowance is 0.1 % plus a fixed 0.05: the fixed part lets an expected 0 pass at all,
        // and the relative part absorbs rounded inputs such as 77.46, whose square is 6000.05 and
        // not 6000.
        for (int i = 0; i < 8; i++) Assert.True(MathF.Abs(distances[i] - stage.Distances[i]) < distances[i] * 1e-3f + 0.05f, $"{layout}: distance {i} is {stage.Distances[i]}, not {distances[i]}");
        float[] got = stage.Ratios(points);
        for (int i = 0; i < 6; i++) Assert.True(MathF.Abs(ratios[i] - got[i]) < 2e-3f, $"{layout}: ratio {i} is {got[i]}, not {ratios[i]}");
    }

    [Fact]
    public void A_list_of_another_length_leaves_the_distances_and_a_frame_without_landmarks_animates_the_last_list()
    {
        var stage = Stage(new Probe());
        var seen = Face17(9, 6, 50, 38);
        landmarks.Points = seen;
        stage.UpdateValue();
        float[] before = stage.Distances;

        // Six points match neither the 17 nor the 68 layout, so nothing is measured, yet the list
        // is still animated with the earlier distances.
        landmarks.Points = [.. Enumerable.Repeat(new Point2f(5, 5), 6)];
        stage.UpdateValue();
        Assert.Equal(before, stage.Distances);

        landmarks.Points = null;
        stage.UpdateValue();
        // All three passes animated, and the last one reused the six-point list, not the 17-point
        // list that was last measured.
        Assert.Equal(3, stage.Animations);
        Assert.Equal(6, stage.LastAnimated!.Count);
        Assert.Equal(before, stage.Distances);
    }

    [Theory]
    // Eye-open average: at 0.4 and above the goal is open (0); below, closed (1).
    [InlineData(0.4f, 0f, 0f, 0f)]
    [InlineData(0.39999f, 0f, 1f, 0f)]
    [InlineData(1f, 0.25f, 0f, 0.5f)]
    [InlineData(1f, 0.24999f, 0f, 0f)]
    [InlineData(1f, 0.7f, 0f, 1f)]
    [InlineData(1f, 0.69999f, 0f, 0.5f)]
    public void The_thresholds_choose_the_goals(float eye, float mouth, float eyeGoal, float mouthGoal)
    {
        // A smoothing factor of 1 takes each parameter to its goal in a single pass, so the goal
        // can be read straight from the parameter.
        var stage = Stage(new SetRatios { Eye = eye, Mouth = mouth, enableEye = true, enableMouth = true, eyeLeapT = 1, mouthLeapT = 1 });
        // The list gives the pass something to animate, but its shape does not decide the goals:
        // measured, this face would have an eye ratio of 0.85 and a mouth ratio of 0.
        landmarks.Points = Face17(9, 9, 10, 38);
        stage.UpdateValue();
        Assert.Equal(eyeGoal, stage.EyeParam);
        Assert.Equal(mouthGoal, stage.MouthOpenParam);
    }

    [Theory]
    // Eye heights around √(0.0054 × 10000) ≈ 7.348: the average open ratio crosses 0.4 there.
    [InlineData(7.30f, 1f)]
    [InlineData(7.40f, 0f)]
    // Mouth heights around √(0.195 × 10000) ≈ 44.16 (ratio 0.25) and √(0.438 × 10000) ≈ 66.18 (ratio 0.7).
    [InlineData(7.40f, 0f, 44.0f, 0f)]
    [InlineData(7.40f, 0f, 44.3f, 0.5f)]
    [InlineData(7.40f, 0f, 66.1f, 0.5f)]
    [InlineData(7.40f, 0f, 66.3f, 1f)]
    public void Landmarks_either_side_of_a_threshold_give_either_goal(float eyeHeight, float eyeGoal, float mouthHeight = 0, float mouthGoal = 0)
    {
        var stage = Stage(new FaceBlendShapeController { enableEye = true, enableMouth = true, eyeLeapT = 1, mouthLeapT = 1 });
        // Here the ratios are really measured. Height 7.30 gives 53.29 / 10000 and a ratio near
        // 0.388, so closed; 7.40 gives about 0.413, so open. Mouth heights 44.0 and 44.3 give
        // about 0.247 and 0.252, and 66.1 and 66.3 about 0.698 and 0.703.
        landmarks.Points = Face17(eyeHeight, eyeHeight, mouthHeight, 38);
        stage.UpdateValue();
        Assert.Equal(eyeGoal, stage.EyeParam);
        Assert.Equal(mouthGoal, stage.MouthOpenParam);
    }

    [Fact]
    public void Closed_eyes_from_rest_converge_by_the_smoothing_factor_and_are_written_to_both_eye_shapes()
    {
        var stage = Stage(new FaceBlendShapeController { enableEye = true });
        landmarks.Points = Face17(0, 0, 0, 38);
        // From rest at 0 each pass covers 0.6 of what is left to the closed goal of 1: 0.6, then
        // 0.6 + 0.6 × 0.4 = 0.84, then 0.84 + 0.6 × 0.16 = 0.936.
        float[] expected = [0.6f, 0.84f, 0.936f];
        foreach (float e in expected)
        {
            // The regular pass moves the parameter and the late pass writes it times 100; in the
            // reverse order the mesh would lag one step behind.
            stage.UpdateValue();
            stage.LateUpdateValue();
            Assert.Equal(e, stage.EyeParam, 1e-5f);
            Assert.Equal(e * 100, face.GetBlendShapeWeight(0), 1e-3f);
            Assert.Equal(e * 100, face.GetBlendShapeWeight(1), 1e-3f);
        }
        Assert.Equal(0f, face.GetBlendShapeWeight(2));
    }

    /// <summary>
    /// Below 0.25 the weight is 0, from 0.25 it is the parameter times 80 (0.69 gives 55.2), and
    /// from 0.7 it is the parameter times 100, so the weight jumps at both limits.
    /// </summary>
    [Theory]
    [InlineData(0.24f, 0f)]
    [InlineData(0.25f, 20f)]
    [InlineData(0.69f, 55.2f)]
    [InlineData(0.7f, 70f)]
    [InlineData(1f, 100f)]
    public void The_mouth_weight_has_three_steps(float param, float weight)
    {
        var stage = Stage(new FaceBlendShapeController { enableMouth = true, MouthOpenParam = param });
        // Only the late pass runs, so the preset parameter is written without being smoothed
        // towards a goal first.
        stage.LateUpdateValue();
        Assert.Equal(weight, face.GetBlendShapeWeight(2), 1e-3f);
    }

    [Fact]
    public void Disabled_animations_never_write_their_shapes_and_a_missing_mesh_is_warned_about()
    {
        var stage = Stage(new FaceBlendShapeController { enableMouth = true, EyeParam = 1, MouthOpenParam = 1 });
        // An enabled eye animation would write 100 for EyeParam 1, so finding 33 and 44 afterwards
        // shows that the eye shapes were left alone.
        face.SetBlendShapeWeight(0, 33);
        face.SetBlendShapeWeight(1, 44);
        stage.LateUpdateValue();
        Assert.Equal(33f, face.GetBlendShapeWeight(0));
        Assert.Equal(44f, face.GetBlendShapeWeight(1));
        Assert.Equal(100f, face.GetBlendShapeWeight(2));

        // Built without Stage, which would connect both the landmarks and the mesh. The passes
        // have to get through without throwing as well as leave the two warnings.
        var bare = new SceneObject(t.Engine, "Bare").AddComponent(new FaceBlendShapeController { enableEye = true, enableMouth = true });
        bare.Setup();
        bare.UpdateValue();
        bare.LateUpdateValue();
        Assert.True(t.Logged(LogLevel.Warning, "[Kaomi.FaceBlendShapeController] faceLandmarkGetter == null"));
        Assert.True(t.Logged(LogLevel.Warning, "[Kaomi.FaceBlendShapeController] FACE_DEF == null"));
    }
}
