/*
 * Checks the head pose computed from face landmarks, with fakes in place of the frame source and
 * the landmark stage. The constructor wires source, landmarks and pose stage into one driver in
 * that order, so each stage runs after its inputs. A test sets the landmark list, and through the
 * offering field whether a new image exists, then steps the engine and reads position, rotation
 * and angles from the stage.
 */
using System.Numerics;
using ArStudio.Platform.Engine;
using ArStudio.Vision.Pose;
using Kaomi;
using OpenCvSharp;

namespace ArStudio.App.Tests.Avatar;

public sealed class HeadPoseStageTests : IDisposable
{
    private readonly TestEngine t = new();
    private readonly FakeMatSource source;
    private readonly FakeLandmarkStage landmarks;
    private readonly FaceLandmarkHeadPositionAndRotationGetter stage;
    private bool offering = true;

    public HeadPoseStageTests()
    {
        source = new SceneObject(t.Engine, "Source").AddComponent<FakeMatSource>();
        source.Image = new Mat(480, 640, MatType.CV_8UC4, Scalar.All(0));
        // The lambda reads the field on each call, so a test can stop and restart the frames while
        // the engine runs.
        source.Offering = () => offering;
        landmarks = new SceneObject(t.Engine, "Landmarks").AddComponent<FakeLandmarkStage>();
        stage = new SceneObject(t.Engine, "Pose").AddComponent(new FaceLandmarkHeadPositionAndRotationGetter
        {
            matSourceGetter = source, faceLandmarkGetter = landmarks,
        });
        KaomiControllManager.AddTo(new SceneObject(t.Engine, "Driver"), [source, landmarks, stage]);
    }

    public void Dispose()
    {
        t.DestroyAll();
        t.Dispose();
    }

    /// <summary>
    /// Projects a face with a known pose through a camera of the same 640 by 480 size as the source
    /// image. The half turn about X makes the face look at the camera, which the stage reports as
    /// no rotation.
    /// </summary>
    private static List<Point2f> Face(int layout, Vector3 tvec) =>
        FaceFixtures.Landmarks(layout, new Vector3(MathF.PI, 0, 0), tvec, new PinholeCamera(640, 480), eyesOpen: true, mouthOpen: false);

    [Theory]
    // Facing the camera: the scene side is y up, so a head above the image centre (camera y < 0) has y > 0.
    [InlineData(68, 0f, 0f, 600f)]
    [InlineData(17, 0f, 0f, 600f)]
    [InlineData(6, 0f, 0f, 600f)]
    [InlineData(17, 50f, -30f, 700f)]
    public void A_frontal_face_gives_its_position_in_metres_and_no_turn(int layout, float x, float y, float z)
    {
        landmarks.Points = Face(layout, new Vector3(x, y, z));
        // Frame 1 starts the driver and frame 2 sets the stages up, which leaves two updates.
        t.Frames(4);

        Vector3 position = stage.GetHeadPosition();
        // The fixture works in millimetres with y down, the result in metres with y up: (50, -30,
        // 700) becomes (0.05, 0.03, 0.7). Depth gets the wider tolerance of 3 cm.
        Assert.Equal(x / 1000f, position.X, 0.01f);
        Assert.Equal(-y / 1000f, position.Y, 0.01f);
        Assert.Equal(z / 1000f, position.Z, 0.03f);
        Quaternion q = stage.GetHeadRotation();
        // q and -q are the same rotation, hence the absolute value; 0.999 allows a turn of about 5
        // degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(q, Quaternion.Identity)) > 0.999f, $"rotation {q} is not about the identity");
        // A turn a hair below zero reads as about 0, not as 360.
        Vector3 euler = stage.GetHeadEulerAngles();
        foreach (float angle in new[] { euler.X, euler.Y, euler.Z })
            Assert.InRange(angle, -0.0058f, 2f);
    }

    [Fact]
    public void Without_a_new_frame_the_last_pose_is_kept_and_a_frame_without_landmarks_empties_it()
    {
        landmarks.Points = Face(17, new Vector3(0, 0, 600));
        t.Frames(4);
        Vector3 position = stage.GetHeadPosition();
        Assert.NotEqual(Vector3.Zero, position);

        offering = false;
        // The list is emptied while no image is offered, so the kept position shows that missing
        // landmarks count only once a new frame arrives.
        landmarks.Points = null;
        t.Frames(3);
        Assert.Equal(position, stage.GetHeadPosition());

        offering = true;
        t.Frames(1);
        Assert.Equal(Vector3.Zero, stage.GetHeadPosition());
        Assert.Equal(Quaternion.Identity, stage.GetHeadRotation());
        Assert.Equal(Vector3.Zero, stage.GetHeadEulerAngles());
    }

    [Fact]
    public void A_list_of_another_length_gives_no_pose()
    {
        landmarks.Points = FaceFixtures.Landmarks(5, new Vector3(MathF.PI, 0, 0), new Vector3(0, 0, 600), new PinholeCamera(640, 480), true, false);
        t.Frames(4);
        Assert.Equal(Vector3.Zero, stage.GetHeadPosition());
        Assert.Equal(Quaternion.Identity, stage.GetHeadRotation());
    }

    [Fact]
    public void With_the_hold_on_and_its_defaults_a_head_within_two_metres_stays_at_the_origin()
    {
        stage.enableLowPassFilter = true;
        // This head is about 0.6 m away and without the filter would read near (0.04, 0, 0.6), so
        // a zero position can only come from the hold.
        landmarks.Points = Face(17, new Vector3(40, 0, 600));
        t.Frames(4);
        Assert.Equal(Vector3.Zero, stage.GetHeadPosition());
        Assert.True(MathF.Abs(Quaternion.Dot(stage.GetHeadRotation(), Quaternion.Identity)) > 0.999f);
    }
}
