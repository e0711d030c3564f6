namespace ArStudio.Platform.Rendering.Models;

/// <summary>What a track animates.</summary>
public enum TrackTarget { Translation, Rotation, Scale }
