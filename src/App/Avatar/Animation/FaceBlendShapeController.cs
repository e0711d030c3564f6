using ArStudio.Platform.Rendering;
using OpenCvSharp;

namespace Kaomi;

/// <summary>
/// Blinks and opens the avatar's mouth with the user: the eye and mouth ratios become smoothed parameters,
/// written in the late pass as weights (0–100) of blend shapes 0 and 1 (the eyes closed) and 2 (the mouth
/// open) of the face mesh, which the scene sets when the avatar has loaded.
/// </summary>
public class FaceBlendShapeController : FaceAnimationController
{
    public const int LeftEyeClosed = 0, RightEyeClosed = 1, MouthOpen = 2;

    public SkinnedMeshRenderer? FACE_DEF;

    public override void Setup()
    {
        base.Setup();
        NullCheck(FACE_DEF, "FACE_DEF");
    }

    public override void UpdateFaceAnimation(List<Point2f> points)
    {
        if (enableEye)
        {
            float open = (GetLeftEyeOpenRatio(points) + GetRightEyeOpenRatio(points)) / 2f;
            EyeParam = Smooth(EyeParam, open >= 0.4f ? 0f : 1f, eyeLeapT);
        }
        if (enableMouth)
        {
            float m = GetMouthOpenYRatio(points);
            MouthOpenParam = Smooth(MouthOpenParam, m >= 0.7f ? 1f : m >= 0.25f ? 0.5f : 0f, mouthLeapT);
        }
    }

    public override void LateUpdateValue()
    {
        if (FACE_DEF == null || FACE_DEF.Owner.IsDestroyed) return;
        if (enableEye)
        {
            Write(FACE_DEF, LeftEyeClosed, Weight(LeftEyeClosed));
            Write(FACE_DEF, RightEyeClosed, Weight(RightEyeClosed));
        }
        if (enableMouth) Write(FACE_DEF, MouthOpen, Weight(MouthOpen));
    }

    /// <summary>The weight (0–100) the parameters give blend shape 0, 1 or 2.</summary>
    public float Weight(int shape) => shape == MouthOpen ? MouthWeight(MouthOpenParam) : EyeParam * 100f;

    // A face mesh with fewer shapes keeps the ones it has; the wiring warns about it once.
    private static void Write(SkinnedMeshRenderer face, int index, float weight)
    {
        if (index < face.BlendShapeCount) face.SetBlendShapeWeight(index, weight);
    }

    /// <summary>The mouth's three visible steps: closed below 0.25, p × 80 up to 0.7, p × 100 from there.</summary>
    public static float MouthWeight(float p) => p >= 0.7f ? p * 100f : p >= 0.25f ? p * 80f : 0f;

    public override string GetDescription() => "Update face BlendShape using FaceLandmarkGetter.";
}
