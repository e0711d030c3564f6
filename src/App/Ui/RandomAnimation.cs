using ArStudio.Platform.Engine;
using ArStudio.Platform.Rendering;

namespace ArStudio.App.Ui;

/// <summary>Plays the object's animation clips one after another in random order.</summary>
public sealed class RandomAnimation : Behaviour
{
    public LegacyAnimation? anim;
    public List<string> ani_names = new();

    /// <summary>The source of the random picks (seeded in tests).</summary>
    public Random random = new();

    protected override void Start()
    {
        anim = GetComponent<LegacyAnimation>();
        ani_names = anim?.Clips.ToList() ?? new List<string>();
    }

    protected override void Frame()
    {
        if (anim is null || ani_names.Count == 0 || anim.IsPlaying) return;
        string name = ani_names[random.Next(ani_names.Count)];
        Log.Info(name);
        anim.Play(name, loop: false);
    }
}
