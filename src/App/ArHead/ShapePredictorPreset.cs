using ArStudio.App.Ui;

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

    /// <summary>What a person sees for a model (a preset or file name, with or without ".dat"): its points, and "fast" for a mobile cut.</summary>
    public static string Caption(string name, UiLanguage language = UiLanguage.English)
    {
        string bare = name.EndsWith(".dat") ? name[..^".dat".Length] : name;
        const string Prefix = "sp_human_face_", Mobile = "_for_mobile";
        if (!bare.StartsWith(Prefix)) return bare;
        string points = bare[Prefix.Length..];
        bool fast = points.EndsWith(Mobile);
        if (fast) points = points[..^Mobile.Length];
        return string.Format((fast ? Texts.PointsFast : Texts.Points).In(language), points);
    }
}
