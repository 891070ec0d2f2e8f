using System.Numerics;

namespace Zindlepop.Engine;

/// <summary>How the host draws a system's particles.</summary>
public enum ParticleLook { Soft = 0, Lit = 1 }

/// <summary>One particle, in world space.</summary>
public struct Particle
{
    public Vector3 position, velocity;
    public float size, age, lifetime;
    public Color color;
    public bool alive => age < lifetime;
}

/// <summary>
/// A burst (and optionally a steady stream) of small particles from this object's position, sprayed
/// in a cone around its forward axis and pulled by gravity. Simulated in world space on the CPU;
/// the host draws <see cref="Active"/> systems. Particles live in a fixed array: no allocation per frame.
/// </summary>
public sealed class ParticleSystem : MonoBehaviour
{
    static readonly List<ParticleSystem> s_active = new();
    static ParticleSystem() => Runtime.OnReset(() => s_active.Clear());
    /// <summary>Systems on active objects, in the order they were enabled.</summary>
    public static IReadOnlyList<ParticleSystem> Active => s_active;

    /// <summary>Seconds one cycle of the system lasts; a non-looping system is done after it.</summary>
    public float duration = 1f;
    public bool loop;
    public bool playOnAwake;
    public Color startColor = Color.white;
    public float startLifetimeMin = 0.4f, startLifetimeMax = 0.8f;
    public float startSpeedMin = 1f, startSpeedMax = 3f;
    public float startSizeMin = 0.05f, startSizeMax = 0.1f;
    /// <summary>Half-angle of the spray cone around the forward axis, degrees (90 = hemisphere).</summary>
    public float coneAngle = 60f;
    public float gravityModifier = 1f;
    /// <summary>Share of speed lost per second.</summary>
    public float drag = 1f;
    public int burstCount = 12;
    /// <summary>Particles per second while playing (looping systems).</summary>
    public float rateOverTime;
    public int maxParticles = 48;
    public ParticleLook look = ParticleLook.Lit;

    Particle[] _particles;
    int _count;
    float _emitCarry;
    public float time { get; private set; }
    public bool isPlaying { get; private set; }
    public int particleCount => _count;
    /// <summary>The live particles (first <see cref="particleCount"/> entries).</summary>
    public ReadOnlySpan<Particle> Particles => _particles == null ? default : _particles.AsSpan(0, _count);

    public static Vector3 Gravity = new(0, -9.81f, 0);

    protected override void Awake()
    {
        _particles = new Particle[System.Math.Max(1, maxParticles)];
        if (playOnAwake) Play();
    }

    protected internal override void OnCloned()
    {
        _particles = null;
        _count = 0;
        isPlaying = false;
        _burstPending = false;
    }

    protected override void OnEnable() { if (!s_active.Contains(this)) s_active.Add(this); }
    protected override void OnDisable() => s_active.Remove(this);
    protected override void OnDestroy() => s_active.Remove(this);

    bool _burstPending;

    /// <summary>
    /// Starts a fresh cycle: clears what is left; the burst comes out at the next step, so the start
    /// colour and place set right after this call still reach it.
    /// </summary>
    public void Play()
    {
        if (_particles == null || _particles.Length != System.Math.Max(1, maxParticles)) _particles = new Particle[System.Math.Max(1, maxParticles)];
        _count = 0;
        time = 0;
        _emitCarry = 0;
        isPlaying = true;
        _burstPending = true;
    }

    public void Stop() { isPlaying = false; _burstPending = false; }

    public void Clear() { _count = 0; _burstPending = false; }

    public void Emit(int n)
    {
        if (_particles == null) return;
        var pos = transform.position;
        var rot = transform.rotation;
        var rnd = Random.Shared;
        float cosMax = MathF.Cos(System.Math.Clamp(coneAngle, 0f, 180f) * Rotations.Deg2Rad);
        for (int i = 0; i < n && _count < _particles.Length; i++)
        {
            // Uniform over the spherical cap around +Z.
            float z = 1f - (float)rnd.NextDouble() * (1f - cosMax);
            float a = (float)rnd.NextDouble() * MathF.PI * 2f;
            float r = MathF.Sqrt(MathF.Max(0, 1 - z * z));
            var dir = Vector3.Transform(new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z), rot);
            ref var p = ref _particles[_count++];
            p.position = pos;
            p.velocity = dir * Lerp(startSpeedMin, startSpeedMax, (float)rnd.NextDouble());
            p.size = Lerp(startSizeMin, startSizeMax, (float)rnd.NextDouble());
            p.lifetime = MathF.Max(0.01f, Lerp(startLifetimeMin, startLifetimeMax, (float)rnd.NextDouble()));
            p.age = 0;
            p.color = startColor;
        }
    }

    static float Lerp(float a, float b, float t) => a + (b - a) * t;

    protected override void Update() => Simulate(Time.deltaTime);

    public void Simulate(float dt)
    {
        if (_particles == null || dt <= 0) return;
        if (_burstPending)
        {
            _burstPending = false;
            Emit(burstCount);
        }
        if (isPlaying)
        {
            time += dt;
            if (rateOverTime > 0)
            {
                _emitCarry += rateOverTime * dt;
                int n = (int)_emitCarry;
                _emitCarry -= n;
                Emit(n);
            }
            if (time >= duration)
            {
                if (loop) time %= System.Math.Max(1e-3f, duration);
                else isPlaying = false;
            }
        }
        var g = Gravity * gravityModifier * dt;
        float keep = MathF.Max(0f, 1f - drag * dt);
        for (int i = 0; i < _count;)
        {
            ref var p = ref _particles[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            p.velocity = (p.velocity + g) * keep;
            p.position += p.velocity * dt;
            i++;
        }
    }

    /// <summary>True while it emits or any particle is still alive.</summary>
    public bool IsBusy => isPlaying || _count > 0 || _burstPending;
}
