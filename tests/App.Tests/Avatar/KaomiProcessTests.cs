/*
 * Covers how pipeline stages find the other stages they depend on, and what they do when a
 * reference is missing or wrong. The lookup turns a stage reference into an interface found on
 * that stage's object and keeps the first hit. A missing reference costs one warning at set-up and
 * leaves empty results, while a reference to an object without the needed interface is reported as
 * an error when the scene is loaded.
 */
using ArStudio.Platform.Engine;
using Kaomi;

namespace ArStudio.App.Tests.Avatar;

public sealed class KaomiProcessTests : IDisposable
{
    private readonly TestEngine t = new();

    public void Dispose() => t.Dispose();

    [Fact]
    public void A_found_interface_is_kept_and_a_failed_lookup_is_repeated()
    {
        var probe = new SceneObject(t.Engine, "Probe").AddComponent<LookupProbeStage>();
        Assert.Null(probe.MatSourceGetterInterface);

        var sourceObject = new SceneObject(t.Engine, "Source");
        // A stage that is no frame source: the reference is now set, but its object has nothing to
        // offer yet, so the lookup still gives null and must not remember that.
        var placeholder = sourceObject.AddComponent<RecordingStage>();
        probe.matSourceGetter = placeholder;
        Assert.Null(probe.MatSourceGetterInterface);

        // The lookup searches the referenced stage's object, so a source added there later is found...
        var first = sourceObject.AddComponent<FakeMatSource>();
        Assert.Same(first, probe.MatSourceGetterInterface);

        // ...and once found it is never looked up again, even when the reference moves.
        var other = new SceneObject(t.Engine, "Other").AddComponent<FakeMatSource>();
        probe.matSourceGetter = other;
        Assert.Same(first, probe.MatSourceGetterInterface);
    }

    [Theory]
    [InlineData(typeof(OpenCVFaceRectGetter), "[Kaomi.OpenCVFaceRectGetter] matSourceGetter == null")]
    [InlineData(typeof(DlibFaceLandmarkGetter), "[Kaomi.DlibFaceLandmarkGetter] matSourceGetter == null")]
    [InlineData(typeof(FaceLandmarkHeadPositionAndRotationGetter), "[Kaomi.FaceLandmarkHeadPositionAndRotationGetter] faceLandmarkGetter == null")]
    public void A_stage_without_its_input_warns_once_at_set_up_and_keeps_offering_empty_results(Type stageType, string warning)
    {
        var o = new SceneObject(t.Engine, "Stage");
        // Attribute rows can carry a Type but no stage object, so the stage is created here and
        // needs a parameterless constructor.
        var stage = (KaomiProcess)Activator.CreateInstance(stageType)!;
        o.AddComponent(stage);
        KaomiControllManager.AddTo(new SceneObject(t.Engine, "Driver"), [stage]);
        t.Frames(6);

        // Six engine frames include several updates after the set-up, so a warning written on each
        // update would break the single match.
        Assert.Single(t.Lines, l => l.Level == LogLevel.Warning && l.Line == warning);
        switch (stage)
        {
            case IFaceRectGetter rects: Assert.True(rects.GetFaceRect().IsNone); break;
            case IFaceLandmarkGetter points: Assert.Null(points.GetFaceLanmarkPoints()); break;
            // The pose stage offers rotation and position through separate interfaces, hence the
            // cast for the second check.
            case IHeadRotationGetter head:
                Assert.Equal(System.Numerics.Quaternion.Identity, head.GetHeadRotation());
                Assert.Equal(System.Numerics.Vector3.Zero, ((IHeadPositionGetter)head).GetHeadPosition());
                break;
        }
        Assert.DoesNotContain(t.Lines, l => l.Level == LogLevel.Error && l.Line.Contains("failed"));
    }

    [Fact]
    public void A_reference_to_a_stage_without_the_required_interface_is_one_error_line_when_the_scene_is_built()
    {
        // Registering the stages as a scene lets the check run on finished wiring. There is no
        // driver and no engine frame, so the errors come from loading alone.
        t.Engine.Scenes.Register("miswired", engine =>
        {
            var source = new SceneObject(engine, "Source").AddComponent<FakeMatSource>();
            var rects = new SceneObject(engine, "Rects").AddComponent<FakeFaceRectStage>();
            var landmarks = new SceneObject(engine, "Landmarks").AddComponent(new DlibFaceLandmarkGetter
            {
                matSourceGetter = source,
                faceRectGetter = source, // a frame source where a face rectangle stage belongs
            });
            new SceneObject(engine, "Pose").AddComponent(new FaceLandmarkHeadPositionAndRotationGetter
            {
                matSourceGetter = source,
                faceLandmarkGetter = rects, // no landmarks there either
            });
        });
        t.Engine.Scenes.LoadNow("miswired");

        var errors = t.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Line).ToList();
        // The two valid matSourceGetter references add no line. Each error names the stage type,
        // the field, the referenced object and the missing interface, enough to find the bad link.
        Assert.Equal(2, errors.Count);
        Assert.Contains(errors, e => e.Contains("[Kaomi.DlibFaceLandmarkGetter] faceRectGetter") && e.Contains("'Source'") && e.Contains(nameof(IFaceRectGetter)));
        Assert.Contains(errors, e => e.Contains("[Kaomi.FaceLandmarkHeadPositionAndRotationGetter] faceLandmarkGetter") && e.Contains("'Rects'") && e.Contains(nameof(IFaceLandmarkGetter)));
    }
}
