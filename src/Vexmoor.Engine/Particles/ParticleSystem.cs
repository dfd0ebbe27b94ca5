using System.Numerics;
using Vexmoor.Engine.Rendering;

namespace Vexmoor.Engine.Particles;

/// <summary>
/// Particles simulated by the engine (deterministically, from <see cref="Seed"/>) and drawn by the backend as
/// camera-facing quads or as a mesh each. A cycle lasts <see cref="Duration"/> seconds: it starts with
/// <see cref="BurstCount"/> particles and emits <see cref="EmissionRate"/> a second (changeable at any time);
/// looping systems start a new cycle at the end of one. Stopping ends emission; living particles finish.
/// </summary>
public sealed class ParticleSystem : Component
{
    private const int FirstCapacity = 16;

    private Particle[] _particles = [];
    private int _count;
    private float _cycleTime;
    private float _emitDebt;
    private bool _burstDone;
    private uint _rng;

    [field: ConfigField]
    public float Duration { get; set; } = 5f;

    [field: ConfigField]
    public bool Looping { get; set; } = true;

    [field: ConfigField]
    public bool PlayOnEnable { get; set; } = true;

    [field: ConfigField]
    public MinMax StartLifetime { get; set; } = 5f;

    [field: ConfigField]
    public MinMax StartSpeed { get; set; } = 5f;

    [field: ConfigField]
    public MinMax StartSize { get; set; } = 1f;

    [field: ConfigField]
    public Color StartColor { get; set; } = Color.White;

    /// <summary>Multiple of 9.81 m/s² pulling particles down.</summary>
    [field: ConfigField]
    public float GravityModifier { get; set; }

    /// <summary>Particles a second while emitting.</summary>
    [field: ConfigField]
    public float EmissionRate { get; set; } = 10f;

    /// <summary>Particles emitted at once at the start of every cycle.</summary>
    [field: ConfigField]
    public int BurstCount { get; set; }

    [field: ConfigField]
    public int MaxParticles { get; set; } = 1000;

    [field: ConfigField]
    public ParticleShape Shape { get; set; } = ParticleShape.Cone;

    /// <summary>Half-angle of the cone in degrees (around the object's +Z).</summary>
    [field: ConfigField]
    public float ShapeAngle { get; set; } = 25f;

    /// <summary>Radius of the cone's base disc or of the sphere particles start in.</summary>
    [field: ConfigField]
    public float ShapeRadius { get; set; } = 1f;

    [field: ConfigField]
    public SimulationSpace SimulationSpace { get; set; } = SimulationSpace.World;

    /// <summary>Multiplies the start colour over a particle's life (0 at birth, 1 at death); null keeps it.</summary>
    [field: ConfigField]
    public Gradient? ColorOverLifetime { get; set; }

    /// <summary>Size factor at the end of a particle's life, blended linearly from 1.</summary>
    [field: ConfigField]
    public float EndSizeFactor { get; set; } = 1f;

    [field: ConfigField]
    public ParticleRenderMode RenderMode { get; set; } = ParticleRenderMode.Billboard;

    /// <summary>The mesh of every particle in <see cref="ParticleRenderMode.Mesh"/> mode.</summary>
    [field: ConfigField]
    public Mesh? Mesh { get; set; }

    /// <summary>Tint and texture of the particles; billboards without a texture are soft discs.</summary>
    [field: ConfigField]
    public Material? Material { get; set; }

    [field: ConfigField]
    public bool UseRealTime { get; set; }

    /// <summary>Random seed; 0 takes the next one from the scene's counter (the same from run to run).</summary>
    [field: ConfigField]
    public int Seed { get; set; }

    public bool IsPlaying { get; private set; }

    public bool IsEmitting { get; private set; }

    /// <summary>Playing, or still showing particles.</summary>
    public bool IsAlive => IsPlaying || _count > 0;

    /// <summary>Seconds into the current cycle.</summary>
    public float CycleTime => _cycleTime;

    public int ParticleCount => _count;

    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    public void Play()
    {
        EnsureRandom();
        if (!IsPlaying)
        {
            _cycleTime = 0f;
            _emitDebt = 0f;
            _burstDone = false;
        }

        IsPlaying = true;
        IsEmitting = true;
        if (!_burstDone)
        {
            _burstDone = true;
            Emit(BurstCount);
        }
    }

    /// <summary>Stops emitting; with <paramref name="clear"/> the living particles go too.</summary>
    public void Stop(bool clear = false)
    {
        IsEmitting = false;
        IsPlaying = false;
        if (clear)
        {
            Clear();
        }
    }

    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles now (whether playing or not).</summary>
    public void Emit(int count)
    {
        EnsureRandom();
        var world = Transform.LocalToWorld;
        var rotation = Transform.Rotation;
        for (var i = 0; i < count && _count < MaxParticles; i++)
        {
            SpawnOne(world, rotation);
        }
    }

    /// <summary>Advances the simulation (the engine calls this once a frame).</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f)
        {
            return;
        }

        Age(dt);
        if (!IsPlaying)
        {
            return;
        }

        _cycleTime += dt;
        if (IsEmitting && EmissionRate > 0f)
        {
            var emitTime = dt;
            if (!Looping && _cycleTime > Duration)
            {
                emitTime = MathF.Max(0f, dt - (_cycleTime - Duration));
            }

            _emitDebt += EmissionRate * emitTime;
            // The small allowance keeps float sums like 50 × 0.2 from landing just under a whole particle.
            var n = (int)(_emitDebt + 1e-4f);
            _emitDebt -= n;
            Emit(n);
        }

        if (_cycleTime >= Duration)
        {
            if (Looping && Duration > 0f)
            {
                _cycleTime %= Duration;
                Emit(BurstCount);
            }
            else
            {
                IsEmitting = false;
                IsPlaying = false;
            }
        }
    }

    /// <summary>Colour of a particle now (start colour times the lifetime gradient).</summary>
    public Color ColorOf(in Particle p)
    {
        var c = p.StartColor;
        if (ColorOverLifetime is { } g)
        {
            var k = g.Evaluate(p.Lifetime > 0f ? p.Age / p.Lifetime : 1f);
            c = new Color(c.R * k.R, c.G * k.G, c.B * k.B, c.A * k.A);
        }

        return c;
    }

    /// <summary>Size of a particle now.</summary>
    public float SizeOf(in Particle p)
    {
        var t = p.Lifetime > 0f ? Math.Clamp(p.Age / p.Lifetime, 0f, 1f) : 1f;
        return p.StartSize * (1f + ((EndSizeFactor - 1f) * t));
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        var world = RenderWorld.Of(Runtime);
        world.Add(this);
        // Made here, with the level, rather than by the first puff in play (a crowd's footsteps).
        if (_particles.Length == 0)
        {
            _particles = new Particle[Math.Clamp(MaxParticles, 0, FirstCapacity)];
        }

        if (_rng == 0 && Seed == 0)
        {
            _rng = (uint)(world.NextParticleSeed() * 7919) | 1u;
        }
        if (PlayOnEnable)
        {
            Play();
        }
    }

    protected internal override void OnDisable()
    {
        Stop(clear: true);
        if (InScene)
        {
            Runtime.GetSystem<RenderWorld>()?.Remove(this);
        }

        base.OnDisable();
    }

    private void Age(float dt)
    {
        var gravity = -9.81f * GravityModifier * dt;
        var i = 0;
        while (i < _count)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                continue;
            }

            p.Velocity.Y += gravity;
            p.Position += p.Velocity * dt;
            i++;
        }
    }

    private void SpawnOne(in Matrix4x4 world, Quaternion rotation)
    {
        if (_count == _particles.Length)
        {
            Array.Resize(ref _particles, Math.Min(MaxParticles, Math.Max(FirstCapacity, _particles.Length * 2)));
        }

        Vector3 pos;
        Vector3 dir;
        switch (Shape)
        {
            case ParticleShape.Sphere:
                dir = RandomUnitVector();
                pos = dir * (ShapeRadius * MathF.Cbrt(Next01()));
                break;
            case ParticleShape.Point:
                dir = Vector3.UnitZ;
                pos = Vector3.Zero;
                break;
            default:
                var a = Next01() * MathF.Tau;
                var r = ShapeRadius * MathF.Sqrt(Next01());
                var spread = MathF.Sin(Math.Clamp(ShapeAngle, 0f, 90f) * MathF.PI / 180f) * (r / MathF.Max(ShapeRadius, 1e-5f));
                var radial = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
                pos = radial * r;
                dir = Vector3.Normalize(Vector3.UnitZ + (radial * spread));
                break;
        }

        var speed = StartSpeed.Pick(Next01());
        var p = new Particle
        {
            Lifetime = MathF.Max(1e-3f, StartLifetime.Pick(Next01())),
            StartSize = StartSize.Pick(Next01()),
            StartColor = StartColor,
        };
        if (SimulationSpace == SimulationSpace.World)
        {
            p.Position = Vector3.Transform(pos, world);
            p.Velocity = Vector3.Normalize(Vector3.TransformNormal(dir, world)) * speed;
            p.Rotation = rotation;
        }
        else
        {
            p.Position = pos;
            p.Velocity = dir * speed;
            p.Rotation = Quaternion.Identity;
        }

        _particles[_count++] = p;
    }

    private void EnsureRandom()
    {
        if (_rng == 0)
        {
            _rng = (uint)(Seed != 0 ? Seed : 12345) | 1u;
        }
    }

    private float Next01()
    {
        // xorshift32: cheap, deterministic, good enough for sparks and dust.
        var x = _rng;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _rng = x;
        return (x >> 8) * (1f / 16777216f);
    }

    private Vector3 RandomUnitVector()
    {
        var z = (Next01() * 2f) - 1f;
        var a = Next01() * MathF.Tau;
        var r = MathF.Sqrt(MathF.Max(0f, 1f - (z * z)));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }
}

/// <summary>One living particle; positions are in world space, or in the system's space when it simulates locally.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public Quaternion Rotation;
    public Color StartColor;
    public float StartSize;
    public float Age;
    public float Lifetime;
}

/// <summary>A constant or a range a value is drawn from uniformly.</summary>
public readonly record struct MinMax(float Min, float Max)
{
    public static implicit operator MinMax(float value) => new(value, value);

    public float Pick(float t01) => Min + ((Max - Min) * t01);
}

public enum ParticleShape
{
    Cone,
    Sphere,
    Point,
}

public enum SimulationSpace
{
    World,
    Local,
}

public enum ParticleRenderMode
{
    Billboard,
    Mesh,
}
