using ArStudio.Platform.Engine;
using ArStudio.Platform.Rendering;

namespace ArStudio.ArHead.Tests.Fakes;

/// <summary>A particle emitter that only keeps its settings.</summary>
public sealed class FakeEmitter : Component, IParticleEmitter
{
    public bool IsEmitting { get; set; }
    public float StartSizeMultiplier { get; set; } = 1;
}
