namespace ArStudio.Platform.Rendering;

/// <summary>A particle emitter as behaviours drive it: emission on and off, and a multiplier on its particles' start size.</summary>
public interface IParticleEmitter
{
    bool IsEmitting { get; set; }

    float StartSizeMultiplier { get; set; }
}
