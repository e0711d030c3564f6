namespace ArStudio.Vision;

/// <summary>A face rectangle in frame pixels (x, y, width, height); the zero rectangle means no face.</summary>
public readonly record struct FaceRect(float X, float Y, float Width, float Height)
{
    public static FaceRect None => default;

    public bool IsNone => X == 0 && Y == 0 && Width == 0 && Height == 0;

    /// <summary>The rectangle with every component multiplied by <paramref name="ratio"/> (down-scaled copy to full frame).</summary>
    public FaceRect Scale(float ratio) => new(X * ratio, Y * ratio, Width * ratio, Height * ratio);

    /// <summary>
    /// The box a landmark fit expects inside a Haar-cascade face rectangle, which is looser
    /// than dlib's: (x + 0.05 w, y + 0.1 h, 0.9 w, 0.9 h).
    /// </summary>
    public FaceRect InsetForLandmarks() => new(X + 0.05f * Width, Y + 0.1f * Height, 0.9f * Width, 0.9f * Height);
}
