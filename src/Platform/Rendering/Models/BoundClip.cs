/*
 * Poses one instance of a model by writing sampled key values straight into its nodes' local
 * transforms. The constructor pairs tracks with transforms once, so Apply only samples and
 * assigns. There is no clock here: the caller passes the time and does any looping itself, as
 * times outside the keys hold the first or last value.
 */
using System.Numerics;
using ArStudio.Platform.Engine;

namespace ArStudio.Platform.Rendering.Models;

/// <summary>A clip tied to the transforms of one instance; <see cref="Apply"/> poses them at a time (linear keys, slerped rotations).</summary>
public sealed class BoundClip
{
    private readonly (TemplateTrack Track, Transform Target)[] _tracks;

    public BoundClip(TemplateClip clip, IReadOnlyList<SceneObject> nodes)
    {
        Name = clip.Name;
        Duration = clip.Duration;
        // A track's Node is an index into this list, so the nodes must come in the template's
        // order; tracks pointing past its end are dropped.
        _tracks = clip.Tracks.Where(t => t.Node < nodes.Count).Select(t => (t, nodes[t.Node].Transform)).ToArray();
    }

    public string Name { get; }
    public float Duration { get; }

    public void Apply(float time)
    {
        foreach (var (track, target) in _tracks)
        {
            var v = Sample(track, time);
            switch (track.Target)
            {
                case TrackTarget.Translation: target.LocalPosition = new Vector3(v.X, v.Y, v.Z); break;
                case TrackTarget.Rotation: target.LocalRotation = Quaternion.Normalize(new Quaternion(v.X, v.Y, v.Z, v.W)); break;
                case TrackTarget.Scale: target.LocalScale = new Vector3(v.X, v.Y, v.Z); break;
            }
        }
    }

    private static Vector4 Sample(TemplateTrack track, float time)
    {
        var times = track.Times;
        if (times.Length == 0) return Vector4.Zero;
        if (time <= times[0]) return track.Values[0];
        if (time >= times[^1]) return track.Values[^1];
        int hi = Array.BinarySearch(times, time);
        if (hi >= 0) return track.Values[hi];
        // A miss returns the complement of the next later key's index: with keys at 0, 1 and 3,
        // time 2 gives hi 2, lo 1 and t 0.5.
        hi = ~hi;
        int lo = hi - 1;
        float t = (time - times[lo]) / (times[hi] - times[lo]);
        var a = track.Values[lo];
        var b = track.Values[hi];
        if (track.Target != TrackTarget.Rotation) return Vector4.Lerp(a, b, t);
        var q = Quaternion.Slerp(new Quaternion(a.X, a.Y, a.Z, a.W), new Quaternion(b.X, b.Y, b.Z, b.W), t);
        return new Vector4(q.X, q.Y, q.Z, q.W);
    }
}
