namespace ArStudio.App.ArHead;

/// <summary>
/// How the camera frame covers the screen: the main camera's orthographic size and the scale from
/// frame pixels to the visible image size. The frame always covers the whole screen; the part of it
/// that does not fit is cropped (at the sides when it fills the height, at top and bottom otherwise).
/// </summary>
public readonly record struct BackdropLayout(float OrthographicSize, float ImageSizeScale, bool FillsHeight)
{
    public static BackdropLayout For(float frameWidth, float frameHeight, float screenWidth, float screenHeight)
    {
        float widthScale = screenWidth / frameWidth;
        float heightScale = screenHeight / frameHeight;
        if (widthScale < heightScale)
            return new BackdropLayout(frameHeight * 0.5f, 1f, FillsHeight: true);
        return new BackdropLayout(frameWidth * screenHeight / screenWidth * 0.5f, screenHeight / screenWidth, FillsHeight: false);
    }
}
