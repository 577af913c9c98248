using System.Numerics;

namespace Pellun.Engine;

/// <summary>One live particle of a burst, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public Color Color;
    public float Size;
    public float Age;
    public float Lifetime;

    /// <summary>0 when born, 1 when it dies.</summary>
    public readonly float Progress => Lifetime <= 0 ? 1f : Age / Lifetime;

    /// <summary>Size after shrinking towards the end of its life.</summary>
    public readonly float CurrentSize => Size * (1f - Progress * Progress);
}

/// <summary>
/// Emits short-lived particles from its node: a pop of confetti or crumbs. They fly out, fall with
/// gravity and shrink, in scaled time. The renderer draws the live ones.
/// </summary>
public sealed class ParticleBurst : Component
{
    public const int MaxParticles = 1024;
    private readonly List<Particle> _live = new();
    private Random _random = new(1234);

    public Color Color { get; set; } = Color.White;
    /// <summary>Each particle's colour varies by up to this much per channel.</summary>
    public float ColorVariation { get; set; } = 0.1f;
    /// <summary>Outward speed in units per second (each particle gets 50-100 % of it).</summary>
    public float Speed { get; set; } = 4f;
    /// <summary>Particle diameter in world units.</summary>
    public float Size { get; set; } = 0.25f;
    public float Lifetime { get; set; } = 0.8f;
    /// <summary>Downward acceleration in units per second squared.</summary>
    public float Gravity { get; set; } = 9f;
    /// <summary>0 sends particles in every direction, 1 only upward in a hemisphere.</summary>
    public float Upward { get; set; } = 0.6f;

    /// <summary>Where particles start, in the node's local space.</summary>
    public Vector3 Offset { get; set; }

    public IReadOnlyList<Particle> Particles => _live;
    /// <summary>The live particles as a read-only view for drawing (valid until the burst next emits or simulates).</summary>
    public ReadOnlySpan<Particle> LiveParticles => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_live);
    public int LiveCount => _live.Count;

    /// <summary>Seeds the random source (tests and replays).</summary>
    public void SetSeed(int seed) => _random = new Random(seed);

    public void Emit(int count) => Emit(count, Color);

    public void Emit(int count, Color color) => Emit(count, color, Speed, Size, Lifetime);

    public void Emit(int count, Color color, float speed, float size, float lifetime)
        => EmitAt(Offset == Vector3.Zero ? Node.Position : Node.TransformPoint(Offset), count, color, speed, size, lifetime);

    /// <summary>Emits from a point in world space instead of the node's own place.</summary>
    public void EmitAt(Vector3 origin, int count, Color color, float speed, float size, float lifetime)
    {
        if (count <= 0 || lifetime <= 0) return;
        for (int i = 0; i < count && _live.Count < MaxParticles; i++)
        {
            var dir = RandomDirection();
            float sp = speed * (0.5f + 0.5f * (float)_random.NextDouble());
            float v = ColorVariation;
            var c = new Color(
                MathEx.Clamp01(color.R + Jitter(v)),
                MathEx.Clamp01(color.G + Jitter(v)),
                MathEx.Clamp01(color.B + Jitter(v)),
                color.A);
            _live.Add(new Particle
            {
                Position = origin,
                Velocity = dir * sp,
                Color = c,
                Size = size * (0.7f + 0.6f * (float)_random.NextDouble()),
                Lifetime = lifetime * (0.75f + 0.5f * (float)_random.NextDouble()),
            });
        }
    }

    private float Jitter(float v) => ((float)_random.NextDouble() * 2f - 1f) * v;

    private Vector3 RandomDirection()
    {
        for (int guard = 0; guard < 32; guard++)
        {
            var d = new Vector3((float)_random.NextDouble() * 2 - 1, (float)_random.NextDouble() * 2 - 1, (float)_random.NextDouble() * 2 - 1);
            float l = d.LengthSquared();
            if (l < 1e-4f || l > 1f) continue;
            d /= MathF.Sqrt(l);
            d.Y = MathEx.LerpUnclamped(d.Y, MathF.Abs(d.Y) * 0.8f + 0.2f, Upward);
            return Vector3.Normalize(d);
        }
        return Vector3.UnitY;
    }

    public void Clear() => _live.Clear();

    protected internal override void Update() => Simulate(Time.DeltaTime);

    internal void Simulate(float dt)
    {
        if (dt <= 0 || _live.Count == 0) return;
        var g = new Vector3(0, -Gravity, 0);
        for (int i = _live.Count - 1; i >= 0; i--)
        {
            var p = _live[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _live[i] = _live[^1];
                _live.RemoveAt(_live.Count - 1);
                continue;
            }
            p.Velocity += g * dt;
            p.Velocity *= MathF.Max(0f, 1f - 1.5f * dt);
            p.Position += p.Velocity * dt;
            _live[i] = p;
        }
    }

    protected internal override void OnEnable() => RenderRegistry.Bursts.Add(this);

    protected internal override void OnDisable()
    {
        RenderRegistry.Bursts.Remove(this);
        _live.Clear();
    }

    protected internal override void OnCloned(Component source, Func<object?, object?> remap)
    {
        _random = new Random(_random.Next());
    }
}
