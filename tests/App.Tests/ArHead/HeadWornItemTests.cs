/*
 * Tests how the chosen item gets from the asset store onto the face anchor, and what the message
 * panel shows when it cannot. A SelfieRig builds the scene with a store and a camera the tests can
 * steer; StartRunning or repeated Host.Step calls carry the load through, and the tests then read
 * the controller's slots, the store's Released list and the count of camera openings. The chosen
 * key is static state, so the class shares the "session state" collection and does not run beside
 * its other classes.
 */
using System.Numerics;
using ArStudio.App.ArHead;
using ArStudio.App.Shell;
using ArStudio.App.Ui;
using ArStudio.Platform.Engine;

namespace ArStudio.App.Tests.ArHead;

[Collection("session state")]
public sealed class HeadWornItemTests
{
    [Fact]
    public void The_item_hangs_under_the_anchor_at_its_authored_offset_then_the_camera_opens()
    {
        using var rig = new SelfieRig(itemName: "FacesHelmet");
        // Set before StartRunning because the item is loaded there; the offset must come out as a
        // local position under the anchor.
        rig.Store.AuthoredPosition = new Vector3(0, 12, -30);
        Assert.Equal(0, rig.Camera.Initializations);
        rig.StartRunning();
        var c = rig.Controller;
        Assert.Same(c.ARObject, c.currentGO!.Parent);
        Assert.Equal(new Vector3(0, 12, -30), c.currentGO.Transform.LocalPosition);
        Assert.Same(c.currentGO, c.head);
        Assert.False(c.currentGO.ActiveSelf); // hidden with the other display objects until a pose
        Assert.Equal(1, rig.Camera.Initializations);
    }

    [Fact]
    public void An_item_without_a_slot_word_is_attached_and_never_hidden()
    {
        // This name takes no slot, so c.head is still the scene's own object called "head" and
        // switching the slots off below leaves the item shown.
        using var rig = new SelfieRig(itemName: "faces_hat");
        rig.StartRunning();
        var c = rig.Controller;
        Assert.Same(c.ARObject, c.currentGO!.Parent);
        Assert.True(c.currentGO.ActiveSelf);
        Assert.Equal("head", c.head!.Name);
        c.displayHeadToggle!.IsOn = false;
        c.displayEffectsToggle!.IsOn = false;
        Assert.True(c.currentGO.ActiveSelf);
    }

    [Fact]
    public void Loading_again_releases_the_old_item_frees_its_slot_and_does_not_restart()
    {
        using var rig = new SelfieRig(itemName: "FacesFox");
        rig.Store.Names["Faces/5"] = "MouthBubbles";
        rig.StartRunning();
        var c = rig.Controller;
        var first = c.currentGO!;
        Assert.Same(first, c.head);
        var ownMouth = c.mouth;

        // The release is recorded within the call itself; the replacement needs the steps below to
        // arrive.
        c.setARObject("Faces/5", false);
        Assert.Equal([first], rig.Store.Released);
        Assert.Same(first, c.currentGO); // unchanged until the new one arrives
        rig.T.Host.Step();
        rig.T.Host.Step();

        Assert.Equal("MouthBubbles", c.currentGO!.Name);
        Assert.Null(c.head);              // the fox's slot is freed
        Assert.Same(c.currentGO, c.mouth); // the new item takes its own
        Assert.NotSame(ownMouth, c.mouth);
        Assert.Same(c.ARObject, c.currentGO.Parent);
        Assert.True(first.IsDestroyed);
        // Still one opening: replacing the item leaves the running camera alone.
        Assert.Equal(1, rig.Camera.Initializations);
    }

    [Fact]
    public void An_item_that_cannot_be_loaded_leaves_the_camera_closed_and_says_why()
    {
        using var rig = new SelfieRig();
        // With no names the store knows no key, so loading Faces/0 fails and the camera, which
        // opens after the item is attached, stays closed.
        rig.Store.Names.Clear();
        for (int i = 0; i < 5; i++) rig.T.Host.Step();
        Assert.Equal(0, rig.Camera.Initializations);
        Assert.Null(rig.Controller.currentGO);
        Assert.Contains("Faces/0", rig.Controller.LoadFailure);
        Assert.Equal(rig.Controller.LoadFailure, rig.Controller.messageText!.Text);
        Assert.True(rig.Controller.messageText.Owner.ActiveInHierarchy);
        Assert.True(rig.T.Logged(LogLevel.Error, "unknown key Faces/0"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void Without_a_chosen_item_the_panel_says_so_and_how_to_choose_one_and_the_camera_stays_closed(string? key)
    {
        using var rig = new SelfieRig();
        // Replaces the key once the rig is built but before any step has run.
        StaticClassVariable.NewSceneObjType = key;
        for (int i = 0; i < 5; i++) rig.T.Host.Step();
        Assert.Equal(0, rig.Camera.Initializations);
        Assert.Equal(Texts.NoItemTitle.English, rig.Controller.messageTitle!.Text);
        Assert.Contains("--select KEY", rig.Controller.messageText!.Text);
        Assert.True(rig.Controller.messageText.Owner.ActiveInHierarchy);
        Assert.False(rig.T.Logged(LogLevel.Error, "no asset with key"));
    }
}
