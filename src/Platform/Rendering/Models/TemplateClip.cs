namespace ArStudio.Platform.Rendering.Models;

/// <summary>A named animation: keyed tracks on nodes.</summary>
public sealed record TemplateClip(string Name, float Duration, IReadOnlyList<TemplateTrack> Tracks);
