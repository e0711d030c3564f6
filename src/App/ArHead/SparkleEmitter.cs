/*
 * Simulates and draws short-lived glowing dots in world space, so dots already released don't
 * follow the emitter's later movement. Frame first spawns what the rate calls for, then ages,
 * moves and removes particles; Draw turns the survivors into camera-facing quads. Both work on the
 * same list, and switching IsEmitting off only stops the spawning.
 */
using System.Numerics;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Rendering;
using Raylib_cs;

namespace ArStudio.App.ArHead;

/// <summary>
/// The mouth effect's particle emitter: soft glowing dots that burst out of the mouth (along the
/// object's −z, the face's front), rise, drift and fade. Particles live on after emission stops. They
/// blend by alpha rather than adding up, so their colours hold over a bright face.
/// </summary>
public sealed class SparkleEmitter : Behaviour, IParticleEmitter, IDrawable3D
{
    private struct Particle
    {
        public Vector3 Position, Velocity;
        public float Age, Life, Size;
        public Color Color;
    }

    private readonly List<Particle> _particles = new();
    /// <summary>
    /// The fixed seed repeats the same random sequence for each emitter.
    /// </summary>
    private readonly Random _random = new(7);
    /// <summary>
    /// Fraction of a particle carried between frames: at 45 per second and 60 frames per second
    /// each frame adds 0.75, giving three particles in four frames.
    /// </summary>
    private float _spawnDebt;

    public bool IsEmitting { get; set; }
    public float StartSizeMultiplier { get; set; } = 1f;

    /// <summary>Particles per second while emitting.</summary>
    public float rate = 45f;
    public float startSize = 1f;
    public float lifetime = 1.1f;
    public float speed = 160f;
    public Color[] palette = [new(255, 60, 170, 255), new(255, 190, 30, 255), new(40, 200, 255, 255), new(150, 90, 255, 255)];

    public int ParticleCount => _particles.Count;

    protected override void Frame()
    {
        float dt = Engine.Time.DeltaTime;
        var world = Transform.LocalToWorld;
        if (IsEmitting)
        {
            _spawnDebt += rate * dt;
            for (; _spawnDebt >= 1f; _spawnDebt -= 1f) Spawn(world);
        }
        // Backwards, so RemoveAt shifts only entries already handled.
        for (int i = _particles.Count - 1; i >= 0; i--)
        {
            var p = _particles[i];
            p.Age += dt;
            if (p.Age >= p.Life) { _particles.RemoveAt(i); continue; }
            // Drag; the floor at 0 keeps a frame longer than 0.625 s from reversing the velocity.
            p.Velocity *= MathF.Max(0f, 1f - 1.6f * dt);
            p.Velocity += Vector3.Transform(new Vector3(0, 220f, 0), Transform.Rotation) * dt;
            p.Position += p.Velocity * dt;
            // Particle is a struct, so the changed copy must be stored back.
            _particles[i] = p;
        }
    }

    /// <summary>A particle at the emitter, in world space, heading out of the face in a cone.</summary>
    private void Spawn(Matrix4x4 world)
    {
        float R() => (float)_random.NextDouble() * 2f - 1f;
        // The y part runs from 0.15 to 0.75 before normalising, so every dot starts tilted upward.
        var local = Vector3.Normalize(new Vector3(R() * 0.7f, R() * 0.3f + 0.45f, -1f));
        var scale = Transform.LossyScale;
        // Normalising after the transform strips the object's scale from the direction; scale.X
        // then brings it back once. With the defaults, life is 0.77 to 1.43 s. The palette needs
        // at least one colour.
        _particles.Add(new Particle
        {
            Position = Vector3.Transform(new Vector3(R() * 12f, R() * 4f, 0), world),
            Velocity = Vector3.Normalize(Vector3.TransformNormal(local, world)) * speed * scale.X * (0.7f + 0.3f * (float)_random.NextDouble()),
            Life = lifetime * (0.7f + 0.6f * (float)_random.NextDouble()),
            Size = startSize * StartSizeMultiplier * (0.6f + 0.6f * (float)_random.NextDouble()) * scale.X,
            Color = palette[_random.Next(palette.Length)],
        });
    }

    public void Draw(RenderContext context)
    {
        if (!Engine.HasGraphics || _particles.Count == 0) return;
        var dot = ArHeadGraphics.For(Engine).Dot;
        var cameraRotation = context.Camera.Transform.Rotation;
        var right = Vector3.Transform(Vector3.UnitX, cameraRotation);
        var up = Vector3.Transform(Vector3.UnitY, cameraRotation);
        // Flushes geometry queued earlier while depth writes are still on; the flush after the
        // quads likewise draws them before writes return. Without depth writes, overlapping dots
        // don't cut each other out.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.SetTexture(dot.Id);
        Rlgl.Begin(DrawMode.Quads);
        foreach (var p in _particles)
        {
            float t = p.Age / p.Life;
            // Half the quad's edge, growing from 0.6 to 1.275 times Size over the life.
            float size = p.Size * (0.8f + 0.9f * t) * 0.75f;
            // Fades in over the first eighth of the life, then out: at t = 0.125 alpha is 223.
            byte alpha = (byte)(255 * (1f - t) * MathF.Min(1f, t * 8f));
            Rlgl.Color4ub(p.Color.R, p.Color.G, p.Color.B, alpha);
            var r = right * size;
            var u = up * size;
            Vertex(p.Position - r + u, 0, 0);
            Vertex(p.Position - r - u, 0, 1);
            Vertex(p.Position + r - u, 1, 1);
            Vertex(p.Position + r + u, 1, 0);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    private static void Vertex(Vector3 p, float u, float v)
    {
        // The texture coordinate must come first, as Vertex3f takes the current one.
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}
