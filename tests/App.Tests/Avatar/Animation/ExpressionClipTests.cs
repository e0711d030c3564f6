/*
 * Plays a recorded clip through the avatar pipeline with two landmark models and compares the eye
 * and mouth measures with a truth file that names their state in each frame. Recorder stands in
 * the pipeline as the expression stage and stores one pair of measures per video frame. When the
 * clip has ended, the test averages the stretches before, during and after each event and requires
 * a clear difference between them.
 */
using System.Text.Json;
using ArStudio.Platform.Engine;
using Kaomi;
using OpenCvSharp;

namespace ArStudio.App.Tests.Avatar.Animation;

public sealed class ExpressionClipTests : IDisposable
{
    private readonly TestEngine t = new();

    public void Dispose()
    {
        t.DestroyAll();
        t.Dispose();
    }

    /// <summary>The expression stage recording, per video frame, how open the eyes and mouth measure (squared ratios, unclamped).</summary>
    private sealed class Recorder : FaceBlendShapeController
    {
        public VideoCaptureMatSourceGetter? Source;
        /// <summary>
        /// Keyed by frame index, so a frame measured twice keeps its latest values.
        /// </summary>
        public Dictionary<long, (float Eyes, float Mouth)> Measured { get; } = new();

        /// <summary>
        /// The base call computes the distances, so it has to come first. A frame without an image
        /// or with no nose height is left out, because the nose height is the divisor that makes
        /// the measure independent of the face's size in the picture.
        /// </summary>
        public override void UpdateFaceAnimation(List<Point2f> points)
        {
            base.UpdateFaceAnimation(points);
            if (Source?.GetMatSource() == null || distanceOfNoseHeight <= 0) return;
            Measured[Source.CurrentFrameIndex] = ((distanceOfLeftEyeHeight + distanceOfRightEyeHeight) / 2 / distanceOfNoseHeight,
                distanceOfMouthHeight / distanceOfNoseHeight);
        }
    }

    [Theory]
    [InlineData("sp_human_face_17_for_mobile.dat")]
    [InlineData("sp_human_face_68_for_mobile.dat")]
    public void On_the_expression_clip_the_eyes_shut_then_open_and_the_mouth_opens_then_closes(string model)
    {
        string clip = TestData.Model("expressions_mjpeg.mjpeg");
        using var truth = JsonDocument.Parse(File.ReadAllText(TestData.Model("expressions_mjpeg.truth.json")));
        // The lookups below throw on a missing key, so the truth file must cover the measured
        // frames.
        var states = truth.RootElement.GetProperty("frames").EnumerateArray()
            .ToDictionary(f => (long)f.GetProperty("index").GetInt32(), f => (Eyes: f.GetProperty("eyes").GetString(), Mouth: f.GetProperty("mouth").GetString()));

        var sourceObject = new SceneObject(t.Engine, "Source");
        var source = new VideoCaptureMatSourceGetter { videoFileName = clip, batch = true };
        var recorder = new SceneObject(t.Engine, "Expressions").AddComponent(new Recorder { Source = source, enableEye = true, enableMouth = true });
        var pipeline = AvatarPipeline.Build(t.Engine, sourceObject, source, model, [recorder]);
        // The recorder has to exist before Build, which takes it as a stage, so its landmark
        // source can be joined only afterwards.
        recorder.faceLandmarkGetter = pipeline.Landmarks;
        Assert.True(t.StepUntil(() => source.IsAtEnd, 120), "the clip did not play to its end");

        // Mean measure over the frames of one stretch: before the event, during it, after it.
        float Mean(Func<(float Eyes, float Mouth), float> value, Func<long, bool> inStretch)
        {
            var values = recorder.Measured.Where(m => inStretch(m.Key)).Select(m => value(m.Value)).ToList();
            // Guards against a mean of too few frames, and against Average throwing on an empty
            // list.
            Assert.True(values.Count >= 5, $"{model}: only {values.Count} measured frames in a stretch");
            return values.Average();
        }
        // First and Last rely on the states being enumerated in the truth file's order, with frame
        // indexes rising.
        long firstShut = states.First(s => s.Value.Eyes == "shut").Key, lastShut = states.Last(s => s.Value.Eyes == "shut").Key;
        long firstOpen = states.First(s => s.Value.Mouth == "open").Key, lastOpen = states.Last(s => s.Value.Mouth == "open").Key;
        float eyesBefore = Mean(m => m.Eyes, f => f < firstShut && states[f].Eyes == "open");
        float eyesShut = Mean(m => m.Eyes, f => states[f].Eyes == "shut");
        // Ends before the mouth first opens, so that movement cannot disturb the eye measure.
        float eyesAfter = Mean(m => m.Eyes, f => f > lastShut && f < firstOpen && states[f].Eyes == "open");
        // Shut eyes must measure at least a fifth lower than on both sides: from 0.10, below 0.08.
        // As the ratios are squared, that is only about 11% in height.
        Assert.True(eyesShut < 0.8f * eyesBefore && eyesShut < 0.8f * eyesAfter, $"{model}: eyes measure {eyesBefore:0.0000}, shut {eyesShut:0.0000}, then {eyesAfter:0.0000}");
        float mouthBefore = Mean(m => m.Mouth, f => f > lastShut && f < firstOpen && states[f].Mouth == "closed");
        float mouthOpen = Mean(m => m.Mouth, f => states[f].Mouth == "open");
        float mouthAfter = Mean(m => m.Mouth, f => f > lastOpen && states[f].Mouth == "closed");
        // The factor 1.2 on squared ratios means a mouth about 10% taller than before and after.
        Assert.True(mouthOpen > 1.2f * mouthBefore && mouthOpen > 1.2f * mouthAfter, $"{model}: mouth measure {mouthBefore:0.000}, open {mouthOpen:0.000}, then {mouthAfter:0.000}");
    }
}
