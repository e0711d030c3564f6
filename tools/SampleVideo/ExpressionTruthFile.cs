using System.Text.Json;
using System.Text.Json.Serialization;

namespace ArStudio.Tools.SampleVideo;

/// <summary>
/// The expression clip's sidecar: per frame how far the eyes are shut and the mouth open (0..1) and
/// the states they are in ("open"/"shut"/"moving", "closed"/"open"/"moving").
/// </summary>
public sealed record ExpressionTruthFile(
    [property: JsonPropertyName("video")] string Video,
    [property: JsonPropertyName("width")] int Width,
    [property: JsonPropertyName("height")] int Height,
    [property: JsonPropertyName("fps")] int Fps,
    [property: JsonPropertyName("frames")] IReadOnlyList<ExpressionTruthFrame> Frames)
{
    private static readonly JsonSerializerOptions Options = new() { WriteIndented = false };

    public static ExpressionTruthFile Load(string path) =>
        JsonSerializer.Deserialize<ExpressionTruthFile>(File.ReadAllText(path), Options)
        ?? throw new InvalidDataException($"{path}: empty sidecar");

    public void Save(string path) => File.WriteAllText(path, JsonSerializer.Serialize(this, Options));
}

/// <summary>One frame of the expression clip's sidecar.</summary>
public sealed record ExpressionTruthFrame(
    [property: JsonPropertyName("index")] int Index,
    [property: JsonPropertyName("eyeClosure")] double EyeClosure,
    [property: JsonPropertyName("eyes")] string Eyes,
    [property: JsonPropertyName("mouthOpening")] double MouthOpening,
    [property: JsonPropertyName("mouth")] string Mouth);
