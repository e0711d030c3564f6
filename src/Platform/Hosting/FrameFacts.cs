namespace ArStudio.Platform.Hosting;

/// <summary>What the window host knows about a frame before it draws its picture, for <see cref="RedrawPolicy"/>.</summary>
/// <param name="Requested">The engine's redraw signal was raised (input, focus, a behaviour).</param>
/// <param name="UiChanged">The UI and GUI pass drew something other than in the last frame.</param>
/// <param name="TextureVersion">The textures' content version (it grows with every upload).</param>
/// <param name="Scene">A fingerprint of the 3D passes: the cameras, how they clear and look, the drawables they show.</param>
/// <param name="Animating">A camera shows a drawable that changes by itself (animation, particles).</param>
/// <param name="Filming">A recording has begun filming and has no picture yet.</param>
/// <param name="Now">Time since the host started.</param>
public readonly record struct FrameFacts(
    bool Requested, bool UiChanged, long TextureVersion, int Scene, bool Animating, bool Filming, int Width, int Height, TimeSpan Now);
