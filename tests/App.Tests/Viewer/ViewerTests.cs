/*
 * Opens the viewer scene on assets from the built content folder and checks its animation, its
 * framing and its answer to an unknown key. Open records the key, loads the scene and steps until
 * the viewer has settled; the tests then step frames and read the renderers.
 */
using ArStudio.App.Shell;
using ArStudio.App.Viewer;
using ArStudio.Platform.Assets;
using ArStudio.Platform.Rendering;

namespace ArStudio.App.Tests.Viewer;

[Collection("session state")]
public sealed class ViewerTests : IDisposable
{
    private readonly StoreHarness _harness = new(new FolderOrigin(BuiltContent.Shared.Folder));

    private ViewerController Open(string key)
    {
        // The key has to be recorded before the load, because the scene takes its asset from this
        // static value.
        StaticClassVariable.NewSceneObjType = key;
        _harness.Test.Engine.Scenes.Register(ViewerScene.Name, ViewerScene.Build);
        _harness.Test.Engine.Scenes.LoadNow(ViewerScene.Name);
        var viewer = _harness.Test.Engine.Scenes.FindObjectOfType<ViewerController>()!;
        // Waits for settled and not for an asset, since an unknown key settles without one.
        _harness.StepUntil(() => viewer.IsSettled);
        return viewer;
    }

    private float[] WeightsAfter(SkinnedMeshRenderer face, int frames)
    {
        _harness.Test.Frames(frames);
        // Copies the weights into a new array, so an earlier reading stays as it was when more
        // frames run.
        return Enumerable.Range(0, face.BlendShapeCount).Select(face.GetBlendShapeWeight).ToArray();
    }

    [Fact]
    public void The_viewer_cycles_an_avatars_blend_shapes_by_frame_so_two_frame_counts_show_two_faces()
    {
        var viewer = Open("vtuber/0");
        Assert.True(viewer.HasAsset);
        var face = _harness.Test.Engine.Scenes.FindIncludingInactive("FACE_DEF")!.GetComponent<SkinnedMeshRenderer>()!;

        var early = WeightsAfter(face, 20);
        // Frames add up: this reading is taken at 20 + 90 = 110.
        var later = WeightsAfter(face, 90);
        Assert.True(early[0] > 50, "the first shape is on its way closed after 20 frames");
        Assert.True(later[2] > 50, "the mouth is open 110 frames in");
        Assert.NotEqual(early, later);
    }

    [Theory]
    [InlineData("vtuber/0")]
    [InlineData("Characters/0")]
    public void The_viewer_frames_the_whole_model_head_to_feet(string key)
    {
        var viewer = Open(key);
        var engine = _harness.Test.Engine;
        _harness.Test.Frames(1);
        int w = engine.ScreenWidth, h = engine.ScreenHeight;
        // Vertices are brought up to the current pose before they are projected. A vertex counts
        // as outside if it leaves the screen on any side or lies at or behind the camera.
        var outside = engine.Scenes.FindObjectsOfType<SkinnedMeshRenderer>()
            .SelectMany(s => { s.UpdateVertices(); return s.Positions.ToArray(); })
            .Select(p => viewer.viewCamera!.WorldToScreenPoint(p, w, h))
            .Count(s => s.X < 0 || s.X > w || s.Y < 0 || s.Y > h || s.Z <= 0);
        Assert.Equal(0, outside);
    }

    [Fact]
    public void An_unknown_key_settles_without_an_asset()
    {
        var viewer = Open("vtuber/42");
        Assert.False(viewer.HasAsset);
    }

    public void Dispose() => _harness.Dispose();
}
