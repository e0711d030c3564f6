using System.Text.Json;
using System.Text.Json.Serialization;

namespace ArStudio.Tools.SampleVideo;

/// <summary>
/// The sample video's sidecar: the camera the frames were rendered with, the still stretch and its
/// noise, the 68 landmarks on the head's surface in head coordinates (mm; see <see cref="GroundTruthPose"/>),
/// and per frame whether a face is in view, the head's pose and its 68 landmarks projected
/// from the head's surface (exact, not a fit).
/// </summary>
public sealed record GroundTruthFile(
    [property: JsonPropertyName("video")] string Video,
    [property: JsonPropertyName("width")] int Width,
    [property: JsonPropertyName("height")] int Height,
    [property: JsonPropertyName("fps")] int Fps,
    [property: JsonPropertyName("frames")] IReadOnlyList<GroundTruthFrame> Frames,
    [property: JsonPropertyName("focal")] double Focal = 0,
    [property: JsonPropertyName("stillFrom")] int StillFrom = -1,
    [property: JsonPropertyName("stillTo")] int StillTo = -1,
    [property: JsonPropertyName("noiseSigma")] double NoiseSigma = 0,
    [property: JsonPropertyName("depths")] string? Depths = null,
    [property: JsonPropertyName("headLandmarks")] IReadOnlyList<double[]>? HeadLandmarks = null)
{
    /// <summary>The sidecar's file name for a video file name.</summary>
    public static string NameFor(string videoFileName) => Path.GetFileNameWithoutExtension(videoFileName) + ".truth.json";

    private static readonly JsonSerializerOptions Options = new() { WriteIndented = false };

    public static GroundTruthFile Load(string path) =>
        JsonSerializer.Deserialize<GroundTruthFile>(File.ReadAllText(path), Options)
        ?? throw new InvalidDataException($"{path}: empty sidecar");

    public void Save(string path) => File.WriteAllText(path, JsonSerializer.Serialize(this, Options));
}

/// <summary>
/// One frame of the sidecar; <see cref="Landmarks"/> and <see cref="Pose"/> are null when no face is in
/// view; <see cref="Hidden"/> lists the landmarks something nearer covers (the far cheek behind the nose).
/// </summary>
public sealed record GroundTruthFrame(
    [property: JsonPropertyName("index")] int Index,
    [property: JsonPropertyName("face")] bool Face,
    [property: JsonPropertyName("pose")] GroundTruthPose? Pose,
    [property: JsonPropertyName("landmarks")] IReadOnlyList<float[]>? Landmarks,
    [property: JsonPropertyName("hidden")] IReadOnlyList<int>? Hidden = null);

/// <summary>
/// The head's pose in one frame. <see cref="Euler"/>: the turn as the app reports it (scene side, degrees,
/// x pitch, y yaw, z roll); <see cref="Rvec"/>, <see cref="Tvec"/>: camera side as cv::solvePnP gives it
/// (head axes x across, y up, z out of the face; origin between the outer eye corners; mm).
/// The older fields describe the frame as a warp of the photo: roll, the photo-to-frame scale at the
/// origin, the origin's pixel, and the least-squares homography of the landmarks (row-major) with its
/// perspective terms as the tilt.
/// </summary>
public sealed record GroundTruthPose(
    [property: JsonPropertyName("rollDegrees")] double RollDegrees,
    [property: JsonPropertyName("scale")] double Scale,
    [property: JsonPropertyName("centre")] double[] Centre,
    [property: JsonPropertyName("tilt")] double[] Tilt,
    [property: JsonPropertyName("homography")] double[] Homography,
    [property: JsonPropertyName("euler")] double[]? Euler = null,
    [property: JsonPropertyName("rvec")] double[]? Rvec = null,
    [property: JsonPropertyName("tvec")] double[]? Tvec = null);
