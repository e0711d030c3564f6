/*
 * Drives the ground scene headless and checks what a user would see after a selection, reset,
 * wheel turn or camera switch. Most tests build a SurfaceRig, whose constructor returns only once
 * the session is tracking, then call the router or session, step frames and read the outcome. A
 * built-in name shows a child of Cube, while another key asks the asset store for a character that
 * lands in the router's allObjects. The chosen key travels between scenes in the static
 * StaticClassVariable.NewSceneObjType, so the class sits in the "session state" collection and
 * does not run in parallel with the others in it.
 */
using System.Numerics;
using ArStudio.App.Shell;
using ArStudio.App.Surface;
using ArStudio.App.Ui;
using ArStudio.Platform.Ar;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Rendering;

namespace ArStudio.App.Tests.Surface;

/// <summary>Placing characters on the ground, the reset, the session's wake and its camera switch.</summary>
[Collection("session state")]
public sealed class SurfacePlacementTests
{
    // The scene shows what was recorded before it loaded; with nothing recorded, the wake records "Zebra".
    [Theory]
    [InlineData(null, "Zebra", new[] { "Zebra" }, null)]
    [InlineData("", "Zebra", new[] { "Zebra" }, null)]
    [InlineData("Rhino", "Rhino", new[] { "Rhino" }, null)]
    [InlineData("Characters/1", "Characters/1", new string[0], "Penguin")]
    public void The_session_wakes_with_a_key_recorded_and_shows_it(string? recorded, string key, string[] shown, string? placed)
    {
        // The rig writes this value, null included, to the static key just before it loads the
        // scene, so it is what the wake finds.
        using var rig = new SurfaceRig(recorded);
        rig.App.Frames(2);
        Assert.Equal(key, StaticClassVariable.NewSceneObjType);
        Assert.Equal(shown, rig.ShownChildren);
        // A built-in name leaves allObjects empty, which gives null here; SingleOrDefault also
        // throws if a second character was placed.
        Assert.Equal(placed, rig.Router.allObjects.SingleOrDefault()?.Name);
    }

    [Fact]
    public void A_catalog_selection_from_the_menu_opens_the_scene_with_the_character_and_drops_the_outline()
    {
        using var rig = new SurfaceRig();
        // The rig starts in the surface scene, so the test goes back to the menu first; the later
        // load runs the scene's builder again with a new camera and session.
        rig.App.Engine.Scenes.Load(SceneNames.Menu);
        rig.App.Frames(2);
        var button = new SceneObject(rig.App.Engine, "button");
        var outline = new SceneObject(rig.App.Engine, "Outline", button);
        // The selection replaces the menu scene, and the outline under this button is still read
        // after that load.
        rig.App.Engine.KeepAcrossLoads(button);

        rig.Router.GotoMainSceneProgress(true, "Characters/0", button, 1);
        // Scene and character are awaited together, because the scene can be active before its
        // character has been placed.
        Assert.True(rig.App.StepUntil(() => rig.App.ActiveScene == SceneNames.Surface && rig.Router.allObjects.Count == 1));
        Assert.Equal("Fox", rig.Router.allObjects[0].Name);
        Assert.Empty(rig.ShownChildren);
        Assert.False(outline.ActiveSelf);
    }

    [Theory]
    [InlineData("Rhino", new[] { "Rhino" }, null)]
    [InlineData("Zebra", new[] { "Zebra" }, null)]
    [InlineData("Characters/0", new string[0], "Fox")]
    [InlineData("Olaf", new string[0], "Olaf")]
    [InlineData("Characters/99", new string[0], null)]
    public void A_selection_shows_a_child_of_Cube_or_places_the_asset(string selected, string[] shown, string? placed)
    {
        using var rig = new SurfaceRig();
        var button = new SceneObject(rig.App.Engine, "button");
        var outline = new SceneObject(rig.App.Engine, "Outline", button);
        rig.Router.currentButton = button;
        // Counting from here leaves out whatever the store was asked for while the rig started.
        int requestsBefore = rig.Store.Journal.Count;

        rig.Router.GotoMainScene1GroundSurface(true, selected);
        rig.App.Frames(2);

        Assert.Equal(SceneNames.Surface, rig.App.ActiveScene);
        Assert.Equal(shown, rig.ShownChildren);
        Assert.Equal(placed, rig.Router.allObjects.SingleOrDefault()?.Name);
        bool isChild = shown.Length > 0;
        // A child of Cube needs no request. "Characters/99" has no name in the fake store, yet the
        // attempt still counts as 1 although nothing is placed.
        Assert.Equal(isChild ? 0 : 1, rig.Store.Journal.Count - requestsBefore);
        // The highlight goes off only when a character was placed.
        Assert.Equal(placed is null, outline.ActiveSelf);
        if (placed is null) return;

        var character = rig.Router.allObjects[0];
        // The character stands at the root of the scene and not under Cube.
        Assert.Null(character.Parent);
        var controller = character.GetComponent<TouchController>()!;
        Assert.True(controller.m_NoMarkerModeOn);
        Assert.Same(character.Transform, controller.m_Target);
        Assert.Same(rig.App.Object("AR Camera").GetComponent<SceneCamera>(), controller.m_Cam);
        Assert.True(controller.m_IsDraggable && controller.m_IsScalable && controller.m_IsRotatable);
    }

    [Fact]
    public void Opening_the_ground_from_a_scene_without_an_AR_session_logs_it_and_still_loads()
    {
        using var app = AppHarness.InScene(SceneNames.BodyTracking2D);
        app.Router.GotoMainScene1GroundSurface(true, "Olaf");
        Assert.Contains("No AR Session to deactive... :AR Session not found", app.Texts);
        // The key is recorded even though no session was found, so the scene that loads next can
        // pick it up.
        Assert.Equal("Olaf", StaticClassVariable.NewSceneObjType);
        Assert.True(app.StepUntil(() => app.ActiveScene == SceneNames.Surface));
    }

    [Fact]
    public void The_ground_origin_lies_under_the_centre_of_the_picture()
    {
        using var rig = new SurfaceRig();
        rig.App.Frames(1);
        var camera = rig.App.Object("AR Camera").GetComponent<SceneCamera>()!;
        int w = rig.App.Engine.ScreenWidth, h = rig.App.Engine.ScreenHeight;
        var origin = camera.WorldToScreenPoint(Vector3.Zero, w, h);
        Assert.Equal(w / 2f, origin.X, 0.5f);
        Assert.Equal(h / 2f, origin.Y, 0.5f);
        // A point behind the camera can also project onto the centre, so X and Y alone would not
        // prove that the origin is in view.
        Assert.True(origin.Z > 0, "the origin is behind the camera");
        Assert.True(camera.Transform.Position.Y > 0, "the camera is not above the floor");
    }

    [Fact]
    public void Each_selection_releases_the_placed_characters_before_it_instantiates()
    {
        using var rig = new SurfaceRig();
        // Drops the entries from the rig's start, so the journal can be compared as a whole below.
        rig.Store.Journal.Clear();
        rig.Router.SetSurfaceObject("Characters/0");
        rig.App.Frames(2);
        var fox = rig.Router.allObjects.Single();
        rig.Router.SetSurfaceObject("Characters/0");
        rig.App.Frames(2);
        var secondFox = rig.Router.allObjects.Single();
        // Choosing the same key again makes a new object and does not reuse the placed one.
        Assert.NotSame(fox, secondFox);
        Assert.True(fox.IsDestroyed);
        rig.Router.SetSurfaceObject("Characters/1");
        rig.App.Frames(2);
        rig.Router.SetSurfaceObject("Rhino");
        rig.App.Frames(2);

        // The order matters: each old character is released before the next is requested. Requests
        // are logged by key and releases by object name, so "Characters/0" comes back as "Fox".
        // Rhino is a child of Cube and adds only the release of Penguin.
        Assert.Equal(new[]
        {
            "instantiate Characters/0",
            "release Fox", "instantiate Characters/0",
            "release Fox", "instantiate Characters/1",
            "release Penguin",
        }, rig.Store.Journal);
        Assert.Empty(rig.Router.allObjects);
        Assert.Equal(new[] { "Rhino" }, rig.ShownChildren);
    }

    [Fact]
    public void The_reset_restarts_the_tracker_and_puts_Cube_back_at_the_origin()
    {
        using var rig = new SurfaceRig();
        // Cube is moved and turned first, as a reset that did nothing would otherwise pass.
        rig.Cube.Transform.Position = new Vector3(1, 0, 2);
        rig.Cube.Transform.Rotation = EulerAngles.ToQuaternion(new Vector3(0, 70, 0));

        rig.Router.GotoMainSceneReset();

        Assert.Equal(Vector3.Zero, rig.Cube.Transform.Position);
        Assert.Equal(Quaternion.Identity, rig.Cube.Transform.Rotation);
        // Read before any frame is stepped: the reset itself drops the state to Initializing, and
        // the next frame brings tracking back.
        Assert.Equal(SurfaceTrackingState.Initializing, rig.Session.State);
        rig.App.Frames(1);
        Assert.Equal(SurfaceTrackingState.Tracking, rig.Session.State);
    }

    /// <summary>
    /// Each notch scales by 1.1: one notch up gives 1.1, and two down give 1 / (1.1 * 1.1) = 1 /
    /// 1.21, about 0.826.
    /// </summary>
    [Theory]
    [InlineData(1f, 1.1f)]
    [InlineData(-2f, 1 / 1.21f)]
    public void The_wheel_pinches_a_placed_character_bigger_or_smaller_but_not_over_the_menu(float notches, float factor)
    {
        using var rig = new SurfaceRig();
        var character = new SceneObject(rig.App.Engine, "Placed");
        character.AddComponent<TouchController>();
        // Gives the controller a frame to start before any input arrives.
        rig.App.Frames(1);
        var middle = new Vector2(rig.App.Engine.ScreenWidth / 2f, rig.App.Engine.ScreenHeight / 2f);
        rig.App.Host.Inject(new InputSnapshot { PointerPosition = middle, Wheel = notches });
        // Three frames pass but the scale changes by a single factor, so an injected wheel turn is
        // applied once.
        rig.App.Frames(3);
        Assert.Equal(factor, character.Transform.LocalScale.X, 3);

        // Over the menu button the wheel is the menu's.
        var menu = rig.App.Object(ArStudio.App.Scenes.MenuScene.OpenMenuName).GetComponent<ArStudio.Platform.Ui.UiRect>()!.ScreenRect;
        rig.App.Host.Inject(new InputSnapshot { PointerPosition = new(menu.X + menu.Width / 2, menu.Y + menu.Height / 2), Wheel = notches });
        rig.App.Frames(3);
        // Had the wheel reached the character again, one notch would have made the scale 1.21 and
        // not left it at 1.1.
        Assert.Equal(factor, character.Transform.LocalScale.X, 3);
    }

    /// <summary>
    /// The pole of height 8 has to shrink; the one of 0.3 fits already and has to keep its scale of
    /// 1.
    /// </summary>
    [Theory]
    [InlineData(8f, true)]
    [InlineData(0.3f, false)]
    public void A_character_too_tall_for_the_picture_is_placed_smaller_and_whole_in_view(float height, bool shrinks)
    {
        using var rig = new SurfaceRig();
        var character = new SceneObject(rig.App.Engine, "Placed");
        var pole = new SceneObject(rig.App.Engine, "Pole", character);
        pole.Transform.LocalScale = new Vector3(0.2f, height, 0.2f);
        pole.Transform.LocalPosition = new Vector3(0, height / 2, 0);
        pole.AddComponent(MeshRenderer.ForShape(MeshShape.Cylinder, new SurfaceMaterial(), upload: false));
        character.AddComponent<TouchController>();
        character.AddComponent<FitInView>();
        // The fitting happens while frames run, so the bounds are measured only afterwards.
        rig.App.Frames(3);

        var engine = rig.App.Engine;
        var camera = rig.Session.arCamera!;
        var (min, max) = ModelBounds.Of(character)!.Value;
        // Projects the highest point of the model on the pole's own axis, where x and z are zero.
        float top = camera.WorldToScreenPoint(new Vector3(0, max.Y, 0), engine.ScreenWidth, engine.ScreenHeight).Y;
        Assert.True(top >= TopRow.TopPixels(engine), $"the top is at {top:0} px, under the top row's {TopRow.TopPixels(engine):0}");
        // The limit of 0.999 keeps a rounding error from counting as shrinking.
        Assert.Equal(shrinks, character.Transform.LocalScale.X < 0.999f);
        // The reset goes back to the fitted size.
        Assert.Equal(character.Transform.LocalScale, character.GetComponent<TouchController>()!.m_OriginScale);
    }

    [Fact]
    public void The_reset_puts_a_placed_character_back_where_how_big_and_how_turned_it_was_placed()
    {
        using var rig = new SurfaceRig();
        var character = new SceneObject(rig.App.Engine, "Placed");
        // Neither the position nor the scale is a default, so a reset to the origin or to scale 1
        // would fail.
        character.Transform.Position = new Vector3(0.2f, 0, 0.5f);
        character.Transform.LocalScale = new Vector3(0.8f);
        character.AddComponent<TouchController>();
        // The controller has to start while the character is still as placed, because that pose is
        // what the reset returns to. Moving it before this frame would make the moved pose the
        // expected one.
        rig.App.Frames(1);
        // What the fingers did: moved, turned and pinched it.
        character.Transform.Position = new Vector3(-1, 0, 3);
        character.Transform.Rotation = EulerAngles.ToQuaternion(new Vector3(0, 120, 0));
        character.Transform.LocalScale = new Vector3(2.5f);

        rig.Router.GotoMainSceneReset();

        Assert.Equal(new Vector3(0.2f, 0, 0.5f), character.Transform.Position);
        Assert.Equal(Quaternion.Identity, character.Transform.Rotation);
        Assert.Equal(new Vector3(0.8f), character.Transform.LocalScale);
        rig.App.Frames(1);
        Assert.Equal(SurfaceTrackingState.Tracking, rig.Session.State);
    }

    [Fact]
    public void The_reset_outside_the_surface_scene_logs_and_changes_nothing()
    {
        // This scene has no Cube for the reset to find, so the call must end in a log line and not
        // in an exception.
        using var app = AppHarness.InScene();
        app.Router.GotoMainSceneReset();
        Assert.Contains(app.Texts, t => t.StartsWith("No cube... :", StringComparison.Ordinal));
    }

    [Fact]
    public void Switching_the_camera_twice_returns_to_the_back_camera_with_the_culling_as_it_was()
    {
        using var rig = new SurfaceRig();
        Assert.False(rig.Camera.IsFrontFacing);
        var arCamera = rig.App.Object("AR Camera").GetComponent<SceneCamera>()!;

        // The click is followed by two frames so the switch can complete before the state is read.
        rig.Session.OnChangeCameraButtonClick();
        rig.App.Frames(2);
        Assert.True(rig.Camera.IsFrontFacing);
        // Mirroring the picture reverses the winding of the triangles, so culling has to be
        // inverted together with MirrorHorizontally, and both have to be undone together on the
        // way back.
        Assert.True(rig.Session.CullingInverted);
        Assert.True(arCamera.MirrorHorizontally);

        rig.Session.OnChangeCameraButtonClick();
        rig.App.Frames(2);
        Assert.False(rig.Camera.IsFrontFacing);
        Assert.False(rig.Session.CullingInverted);
        Assert.False(arCamera.MirrorHorizontally);
        Assert.Contains("Front camera opened: True", rig.App.Texts);
        Assert.Contains("Back camera opened: True", rig.App.Texts);
        Assert.Null(rig.Session.Notice);
    }

    [Fact]
    public void A_front_camera_that_fails_to_open_leaves_the_back_camera_showing_and_says_so()
    {
        // The predicate receives true for the front camera, so only that one fails and the
        // fallback to the back camera can succeed.
        using var rig = new SurfaceRig(openFails: front => front);
        var backdrop = rig.App.Object("Backdrop").GetComponent<ArStudio.App.ArHead.BackdropTexture>()!;
        var controls = rig.App.Object("Surface Controls").GetComponent<SurfaceControls>()!;

        rig.Session.OnChangeCameraButtonClick();
        rig.App.Frames(3);

        Assert.Contains("Front camera opened: False", rig.App.Texts);
        Assert.Contains("Back camera opened: True", rig.App.Texts);
        Assert.False(rig.Camera.IsFrontFacing);
        Assert.True(rig.Camera.IsInitialized);
        Assert.False(rig.Session.CullingInverted);
        Assert.Equal(Texts.NoOtherCamera.English, controls.Hint);
        // An initialized camera does not prove a live picture, so the upload count has to keep
        // rising after the fallback.
        long uploads = backdrop.Uploads;
        rig.App.Frames(2);
        Assert.True(backdrop.Uploads > uploads, "the picture stopped");
        Assert.Equal(SurfaceTrackingState.Tracking, rig.Session.State);

        // The notice goes after a while; a camera that stops leaves the tracking-lost hint.
        rig.App.Frames((int)(ARSession.NoticeSeconds * 60) + 1);
        // The frames above cover NoticeSeconds at 60 frames a second plus one more, enough for the
        // notice to run out.
        Assert.Null(controls.Hint);
        rig.Camera.Release();
        rig.App.Frames(1);
        Assert.Equal(Texts.TrackingLost.English, controls.Hint);
    }

    [Fact]
    public void With_no_camera_at_all_the_switch_says_so_and_tries_no_further()
    {
        using var rig = new SurfaceRig();
        // Set only after the rig is built, since its constructor needs a camera that opens to
        // reach tracking.
        rig.Camera.OpenFails = _ => true;
        var controls = rig.App.Object("Surface Controls").GetComponent<SurfaceControls>()!;

        rig.Session.OnChangeCameraButtonClick();
        rig.App.Frames(4);

        Assert.Contains("Front camera opened: False", rig.App.Texts);
        Assert.Contains("Back camera opened: False", rig.App.Texts);
        // One opening by the rig, one try at the front and one at the back make 3; a retry during
        // the four frames would raise the count.
        Assert.Equal(3, rig.Camera.Initializations);
        Assert.Equal(Texts.NoCamera.English, controls.Hint);
    }
}
