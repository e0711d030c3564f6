using System.Numerics;

namespace ArStudio.Platform.Rendering.Models;

/// <summary>A skin: the joints (node indices) and their inverse bind matrices.</summary>
public sealed record TemplateSkin(int[] Joints, Matrix4x4[] InverseBind);
