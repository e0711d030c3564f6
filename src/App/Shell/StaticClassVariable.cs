namespace ArStudio.App.Shell;

/// <summary>Session state for the whole run: the content key of the current selection survives every scene load.</summary>
public static class StaticClassVariable
{
    public static string? NewSceneType { get; set; }

    /// <summary>The current selection: a catalog key such as "vtuber/0", or a surface character name such as "Zebra".</summary>
    public static string? NewSceneObjType { get; set; }

    public static bool Logedin { get; set; }

    public static string? Token { get; set; }
}
