namespace ArStudio.Platform.Hosting;

/// <summary>What the window host knows about a frame before it draws its picture, for <see cref="RedrawPolicy"/>.</summary>
/// <param name="Requested">The engine's redraw signal was raised (input, focus, a behaviour).</param>
/// <param name="UiChanged">The UI and GUI pass drew something other than in the last frame.</param>
/// <param name="TextureVersion">The textures' content version (it grows with every upload).</param>
/// <param name="Cameras">A fingerprint of the active cameras and how they clear.</param>
/// <param name="SceneShowing">A camera shows 3D drawables (they may animate on their own).</param>
/// <param name="Filming">A recording films every drawn frame.</param>
/// <param name="Now">Time since the host started.</param>
public readonly record struct FrameFacts(
    bool Requested, bool UiChanged, long TextureVersion, int Cameras, bool SceneShowing, bool Filming, int Width, int Height, TimeSpan Now);
