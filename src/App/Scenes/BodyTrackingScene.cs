/*
 * Builds the people-tracking scene in code: a fixed orthographic camera, a backdrop quad that
 * carries the camera picture, and a tracking object. The one-argument Build prepares the camera
 * source and passes it to the generic overload, which creates the objects. There the provider and
 * PeopleTracking share one object, and PeopleTracking gets direct references to the provider, the
 * backdrop texture and the view.
 */
using System.Numerics;
using ArStudio.App.ArHead;
using ArStudio.App.Body;
using ArStudio.App.Launch;
using ArStudio.App.Shell;
using ArStudio.Platform.Camera;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Rendering;
using Raylib_cs;

namespace ArStudio.App.Scenes;

/// <summary>"HumanBodyTracking2D": the camera picture with boxes around the people in it; without a webcam, OpenCV's clip of people walking.</summary>
public static class BodyTrackingScene
{
    public static void Build(AppEngine engine)
    {
        // The with expression below makes a copy, so the registered CameraSelection keeps its own
        // fallback clips and other scenes are unaffected.
        var selection = engine.Services.TryGet<CameraSelection>() ?? new CameraSelection();
        // People walk in the clip; the face video and the floor clip would show nobody.
        selection = selection with
        {
            FallbackVideo = () => AppServices.PackagedVideo(engine, AppServices.PeopleVideoName),
            BackFallbackVideo = null,
        };
        Build(engine, new CameraFrameProvider { Selection = selection });
    }

    public static PeopleTracking Build<TProvider>(AppEngine engine, TProvider provider) where TProvider : Component, ICameraFrameProvider
    {
        var cameraObject = new SceneObject(engine, "Main Camera") { Tag = "MainCamera" };
        // Ten units back, an object at z 0 falls between the near plane at 0.3 and the far plane
        // at 100.
        cameraObject.Transform.LocalPosition = new Vector3(0, 0, -10);
        var view = cameraObject.AddComponent(new SceneCamera
        {
            Orthographic = true, OrthographicSize = 240, NearClip = 0.3f, FarClip = 100f, Background = Color.Black,
        });
        var backdrop = new SceneObject(engine, "Backdrop");
        // Without graphics the quad skips its upload, so the scene can also be built headless.
        backdrop.AddComponent(new QuadRenderer(upload: engine.HasGraphics));
        var picture = backdrop.AddComponent<BackdropTexture>();

        var tracker = new SceneObject(engine, "People Tracking");
        tracker.AddComponent(provider);
        return tracker.AddComponent(new PeopleTracking { camera = provider, backdrop = picture, backdropCamera = view });
    }
}
