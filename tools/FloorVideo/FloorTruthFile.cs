using System.Text.Json;
using System.Text.Json.Serialization;

namespace ArStudio.Tools.FloorVideo;

/// <summary>
/// The floor clip's sidecar: the camera model, the room, the frames that shake, and per frame the true
/// homography from frame 0's floor pixels to this frame's (row-major), where frame 0's centre (the
/// anchor) projects, whether something standing hides it, and the share of the picture things cover.
/// </summary>
public sealed record FloorTruthFile(
    [property: JsonPropertyName("video")] string Video,
    [property: JsonPropertyName("texture")] string Texture,
    [property: JsonPropertyName("width")] int Width,
    [property: JsonPropertyName("height")] int Height,
    [property: JsonPropertyName("fps")] int Fps,
    [property: JsonPropertyName("focal")] double Focal,
    [property: JsonPropertyName("camera_height")] double CameraHeight,
    [property: JsonPropertyName("tilt")] double Tilt,
    [property: JsonPropertyName("shake")] int[] Shake,
    [property: JsonPropertyName("frames")] IReadOnlyList<FloorTruthFrame> Frames)
{
    [JsonPropertyName("room")] public string Room { get; init; } = "plain";

    /// <summary>The sidecar's path for a video path.</summary>
    public static string PathFor(string video) =>
        Path.Combine(Path.GetDirectoryName(Path.GetFullPath(video))!, Path.GetFileNameWithoutExtension(video) + ".truth.json");

    public static FloorTruthFile Load(string path) =>
        JsonSerializer.Deserialize<FloorTruthFile>(File.ReadAllText(path))
        ?? throw new InvalidDataException($"{path}: empty sidecar");

    public void Save(string path) => File.WriteAllText(path, JsonSerializer.Serialize(this));
}

/// <summary>One frame of the floor sidecar.</summary>
public sealed record FloorTruthFrame(
    [property: JsonPropertyName("frame")] int Frame,
    [property: JsonPropertyName("floor_h")] double[] FloorH,
    [property: JsonPropertyName("anchor_px")] double[] AnchorPx,
    [property: JsonPropertyName("anchor_hidden")] bool AnchorHidden = false,
    [property: JsonPropertyName("objects_share")] double ObjectsShare = 0);
