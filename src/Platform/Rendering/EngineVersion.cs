using Raylib_cs;

namespace ArStudio.Platform.Rendering;

/// <summary>The engine's graphics library and its release, as the binding the app ships reports it.</summary>
public static class EngineVersion
{
    public static string Text => "raylib " + Raylib.RAYLIB_VERSION;
}
