using System.Numerics;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Rendering.Models;

namespace ArStudio.Platform.Rendering;

/// <summary>
/// Plays a model's animation states by name (each state loops one clip), switches state on
/// triggers, and runs an IK pass after posing: handlers set look-at weights and a position, and
/// the animator then turns the body, head and eye bones towards that point, in that order, each by its
/// share of what is left of the turn.
/// </summary>
public sealed class Animator : Behaviour
{
    private readonly Dictionary<string, (BoundClip Clip, bool Loop)> _states = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _triggers = new(StringComparer.Ordinal);
    private float _time;
    private (float Weight, float Body, float Head, float Eyes, float Clamp) _lookAtWeights;
    private Vector3? _lookAtPosition;
    private Transform? _lookAtHead;
    private Transform? _lookAtBody;
    private IReadOnlyList<Transform> _lookAtEyes = [];
    // Each look-at bone's local rotation when it was assigned: a bone the clip does not animate starts every
    // pose from it, so the turns do not pile up from frame to frame.
    private readonly Dictionary<Transform, Quaternion> _lookAtRest = new();

    public string? CurrentState { get; private set; }

    /// <summary>Playback rate; 0 holds the pose.</summary>
    public float Speed { get; set; } = 1;

    /// <summary>Whether the IK pass runs (the avatar's look-at needs it on).</summary>
    public bool IkPassEnabled { get; set; }

    /// <summary>Bone turned with the head share of a look-at, or null.</summary>
    public Transform? LookAtHead
    {
        get => _lookAtHead;
        set => _lookAtHead = KeepRest(value);
    }

    /// <summary>Bone turned with the body share of a look-at, or null.</summary>
    public Transform? LookAtBody
    {
        get => _lookAtBody;
        set => _lookAtBody = KeepRest(value);
    }

    /// <summary>Bones turned with the eyes' share of a look-at (none: the eyes' share does nothing).</summary>
    public IReadOnlyList<Transform> LookAtEyes
    {
        get => _lookAtEyes;
        set
        {
            foreach (var eye in value) KeepRest(eye);
            _lookAtEyes = value;
        }
    }

    /// <summary>The way the model faces in its bones' own axes; glTF models face −z once loaded into the scene.</summary>
    public Vector3 FacingAxis { get; set; } = -Vector3.UnitZ;

    /// <summary>Called in every IK pass, after the state's pose is applied.</summary>
    public event Action<Animator>? IkPass;

    public IReadOnlyCollection<string> States => _states.Keys;

    /// <summary>Seconds into the current state; setting it poses the model there.</summary>
    public float StateTime
    {
        get => _time;
        set
        {
            _time = value;
            Pose();
        }
    }

    public void AddState(string name, BoundClip clip, bool loop) => _states[name] = (clip, loop);

    public void AddTrigger(string trigger, string state) => _triggers[trigger] = state;

    public bool HasState(string name) => _states.ContainsKey(name);

    /// <summary>Switches to a state from its start; an unknown name logs a warning and changes nothing.</summary>
    public void Play(string state)
    {
        if (!_states.ContainsKey(state))
        {
            Log.Warning($"Animator on '{Owner.Name}' has no state '{state}'");
            return;
        }
        CurrentState = state;
        _time = 0;
        Pose();
    }

    /// <summary>Fires a trigger: plays the state it leads to; an unknown trigger is ignored.</summary>
    public void SetTrigger(string trigger)
    {
        if (_triggers.TryGetValue(trigger, out var state)) Play(state);
    }

    /// <summary>Look-at weights for this IK pass: overall, body share, head share, eyes share, clamp (0 none … 1 no turn).</summary>
    public void SetLookAtWeight(float weight, float body = 0, float head = 1, float eyes = 0, float clamp = 0.5f) =>
        _lookAtWeights = (Math.Clamp(weight, 0, 1), Math.Clamp(body, 0, 1), Math.Clamp(head, 0, 1), Math.Clamp(eyes, 0, 1), Math.Clamp(clamp, 0, 1));

    /// <summary>The world point to look at in this IK pass.</summary>
    public void SetLookAtPosition(Vector3 world) => _lookAtPosition = world;

    protected override void Frame()
    {
        if (CurrentState is null) return;
        var (clip, loop) = _states[CurrentState];
        _time += Engine.Time.DeltaTime * Speed;
        if (loop && clip.Duration > 0) _time %= clip.Duration;
        Pose();
    }

    private void Pose()
    {
        if (CurrentState is null) return;
        foreach (var (bone, rest) in _lookAtRest) bone.LocalRotation = rest;
        _states[CurrentState].Clip.Apply(_time);
        if (!IkPassEnabled) return;
        _lookAtPosition = null;
        _lookAtWeights = default;
        IkPass?.Invoke(this);
        if (_lookAtPosition is { } target && _lookAtWeights.Weight > 0)
        {
            var (w, body, head, eyes, clamp) = _lookAtWeights;
            if (LookAtBody is { } b) TurnTowards(b, FacingAxis, target, w * body, clamp);
            if (LookAtHead is { } h) TurnTowards(h, FacingAxis, target, w * head, clamp);
            for (int i = 0; i < _lookAtEyes.Count; i++) TurnTowards(_lookAtEyes[i], FacingAxis, target, w * eyes, clamp);
        }
    }

    private Transform? KeepRest(Transform? bone)
    {
        if (bone is not null) _lookAtRest.TryAdd(bone, bone.LocalRotation);
        return bone;
    }

    /// <summary>Turns a bone's facing towards a world point by a share of the full turn, at most (1 − clamp) of a half turn.</summary>
    private static void TurnTowards(Transform bone, Vector3 facing, Vector3 target, float share, float clamp)
    {
        if (share <= 0) return;
        var forward = Vector3.Normalize(Vector3.Transform(facing, bone.Rotation));
        var to = target - bone.Position;
        if (to.LengthSquared() < 1e-12f) return;
        to = Vector3.Normalize(to);
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(forward, to), -1, 1));
        var axis = Vector3.Cross(forward, to);
        if (axis.LengthSquared() < 1e-12f || angle < 1e-6f) return;
        float limit = MathF.PI * (1 - clamp);
        float turn = MathF.Min(angle, limit) * share;
        var world = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), turn);
        bone.Rotation = Quaternion.Normalize(world * bone.Rotation);
    }
}
