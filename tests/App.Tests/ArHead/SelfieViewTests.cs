/*
 * Runs the selfie scene on a SelfieRig and checks what ends up on screen as text, object
 * visibility and mesh opacity. The tests that read the controller call StartRunning first, then
 * change one input (a toggle, a key, the camera or the face) and step frames so the scene can
 * react. Results come from the controller's state, from scene objects, or from the texts a
 * RecordingRenderer collects during one extra frame. Time is counted in frames at 60 per second,
 * so the durations of the notice and the fade are turned into frame counts.
 */
using System.Numerics;
using ArStudio.App.ArHead;
using ArStudio.App.Surface;
using ArStudio.App.Ui;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Rendering;

namespace ArStudio.App.Tests.ArHead;

/// <summary>What a user of the selfie sees around the tracking: the details overlay, the camera notice, the display defaults of each slot and the fade while the face is gone.</summary>
[Collection("session state")]
public sealed class SelfieViewTests
{
    private static readonly Vector3 Frontal = new(MathF.PI, 0, 0);

    /// <summary>
    /// Runs a real engine frame of 1/60 s with no input, so each call also moves the scene on by
    /// one frame.
    /// </summary>
    private static List<string> DrawnTexts(SelfieRig rig)
    {
        var renderer = new RecordingRenderer();
        rig.T.Engine.RunFrame(1f / 60f, InputSnapshot.Empty, renderer);
        return renderer.Recorded.Texts.Select(t => t.Text).ToList();
    }

    /// <summary>
    /// The key is down in the first snapshot only; the empty one makes the second step see it
    /// released, so one call counts as one press.
    /// </summary>
    private static void PressKey(SelfieRig rig, Key key)
    {
        rig.T.Host.Inject(new InputSnapshot { KeysDown = new HashSet<Key> { key } }, InputSnapshot.Empty);
        rig.T.Host.Step();
        rig.T.Host.Step();
    }

    [Fact]
    public void The_details_overlay_shows_only_when_asked_by_its_toggle_or_the_i_key()
    {
        using var rig = new SelfieRig();
        rig.StartRunning();
        var c = rig.Controller;
        // Either prefix is enough, and the frame run inside DrawnTexts is what lets a toggle set
        // just before take effect.
        bool ShowsDetails() => DrawnTexts(rig).Any(t => t.StartsWith("dlib shape predictor: ") || t.StartsWith("width: "));
        Assert.False(ShowsDetails());

        c.displayDetailsToggle!.IsOn = true;
        Assert.True(ShowsDetails());
        // The key must flip the toggle as well as the overlay, or the two would disagree at the
        // next click.
        PressKey(rig, Key.I);
        Assert.False(ShowsDetails());
        Assert.False(c.displayDetailsToggle.IsOn);
        PressKey(rig, Key.I);
        Assert.True(ShowsDetails());
        Assert.True(c.displayDetailsToggle.IsOn);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_camera_switch_with_one_camera_says_there_is_no_other_and_restarts_nothing(bool hasOther)
    {
        using var rig = new SelfieRig();
        rig.Camera.HasOtherCamera = hasOther;
        rig.StartRunning();
        var c = rig.Controller;
        // Counted after the start, so opening the first camera is not mistaken for a restart.
        int opened = rig.Camera.Initializations;

        c.OnChangeCameraButtonClick();
        rig.T.Host.Step();
        rig.T.Host.Step();
        Assert.Equal(hasOther ? opened + 1 : opened, rig.Camera.Initializations);
        // The rig starts on the front camera, so it stays front-facing only when there is no other
        // to switch to.
        Assert.Equal(!hasOther, rig.Camera.IsFrontFacing);
        Assert.Equal(hasOther ? null : Texts.NoOtherCamera.English, c.Notice);
        Assert.Equal(!hasOther, c.noticeText!.Owner.Parent!.ActiveSelf);
        Assert.Equal(hasOther ? [] : [Texts.NoOtherCamera.English], DrawnTexts(rig).Where(t => t == Texts.NoOtherCamera.English));

        // Two frames beyond the notice's duration, so rounding down in the cast cannot end the
        // wait early.
        rig.T.Frames((int)(ARSession.NoticeSeconds * 60) + 2);
        Assert.Null(c.Notice);
        Assert.False(c.noticeText.Owner.Parent.ActiveSelf);
    }

    [Fact]
    public void The_selfie_has_no_camera_switch_of_its_own_beside_the_app_wide_one()
    {
        using var rig = new SelfieRig();
        var names = rig.T.Engine.Scenes.AllObjects().Select(o => o.Name);
        Assert.DoesNotContain(names, n => n.Contains("Camera Button") || n.Contains("Change camera"));
    }

    [Theory]
    [InlineData("FacesFoxMask", true, false)]
    [InlineData("EyeRMonocle", false, true)]
    [InlineData("EyeLSparkleStar", false, true)]
    [InlineData("MouthBubbles", false, true)]
    [InlineData("Hat", true, true)]  // no slot: the scene's own flags
    public void Each_slot_shows_its_own_display_objects_by_default(string itemName, bool head, bool effects)
    {
        using var rig = new SelfieRig(itemName: itemName);
        rig.StartRunning();
        var c = rig.Controller;
        Assert.Equal((head, effects), (c.displayHead, c.displayEffects));
        Assert.Equal((head, effects), (c.displayHeadToggle!.IsOn, c.displayEffectsToggle!.IsOn));
        // The ball may be inactive at this point, which an ordinary search could miss.
        var ball = rig.T.Engine.Scenes.FindIncludingInactive("head")!;
        rig.ShowFace(Frontal, new Vector3(0, 10, 650));
        rig.T.Host.Step();
        rig.T.Host.Step();
        // The scene's translucent head ball tints the face only where it is asked for.
        Assert.Equal(head && itemName == "Hat", ball.ActiveSelf);
    }

    [Fact]
    public void The_item_fades_out_after_half_a_second_without_a_face_and_back_in_when_it_returns()
    {
        using var rig = new SelfieRig(itemName: "FacesFoxMask");
        rig.StartRunning();
        var c = rig.Controller;
        // A mesh of the test's own under the current item shows whether the controller's opacity
        // reaches the item's children.
        var mesh = new SceneObject(rig.T.Engine, "Mask Mesh", c.currentGO)
            .AddComponent(MeshRenderer.ForShape(MeshShape.Sphere, new SurfaceMaterial(), upload: false));
        // Rounds up so a partial frame still counts: 0.5 s gives 30 frames, 0.51 s gives 31.
        int FramesFor(float seconds) => (int)MathF.Ceiling(seconds * 60f);

        rig.ShowFace(Frontal, new Vector3(0, 0, 650));
        rig.T.Frames(FramesFor(FaceLossFade.FadeSeconds) + 1);
        Assert.Equal(1f, c.ContentOpacity);
        Assert.Equal(1f, mesh.Opacity);

        // A brief miss holds the item as it was.
        rig.NoFace();
        // Stops three frames short of the limit, while the item must still be fully opaque.
        rig.T.Frames(FramesFor(FaceLossFade.FaceLostSeconds) - 3);
        Assert.Equal(1f, mesh.Opacity);
        Assert.True(c.head!.ActiveSelf);

        // Three frames use up the rest of the wait and the others cover half the fade, so the
        // opacity is near the middle; the wide range allows for a few frames either way.
        rig.T.Frames(FramesFor(FaceLossFade.FadeSeconds / 2) + 3);
        Assert.InRange(mesh.Opacity, 0.05f, 0.95f);
        rig.T.Frames(FramesFor(FaceLossFade.FadeSeconds) + 1);
        Assert.Equal(0f, mesh.Opacity);

        rig.ShowFace(Frontal, new Vector3(0, 0, 650));
        rig.T.Frames(FramesFor(FaceLossFade.FadeSeconds) + 1);
        Assert.Equal(1f, mesh.Opacity);
    }
}
