namespace ArStudio.Platform.Engine;

/// <summary>The outcome of a scene load, handed to an asynchronous load's completion callback.</summary>
public sealed record SceneLoad(string SceneName, bool Succeeded);
