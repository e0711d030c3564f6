namespace ArStudio.Vision.Packaging;

/// <summary>The landmark model files the app ships in the landmark package, by file name.</summary>
public static class LandmarkModels
{
    public static IReadOnlyList<string> Names { get; } =
    [
        "sp_human_face_68.dat", "sp_human_face_68_for_mobile.dat", "sp_human_face_17.dat",
        "sp_human_face_17_for_mobile.dat", "sp_human_face_6.dat", "sp_human_face_5.dat",
    ];
}
