using System.Text.Json;
using System.Text.Json.Serialization;

namespace ArStudio.Tools.SampleVideo;

/// <summary>
/// The sample video's sidecar: per frame whether a face is in view, the motion that put it
/// there and its 68 landmarks (the full model's fit on the still photo, moved by that motion).
/// </summary>
public sealed record GroundTruthFile(
    [property: JsonPropertyName("video")] string Video,
    [property: JsonPropertyName("width")] int Width,
    [property: JsonPropertyName("height")] int Height,
    [property: JsonPropertyName("fps")] int Fps,
    [property: JsonPropertyName("frames")] IReadOnlyList<GroundTruthFrame> Frames)
{
    /// <summary>The sidecar's file name for a video file name.</summary>
    public static string NameFor(string videoFileName) => Path.GetFileNameWithoutExtension(videoFileName) + ".truth.json";

    private static readonly JsonSerializerOptions Options = new() { WriteIndented = false };

    public static GroundTruthFile Load(string path) =>
        JsonSerializer.Deserialize<GroundTruthFile>(File.ReadAllText(path), Options)
        ?? throw new InvalidDataException($"{path}: empty sidecar");

    public void Save(string path) => File.WriteAllText(path, JsonSerializer.Serialize(this, Options));
}

/// <summary>One frame of the sidecar; <see cref="Landmarks"/> and <see cref="Pose"/> are null when no face is in view.</summary>
public sealed record GroundTruthFrame(
    [property: JsonPropertyName("index")] int Index,
    [property: JsonPropertyName("face")] bool Face,
    [property: JsonPropertyName("pose")] GroundTruthPose? Pose,
    [property: JsonPropertyName("landmarks")] IReadOnlyList<float[]>? Landmarks);

/// <summary>The synthetic motion of one frame: in-plane turn in degrees, scale, face centre, perspective tilt, and the resulting photo-to-frame homography (row-major).</summary>
public sealed record GroundTruthPose(
    [property: JsonPropertyName("rollDegrees")] double RollDegrees,
    [property: JsonPropertyName("scale")] double Scale,
    [property: JsonPropertyName("centre")] double[] Centre,
    [property: JsonPropertyName("tilt")] double[] Tilt,
    [property: JsonPropertyName("homography")] double[] Homography);
