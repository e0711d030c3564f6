using System.Numerics;

namespace ArStudio.App.ArHead;

/// <summary>The in-view test of a solved translation against the projection of the pinhole camera.</summary>
public static class ViewVolume
{
    /// <summary>
    /// True when the clip position of <paramref name="tvec"/> (OpenCV camera space) has w ≠ 0 and an
    /// x, y or z over w outside [−1, 1]. <paramref name="vp"/> is in System.Numerics form.
    /// </summary>
    public static bool IsOutOfView(Matrix4x4 vp, Vector3 tvec)
    {
        var clip = Vector4.Transform(new Vector4(tvec, 1f), vp);
        if (clip.W == 0) return false;
        float x = clip.X / clip.W, y = clip.Y / clip.W, z = clip.Z / clip.W;
        return x > 1 || x < -1 || y > 1 || y < -1 || z > 1 || z < -1;
    }
}
