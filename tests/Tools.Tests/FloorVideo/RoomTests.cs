/*
 * Checks when a line segment hits a turned or raised box, and how much a furnished room hides. The
 * box tests use hand-placed segments; the room test takes poses and boxes from the room itself and
 * measures them through the renderer.
 */
using ArStudio.Platform.Ar;
using ArStudio.Tools.FloorVideo;
using OpenCvSharp;

namespace ArStudio.Tools.Tests.FloorVideo;

public sealed class RoomTests
{
    [Theory]
    [InlineData(new double[] { -1, 0, 0.2 }, new double[] { 1, 0, 0.2 }, true)]   // straight through
    [InlineData(new double[] { -1, 0, 1.2 }, new double[] { 1, 0, 1.2 }, false)]  // above it
    [InlineData(new double[] { -1, 0.6, 0.2 }, new double[] { 1, 0.6, 0.2 }, false)] // beside it
    [InlineData(new double[] { 0, -1, 1.0 }, new double[] { 0, 1, 0.0 }, true)]   // down through its top
    public void A_segment_crosses_a_box_only_where_the_box_is(double[] from, double[] to, bool crosses)
    {
        // Turned by 90°: its 1 m width lies along y, its 0.4 m depth along x.
        var box = new FloorRenderer.Box(0, 0, 1.0, 0.4, 0.5, 90, Scalar.All(0));
        // The turned box spans x ±0.2, y ±0.5 and z 0 to 0.5. The falling segment has z = 0.5 -
        // y/2, so it meets the top at y = 0 and is inside beyond it.
        Assert.Equal(crosses, box.Crosses(from, to));
    }

    [Fact]
    public void A_raised_box_lets_a_segment_under_it_pass()
    {
        // Base lifts the box, so it fills only z 0.70 to 0.74: 0.3 passes below, 0.72 goes
        // through.
        var top = new FloorRenderer.Box(0, 0, 1, 1, 0.04, 0, Scalar.All(0), Base: 0.7);
        Assert.False(top.Crosses([-1, 0, 0.3], [1, 0, 0.3]));
        Assert.True(top.Crosses([-1, 0, 0.72], [1, 0, 0.72]));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_furnished_room_covers_a_fifth_to_two_fifths_of_the_picture_and_hides_the_anchor_for_a_while(bool mirrored)
    {
        var room = Room.Furnished(mirrored);
        int hidden = Enumerable.Range(0, room.FrameCount).Count(i => room.HidesAnchor(i));
        Assert.InRange(hidden / (double)room.FrameCount, 0.06, 0.2);
        Assert.False(room.HidesAnchor(0)); // the first frame sees the anchor

        var camera = new FloorCamera(640, 480, 1.0);
        using var texture = new Mat(64, 64, MatType.CV_8UC3, Scalar.All(128));
        using var renderer = new FloorRenderer(texture, camera, room.Boxes);
        // Coverage is sampled at every 30th frame, starting with frame 0; frames between are not
        // checked.
        for (int i = 0; i < room.FrameCount; i += 30)
        {
            var (r, t) = room.Pose(i);
            Assert.InRange(renderer.Coverage(r, t), 0.2, 0.4);
        }
    }
}
