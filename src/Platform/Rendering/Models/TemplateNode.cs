using System.Numerics;
using System.Text.Json.Nodes;

namespace ArStudio.Platform.Rendering.Models;

/// <summary>One node: its name, parent, rest placement, and the mesh (and skin) it carries.</summary>
public sealed record TemplateNode(string Name, int Parent, Vector3 Translation, Quaternion Rotation, Vector3 Scale, int Mesh, int Skin, JsonObject? Extras);
