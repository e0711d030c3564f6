namespace ArStudio.Platform.Rendering;

/// <summary>Where a lit surface takes its light from.</summary>
public enum SurfaceLighting
{
    /// <summary>One soft light from above, fixed in the world (models standing in a scene).</summary>
    Sun,

    /// <summary>From the camera, with a bright rim at the silhouette (shapes worn on a tracked head).</summary>
    FromCamera,
}
