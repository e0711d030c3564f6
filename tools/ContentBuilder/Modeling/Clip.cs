using System.Numerics;

namespace ArStudio.ContentBuilder.Modeling;

/// <summary>A named animation: rotation and translation keys per bone, sampled from functions of time.</summary>
public sealed class Clip(string name, float duration)
{
    public string Name { get; } = name;
    public float Duration { get; } = duration;
    public Dictionary<Bone, SortedDictionary<float, Quaternion>> Rotations { get; } = new();
    public Dictionary<Bone, SortedDictionary<float, Vector3>> Translations { get; } = new();

    /// <summary>Keys the bone's rotation (Euler degrees as a function of phase 0..1, added to rest) every 1/<paramref name="keys"/> of the clip.</summary>
    public Clip Rotate(Bone bone, Func<float, Vector3> eulerOfPhase, int keys = 16)
    {
        var track = new SortedDictionary<float, Quaternion>();
        for (int i = 0; i <= keys; i++)
        {
            float phase = (float)i / keys;
            track[phase * Duration] = bone.Rotation * Shapes.Euler(eulerOfPhase(phase));
        }
        Rotations[bone] = track;
        return this;
    }

    /// <summary>Keys the bone's translation as rest + offset(phase).</summary>
    public Clip Move(Bone bone, Func<float, Vector3> offsetOfPhase, int keys = 16)
    {
        var track = new SortedDictionary<float, Vector3>();
        for (int i = 0; i <= keys; i++)
        {
            float phase = (float)i / keys;
            track[phase * Duration] = bone.Translation + offsetOfPhase(phase);
        }
        Translations[bone] = track;
        return this;
    }

    /// <summary>sin of the phase in turns, shifted by <paramref name="offset"/> turns.</summary>
    public static float Wave(float phase, float offset = 0, float cycles = 1) => MathF.Sin((phase * cycles + offset) * MathF.Tau);
}
