using ArStudio.Platform.Engine;

namespace Kaomi;

/// <summary>
/// Writes the <c>--trace</c> line of every frame in which the scene shows an avatar, after the stages' late pass
/// (its object is made after the pipeline's, so it runs after them).
/// </summary>
public sealed class AvatarTrace : Behaviour
{
    public AvatarTraceFile? file;
    public AvatarSceneController? controller;
    public AvatarAnimationStages? stages;

    /// <summary>The index of the video frame the source last read (−1 before any).</summary>
    public Func<long>? videoFrame;

    protected override void AfterFrame()
    {
        if (file is null || stages is null || controller?.CurrentAvatar is null) return;
        float[]? shapes = null;
        if (stages.BlendShapes.FACE_DEF is { } face)
        {
            shapes = new float[3];
            for (int i = 0; i < shapes.Length; i++) shapes[i] = i < face.BlendShapeCount ? face.GetBlendShapeWeight(i) : 0f;
        }
        try
        {
            file.Write(new AvatarTraceLine(Engine.Time.FrameCount, videoFrame?.Invoke() ?? -1,
                Angles(stages.HeadRotation.target), Angles(stages.LookAt.lookAtRoot), shapes));
        }
        catch (IOException e)
        {
            // Said once: the file takes no more lines, and the run ends with an error.
            Log.Exception($"The trace could not be written to {file.Path}", e);
        }
    }

    private static float[]? Angles(Transform? node) => node?.LocalEulerAngles is { } e ? [e.X, e.Y, e.Z] : null;
}
