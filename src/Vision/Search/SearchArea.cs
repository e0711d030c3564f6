namespace ArStudio.Vision.Search;

/// <summary>Which search found this frame's face.</summary>
public enum SearchArea
{
    /// <summary>No face was found.</summary>
    None,

    /// <summary>The region around the tracked face.</summary>
    Region,

    /// <summary>The whole frame.</summary>
    WholeFrame,

    /// <summary>No search: the box followed the last frame's landmarks.</summary>
    Landmarks,
}
