using System.Numerics;

namespace Kickvar.Engine;

/// <summary>
/// Simple particle bursts and streams: particles leave the object's position in a cone around its up axis
/// (<see cref="spreadAngle"/> 180 = every direction), fall with <see cref="gravityModifier"/>, fade out over their
/// lifetime and are drawn as camera-facing squares. Simulated on the world's scaled clock
/// (<see cref="useUnscaledTime"/> for effects that run while the game is paused).
/// </summary>
public sealed class ParticleSystem : Behaviour, IDrawable3D
{
    /// <summary>One live particle, in world space.</summary>
    public struct Particle
    {
        public Vector3 position;
        public Vector3 velocity;
        public float age;
        public float lifetime;
        public float size;
        public Color color;
    }

    private readonly List<Particle> _particles = new();
    private float _emitCarry;
    private float _playTime;
    private bool _playing;

    public Color startColor { get; set; } = Color.white;
    /// <summary>A second colour: each particle takes a random mix between the two.</summary>
    public Color? startColor2 { get; set; }
    public float startSpeed { get; set; } = 5f;
    /// <summary>Random variation of the start speed, as a fraction (0.3 = ±30 %).</summary>
    public float speedVariation { get; set; } = 0.3f;
    public float startLifetime { get; set; } = 1f;
    public float startSize { get; set; } = 0.1f;
    /// <summary>Multiple of 9.81 m/s² pulling particles down.</summary>
    public float gravityModifier { get; set; }
    /// <summary>Particles per second while playing.</summary>
    public float emissionRate { get; set; }
    /// <summary>Particles emitted at once when <see cref="Play"/> starts (a burst).</summary>
    public int burstCount { get; set; }
    /// <summary>The most particles alive at once; emission beyond it is dropped.</summary>
    public int maxParticles { get; set; } = 1000;
    /// <summary>Seconds of emission per play; with <see cref="loop"/> the emission goes on.</summary>
    public float duration { get; set; } = 1f;
    public bool loop { get; set; }
    public bool playOnAwake { get; set; } = true;
    /// <summary>Half-angle in degrees of the emission cone around the object's up axis.</summary>
    public float spreadAngle { get; set; } = 25f;
    /// <summary>Particles shrink to nothing over their lifetime.</summary>
    public bool shrink { get; set; } = true;
    public bool useUnscaledTime { get; set; }

    /// <summary>Whether the system emits (or is due to) — false after <see cref="Stop"/> or when a non-looping play is over.</summary>
    public bool isPlaying => _playing;
    /// <summary>Whether any particle is alive or the system is still emitting.</summary>
    public bool IsAlive() => _playing || _particles.Count > 0;
    public int particleCount => _particles.Count;
    public IReadOnlyList<Particle> particles => _particles;

    public bool isVisible => !IsDestroyed && gameObject.activeInHierarchy && _particles.Count > 0;

    public override void Awake() => RenderRegistry.Of(World).Add(this);
    public override void OnEnable() { if (playOnAwake && !_playing && _playTime == 0f) Play(); }
    internal override void OnRemoved() => RenderRegistry.Of(World).Remove(this);

    /// <summary>Starts emitting: the burst now, then <see cref="emissionRate"/> per second for <see cref="duration"/>.</summary>
    public void Play()
    {
        RenderRegistry.Of(World).Add(this);
        _playing = true;
        _playTime = 0f;
        _emitCarry = 0f;
        if (burstCount > 0) Emit(burstCount);
    }

    /// <summary>Stops emitting; live particles finish their lives (or vanish with <paramref name="clear"/>).</summary>
    public void Stop(bool clear = false)
    {
        _playing = false;
        if (clear) _particles.Clear();
    }

    public void Clear() => _particles.Clear();

    /// <summary>Emits <paramref name="count"/> particles at once (within <see cref="maxParticles"/>).</summary>
    public void Emit(int count)
    {
        RenderRegistry.Of(World).Add(this);
        var origin = transform.position;
        var up = transform.up;
        var rnd = World.Random;
        for (int i = 0; i < count && _particles.Count < maxParticles; i++)
        {
            var dir = RandomInCone(up, spreadAngle * Mathf.Deg2Rad, rnd);
            float speed = startSpeed * (1f + speedVariation * ((float)rnd.NextDouble() * 2f - 1f));
            var col = startColor2 is { } c2 ? Color.Lerp(startColor, c2, (float)rnd.NextDouble()) : startColor;
            _particles.Add(new Particle { position = origin, velocity = dir * speed, lifetime = Math.Max(0.01f, startLifetime), size = startSize, color = col });
        }
    }

    public override void Update()
    {
        float dt = useUnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime;
        if (dt <= 0f) return;
        Simulate(dt);
    }

    /// <summary>Advances the particles and the emission by <paramref name="dt"/> seconds.</summary>
    public void Simulate(float dt)
    {
        var g = new Vector3(0, -9.81f * gravityModifier, 0);
        for (int i = _particles.Count - 1; i >= 0; i--)
        {
            var p = _particles[i];
            p.age += dt;
            if (p.age >= p.lifetime) { _particles.RemoveAt(i); continue; }
            p.velocity += g * dt;
            p.position += p.velocity * dt;
            _particles[i] = p;
        }
        if (!_playing) return;
        float emitTime = loop ? dt : Math.Max(0f, Math.Min(dt, duration - _playTime));
        _playTime += dt;
        if (emissionRate > 0f && emitTime > 0f)
        {
            _emitCarry += emissionRate * emitTime;
            int n = (int)_emitCarry;
            _emitCarry -= n;
            if (n > 0) Emit(n);
        }
        if (!loop && _playTime >= duration) _playing = false;
    }

    private static Vector3 RandomInCone(Vector3 axis, float halfAngle, Random rnd)
    {
        // Uniform over the spherical cap of the cone.
        float cosMax = MathF.Cos(Math.Clamp(halfAngle, 0f, MathF.PI));
        float z = 1f - (float)rnd.NextDouble() * (1f - cosMax);
        float phi = (float)rnd.NextDouble() * 2f * MathF.PI;
        float r = MathF.Sqrt(Math.Max(0f, 1f - z * z));
        var local = new Vector3(r * MathF.Cos(phi), z, r * MathF.Sin(phi));
        return Vector3.Transform(local, FromTo(Vector3.UnitY, Vector3.Normalize(axis)));
    }

    private static Quaternion FromTo(Vector3 a, Vector3 b)
    {
        float d = Vector3.Dot(a, b);
        if (d > 0.99999f) return Quaternion.Identity;
        if (d < -0.99999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(a, b));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(Math.Clamp(d, -1f, 1f)));
    }

    /// <summary>Colour of a particle now: its colour fading out over the last part of its life.</summary>
    public static Color CurrentColor(in Particle p)
    {
        float t = p.age / p.lifetime;
        float fade = t < 0.6f ? 1f : 1f - (t - 0.6f) / 0.4f;
        return p.color.WithAlpha(p.color.a * Math.Clamp(fade, 0f, 1f));
    }

    public float CurrentSize(in Particle p) => shrink ? p.size * (1f - 0.7f * p.age / p.lifetime) : p.size;
}
