using System.Numerics;

namespace ArStudio.Platform.Rendering.Models;

/// <summary>Keys of one node's translation, rotation or scale (rotations in X, Y, Z, W of <see cref="Vector4"/>).</summary>
public sealed record TemplateTrack(int Node, TrackTarget Target, float[] Times, Vector4[] Values);
