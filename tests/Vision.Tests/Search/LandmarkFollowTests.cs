/*
 * Drives a LandmarkFollow by hand through its cycle: Acquired starts it with a box, points and
 * picture, Follow moves the box with new points, and Check compares the picture with what was
 * acquired. The tests cover a still face, a moving one, the ways a follow ends, and when a
 * detector confirmation falls due. Points and Frame take the same corner, so landmarks and texture
 * agree unless a test separates them.
 */
using ArStudio.Vision.Search;
using OpenCvSharp;

namespace ArStudio.Vision.Tests.Search;

/// <summary>The follow on made-up points and pictures: a textured square stands for the face, its corners and centre for its landmarks.</summary>
public sealed class LandmarkFollowTests : IDisposable
{
    private const int Side = 100;
    private readonly LandmarkFollow follow = new();
    private readonly Mat texture = new(Side, Side, MatType.CV_8UC4);

    // Smooth like a face: a few pixels' move changes it little, a backdrop in its place changes it all.
    public LandmarkFollowTests()
    {
        // The blur flattens the noise towards its mean, so the normalisation must come last to
        // stretch the contrast back to 0..255.
        Cv2.Randu(texture, Scalar.All(0), Scalar.All(255));
        Cv2.GaussianBlur(texture, texture, new Size(0, 0), 6);
        Cv2.Normalize(texture, texture, 0, 255, NormTypes.MinMax);
    }

    public void Dispose()
    {
        follow.Dispose();
        texture.Dispose();
    }

    /// <summary>A grey frame with the texture at (x, y), or without it.</summary>
    private Mat Frame(int x, int y, bool face = true)
    {
        var frame = new Mat(480, 640, MatType.CV_8UC4, new Scalar(60, 60, 60, 255));
        // The square must lie wholly inside the frame, x 0..540 and y 0..380, or taking the
        // sub-matrix throws.
        if (face) texture.CopyTo(frame[new Rect(x, y, Side, Side)]);
        return frame;
    }

    private static Point2f[] Points(float x, float y, float jitter = 0, int seed = 0)
    {
        var noise = new Random(seed);
        // Each call draws a fresh offset within ±jitter, so the points move independently; the
        // same seed repeats the same offsets.
        float J() => jitter * (float)(noise.NextDouble() * 2 - 1);
        return [new(x + 20 + J(), y + 30 + J()), new(x + 80 + J(), y + 30 + J()), new(x + 50 + J(), y + 55 + J()), new(x + 30 + J(), y + 80 + J()), new(x + 70 + J(), y + 80 + J())];
    }

    private void Acquire(int x, int y)
    {
        using var frame = Frame(x, y);
        follow.Acquired(new FaceRect(x, y, Side, Side), Points(x, y), frame);
    }

    [Fact]
    public void A_still_face_is_fitted_in_the_same_box_on_every_frame_whatever_its_points_jitter()
    {
        Acquire(200, 150);
        for (int i = 0; i < 20; i++)
        {
            using var frame = Frame(200, 150);
            Assert.True(follow.Check(frame));
            // False means the box stayed put: offsets of up to 1.5 px per coordinate count as
            // noise, even with ahead set.
            Assert.False(follow.Follow(Points(200, 150, jitter: 1.5f, seed: i), ahead: true));
            Assert.Equal(new FaceRect(200, 150, Side, Side), follow.Box);
        }
    }

    [Fact]
    public void A_face_that_moves_takes_the_box_along_where_the_detector_would_put_it_and_ahead_at_its_speed()
    {
        Acquire(200, 150);
        Assert.True(follow.Follow(Points(210, 150)));
        Assert.Equal(new FaceRect(210, 150, Side, Side), follow.Box);
        // Ahead: a face that went 10 px since the last frame is looked for 10 px further on.
        follow.Follow(Points(210, 150), ahead: true);
        // The call before repeated the points at 210, leaving no motion to carry over. This one
        // moves 10 px to 220, and the box goes 10 px further, to 230.
        Assert.True(follow.Follow(Points(220, 150), ahead: true));
        Assert.Equal(230, follow.Box.X, 3);
        Assert.Equal(150, follow.Box.Y, 3);
    }

    public static TheoryData<string, int, int, bool> Endings => new()
    {
        { "the face moved a little", 204, 152, true },
        { "the face is gone from its box", 200, 150, false },
        { "the box left the frame", -120, 150, false },
    };

    [Theory, MemberData(nameof(Endings))]
    public void The_follow_ends_when_the_box_no_longer_shows_the_face(string what, int x, int y, bool kept)
    {
        Acquire(200, 150);
        // Only the negative case moves the box, to x -120..-20, fully outside the picture. In the
        // others it stays at 200, 150, so the first case tests a picture shifted 4 and 2 px under
        // an unmoved box.
        if (x < 0) follow.Follow(Points(x, y));
        using var frame = Frame(Math.Max(0, x), y, face: what != "the face is gone from its box");
        Assert.Equal(kept, follow.Check(frame));
        Assert.Equal(kept, follow.IsFollowing);
    }

    [Fact]
    public void Confirmations_come_every_so_often_sooner_after_a_miss_and_too_many_misses_end_the_follow()
    {
        follow.ConfirmEvery = 10;
        Acquire(200, 150);
        using var frame = Frame(200, 150);
        int due = 0;
        while (!follow.ConfirmDue) { Assert.True(follow.Check(frame)); due++; }
        // With ConfirmEvery at 10, the ninth check after Acquire makes the confirmation due.
        Assert.Equal(9, due);
        for (int miss = 1; miss <= LandmarkFollow.MissedConfirmations; miss++)
        {
            // A miss within the allowance keeps the follow alive and restarts the count with the
            // shorter ConfirmAfterMiss interval; the miss after the last allowed one returns false
            // and ends it.
            Assert.True(follow.ConfirmMissed());
            int after = 0;
            while (!follow.ConfirmDue) { follow.Check(frame); after++; }
            Assert.Equal(LandmarkFollow.ConfirmAfterMiss - 1, after);
        }
        Assert.False(follow.ConfirmMissed());
        Assert.False(follow.IsFollowing);
    }
}
