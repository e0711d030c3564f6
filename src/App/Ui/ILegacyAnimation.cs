namespace ArStudio.App.Ui;

/// <summary>An object's list of animation clips as <see cref="RandomAnimation"/> plays them: by name, one at a time.</summary>
public interface ILegacyAnimation
{
    /// <summary>Clip names in the component's own order.</summary>
    IReadOnlyList<string> ClipNames { get; }

    bool IsPlaying { get; }

    /// <summary>Plays a clip once, without looping.</summary>
    void PlayOnce(string clip);
}
