using System.Numerics;
using ArStudio.App.ArHead;
using ArStudio.Vision.Pose;
using OpenCvSharp;

namespace ArStudio.App.Tests.ArHead;

public sealed class CameraModelTests
{
    [Theory]
    [InlineData(640, 480, 1280, 720, 180f, 0.5625f, false)] // screen wider than the frame: fill the width, crop top and bottom
    [InlineData(640, 480, 600, 800, 240f, 1f, true)]        // screen narrower: fill the height, crop the sides
    [InlineData(640, 480, 640, 480, 240f, 0.75f, false)]    // same aspect: the width branch, nothing cropped
    public void The_backdrop_covers_the_screen(int w, int h, int screenW, int screenH, float ortho, float scale, bool fillsHeight)
    {
        var layout = BackdropLayout.For(w, h, screenW, screenH);
        Assert.Equal(ortho, layout.OrthographicSize, 3);
        Assert.Equal(scale, layout.ImageSizeScale, 4);
        Assert.Equal(fillsHeight, layout.FillsHeight);
        float visibleW = 2 * layout.OrthographicSize * screenW / screenH, visibleH = 2 * layout.OrthographicSize;
        Assert.True(visibleW <= w + 0.01f && visibleH <= h + 0.01f, "the frame covers the whole screen");
        Assert.True(Math.Abs(visibleW - w) < 0.01f || Math.Abs(visibleH - h) < 0.01f, "and one side fits exactly");
    }

    [Theory]
    [InlineData(640, 480, 1280, 720, 240f, 1f, true)]        // screen wider than the frame: bars at the sides
    [InlineData(640, 480, 600, 800, 426.667f, 1.3333f, false)] // screen narrower: fills the width, bars above and below
    [InlineData(640, 480, 640, 480, 240f, 1f, true)]         // same aspect: the whole frame exactly
    public void The_video_variant_keeps_the_whole_frame_visible(int w, int h, int screenW, int screenH, float ortho, float scale, bool fillsHeight)
    {
        var layout = BackdropLayout.WholeFrame(w, h, screenW, screenH);
        Assert.Equal(ortho, layout.OrthographicSize, 2);
        Assert.Equal(scale, layout.ImageSizeScale, 3);
        Assert.Equal(fillsHeight, layout.FillsHeight);
        float visibleW = 2 * layout.OrthographicSize * screenW / screenH, visibleH = 2 * layout.OrthographicSize;
        Assert.True(visibleW >= w - 0.01f && visibleH >= h - 0.01f, "the whole frame is on the screen");
        Assert.True(Math.Abs(visibleW - w) < 0.01f || Math.Abs(visibleH - h) < 0.01f, "and one side fits exactly");
    }

    [Fact]
    public void A_640x480_frame_gives_focal_640_the_centre_and_its_projection()
    {
        var model = new PinholeCamera(640, 480);
        var selfie = HeadPoseSettings.Selfie;
        using var m = model.CreateMatrix();
        Assert.Equal(MatType.CV_64FC1, m.Type());
        double[,] expected = { { 640, 0, 320 }, { 0, 640, 240 }, { 0, 0, 1 } };
        for (int r = 0; r < 3; r++)
            for (int c = 0; c < 3; c++)
                Assert.Equal(expected[r, c], m.At<double>(r, c));

        var vp = model.ViewProjection(selfie.Near, selfie.Far); // column-vector form, row index first
        Assert.Equal(2f, vp.M11, 5);
        Assert.Equal(640f * 2 / 480, vp.M22, 5);
        Assert.Equal(0f, vp.M13, 5);    // 1 − 2cx/w, negated by the z flip
        Assert.Equal(0f, vp.M23, 5);
        Assert.Equal(2000.3f / 1999.7f, vp.M33, 5);
        Assert.Equal(-2f * 2000 * 0.3f / 1999.7f, vp.M34, 4);
        Assert.Equal(1f, vp.M43);
        Assert.Equal(0f, vp.M44);

        // A point on the optical axis at the near and far planes lands on clip z/w = −1 and +1.
        foreach (var (z, ndc) in new[] { (0.3f, -1f), (2000f, 1f) })
        {
            var clip = Vector4.Transform(new Vector4(0, 0, z, 1), Matrix4x4.Transpose(vp));
            Assert.Equal(ndc, clip.Z / clip.W, 3);
        }
    }

    [Theory]
    [InlineData(1280, 720, 31.4172)]   // fills the width: the visible 360 frame rows span 2·atan(360 / 1280)
    [InlineData(600, 800, 41.1121)]    // fills the height: the 480 rows span 2·atan(480 / 1280)
    public void The_field_of_view_is_the_vertical_angle_of_the_visible_frame(int screenW, int screenH, double degrees)
    {
        var layout = BackdropLayout.For(640, 480, screenW, screenH);
        var fov = new PinholeCamera(640, 480).FieldOfViewFor(layout.ImageSizeScale, layout.FillsHeight);
        Assert.Equal(degrees, fov.Vertical, 3);
    }

    [Theory]
    [InlineData(0f, 0f, 600f, false)]
    [InlineData(0f, 0f, 1999f, false)]
    [InlineData(0f, 0f, 2100f, true)]    // beyond the far plane
    [InlineData(0f, 0f, 0.2f, true)]     // before the near plane
    [InlineData(500f, 0f, 600f, true)]   // right of the view: x/z·f beyond the half width
    [InlineData(0f, -500f, 600f, true)]  // above the view
    [InlineData(0f, 0f, -600f, true)]    // behind the camera
    [InlineData(0f, 0f, 0f, false)]      // w = 0: not counted as out of view
    public void The_in_view_test_uses_the_projection_of_the_frame(float x, float y, float z, bool outOfView)
    {
        var model = new PinholeCamera(640, 480);
        var selfie = HeadPoseSettings.Selfie;
        Assert.Equal(outOfView, !model.IsInView(x, y, z, selfie.Near, selfie.Far));
        var clip = Vector4.Transform(new Vector4(x, y, z, 1), Matrix4x4.Transpose(model.ViewProjection(selfie.Near, selfie.Far)));
        bool outside = clip.W != 0 && new[] { clip.X, clip.Y, clip.Z }.Any(v => v / clip.W is > 1 or < -1);
        Assert.Equal(outOfView, outside); // the same test on VP
    }
}
