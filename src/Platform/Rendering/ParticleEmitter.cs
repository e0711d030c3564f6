using System.Numerics;
using ArStudio.Platform.Engine;
using Raylib_cs;

namespace ArStudio.Platform.Rendering;

/// <summary>
/// Emits glowing sprite particles from its object along its local direction, in world space.
/// Speed, size and gravity are in the object's own units and scale with it. Emission can be
/// switched on and off; particles already out live their life. Simulates headless too.
/// </summary>
public sealed class ParticleEmitter : Behaviour, IDrawable3D
{
    private struct Particle
    {
        public Vector3 Position, Velocity;
        public float Age, Life, Size;
        public Vector4 Color;
    }

    private readonly List<Particle> _particles = new();
    private readonly Random _random = new(12345);
    private float _spawnDebt;

    public bool EmissionEnabled { get; set; } = true;

    /// <summary>Particles a second while emitting.</summary>
    public float Rate { get; set; } = 30;
    public float Lifetime { get; set; } = 1;
    public float Speed { get; set; } = 1;

    /// <summary>Half-angle of the emission cone, degrees.</summary>
    public float Spread { get; set; } = 20;

    /// <summary>Emission direction in the object's local space.</summary>
    public Vector3 Direction { get; set; } = Vector3.UnitZ;

    /// <summary>Acceleration in world axes, in the object's units per second².</summary>
    public Vector3 Gravity { get; set; }

    public float StartSize { get; set; } = 1;

    /// <summary>Scales <see cref="StartSize"/> for particles emitted from now on.</summary>
    public float StartSizeMultiplier { get; set; } = 1;

    public int MaxParticles { get; set; } = 256;

    /// <summary>Colours picked at random per particle (RGBA 0..1).</summary>
    public IReadOnlyList<Vector4> Colors { get; set; } = new[] { Vector4.One };

    /// <summary>The particle sprite; null headless or when none was given (then plain squares).</summary>
    public Texture2D? Texture { get; set; }

    public int ParticleCount => _particles.Count;

    /// <summary>Nothing to draw while it neither emits nor has particles left; otherwise it moves every frame.</summary>
    public bool AddDrawState(ref HashCode state) => !EmissionEnabled && _particles.Count == 0;

    protected override void Frame()
    {
        float dt = Engine.Time.DeltaTime;
        float scale = MathF.Abs(Transform.LossyScale.X);
        for (int i = _particles.Count - 1; i >= 0; i--)
        {
            var p = _particles[i];
            p.Age += dt;
            if (p.Age >= p.Life) { _particles.RemoveAt(i); continue; }
            p.Velocity += Gravity * scale * dt;
            p.Position += p.Velocity * dt;
            _particles[i] = p;
        }
        if (!EmissionEnabled) { _spawnDebt = 0; return; }
        _spawnDebt += Rate * dt;
        var origin = Transform.Position;
        var forward = Vector3.Normalize(Vector3.TransformNormal(Direction, Transform.LocalToWorld));
        while (_spawnDebt >= 1 && _particles.Count < MaxParticles)
        {
            _spawnDebt -= 1;
            var dir = Jitter(forward);
            _particles.Add(new Particle
            {
                Position = origin,
                Velocity = dir * Speed * scale * (0.8f + 0.4f * (float)_random.NextDouble()),
                Life = Lifetime * (0.75f + 0.5f * (float)_random.NextDouble()),
                Size = StartSize * StartSizeMultiplier * scale * (0.7f + 0.6f * (float)_random.NextDouble()),
                Color = Colors[_random.Next(Colors.Count)],
            });
        }
        if (_spawnDebt > 1) _spawnDebt = 1;
    }

    private Vector3 Jitter(Vector3 forward)
    {
        float cone = Spread * MathF.PI / 180f;
        float a = (float)_random.NextDouble() * MathF.Tau;
        float r = MathF.Sqrt((float)_random.NextDouble()) * MathF.Tan(cone);
        var helper = MathF.Abs(forward.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        var u = Vector3.Normalize(Vector3.Cross(forward, helper));
        var v = Vector3.Cross(forward, u);
        return Vector3.Normalize(forward + (u * MathF.Cos(a) + v * MathF.Sin(a)) * r);
    }

    public void Draw(RenderContext context)
    {
        if (_particles.Count == 0) return;
        var view = context.View;
        var right = new Vector3(view.M11, view.M21, view.M31);
        var up = new Vector3(view.M12, view.M22, view.M32);
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginBlendMode(BlendMode.Additive);
        Rlgl.DisableDepthMask();
        Rlgl.SetTexture(Texture?.Id ?? Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        foreach (var p in _particles)
        {
            float fade = 1 - p.Age / p.Life;
            float half = p.Size * (0.6f + 0.4f * fade) * 0.5f;
            var c = Vector4.Clamp(p.Color, Vector4.Zero, Vector4.One) * 255f;
            Rlgl.Color4ub((byte)c.X, (byte)c.Y, (byte)c.Z, (byte)(c.W * fade));
            var r = right * half;
            var u = up * half;
            Corner(p.Position - r - u, 0, 1);
            Corner(p.Position + r - u, 1, 1);
            Corner(p.Position + r + u, 1, 0);
            Corner(p.Position - r + u, 0, 0);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Raylib.EndBlendMode();
    }

    private static void Corner(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}
