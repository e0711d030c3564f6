namespace ArStudio.App.ArHead;

/// <summary>
/// How the camera frame meets the screen: the main camera's orthographic size, the scale from frame
/// pixels to the visible image size, and whether the screen's height spans the frame's whole height.
/// </summary>
public readonly record struct BackdropLayout(float OrthographicSize, float ImageSizeScale, bool FillsHeight)
{
    /// <summary>The frame covers the whole screen; the part that does not fit is cropped (at the sides when it fills the height, at top and bottom otherwise).</summary>
    public static BackdropLayout For(float frameWidth, float frameHeight, float screenWidth, float screenHeight)
    {
        float widthScale = screenWidth / frameWidth;
        float heightScale = screenHeight / frameHeight;
        if (widthScale < heightScale)
            return new BackdropLayout(frameHeight * 0.5f, 1f, FillsHeight: true);
        return new BackdropLayout(frameWidth * screenHeight / screenWidth * 0.5f, screenHeight / screenWidth, FillsHeight: false);
    }

    /// <summary>The opposite pairing: the whole frame stays visible, with bars above and below on a relatively taller screen and at the sides otherwise.</summary>
    public static BackdropLayout WholeFrame(float frameWidth, float frameHeight, float screenWidth, float screenHeight)
    {
        float widthScale = screenWidth / frameWidth;
        float heightScale = screenHeight / frameHeight;
        if (widthScale < heightScale)
            return new BackdropLayout(frameWidth * screenHeight / screenWidth * 0.5f, screenHeight / screenWidth, FillsHeight: false);
        return new BackdropLayout(frameHeight * 0.5f, 1f, FillsHeight: true);
    }
}
