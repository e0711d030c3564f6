using System.Text.Json.Serialization;

namespace Kaomi;

/// <summary>
/// One frame of an avatar scene as <c>--trace</c> writes it: the video frame the source last read, the head bone's
/// local Euler angles, the look-at root's local Euler angles (degrees, x y z) and the face's blend-shape weights 0, 1
/// and 2 (0–100). A part the avatar lacks is null.
/// </summary>
public sealed record AvatarTraceLine(
    [property: JsonPropertyName("frame")] long Frame,
    [property: JsonPropertyName("videoFrame")] long VideoFrame,
    [property: JsonPropertyName("head")] float[]? Head,
    [property: JsonPropertyName("lookAt")] float[]? LookAt,
    [property: JsonPropertyName("blendShapes")] float[]? BlendShapes);
