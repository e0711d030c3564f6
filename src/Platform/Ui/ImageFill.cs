namespace ArStudio.Platform.Ui;

/// <summary>How much of an image is shown by its fill amount.</summary>
public enum ImageFill
{
    /// <summary>The whole image.</summary>
    Full,
    /// <summary>From the left edge to the fill amount of the width (a bar).</summary>
    Horizontal,
    /// <summary>A ring clockwise from the top, in the image's colour (a countdown ring).</summary>
    Radial,
}
