namespace ArStudio.App.ArHead;

/// <summary>The app-wide choice of landmark model (the landmark sample menu's setting); the file is the name plus ".dat".</summary>
public static class ShapePredictorPreset
{
    public static IReadOnlyList<string> Names { get; } =
        ["sp_human_face_68", "sp_human_face_68_for_mobile", "sp_human_face_17", "sp_human_face_17_for_mobile", "sp_human_face_6"];

    private static int _current = 3;

    /// <summary>Index into <see cref="Names"/>; 3 ("sp_human_face_17_for_mobile") by default.</summary>
    public static int DlibShapePredictorNamePreset
    {
        get => _current;
        set => _current = value >= 0 && value < Names.Count
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), $"A preset is 0 to {Names.Count - 1}.");
    }

    public static string FileName => Names[_current] + ".dat";
}
