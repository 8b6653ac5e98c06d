using System.Numerics;
using Zandoria.Engine.Core;

namespace Zandoria.Engine.Rendering;

public enum ParticlePreset { Confetti, Sparkles, Dust, HitStars, CoinGlints, Hearts }
public enum ParticleShape { SoftDisc, Square, Star, Heart, Sparkle }
public enum EmitterShape { Sphere, Hemisphere, Cone }

/// <summary>Whether and how fast a particle system emits over time.</summary>
public sealed class EmissionModule
{
    public bool enabled = true;
    /// <summary>Particles per second while playing.</summary>
    public float rateOverTime;
    /// <summary>Particles emitted at once at the start of each cycle.</summary>
    public int burstCount;
}

/// <summary>
/// Bursts and loops of camera-facing particles, simulated in world space after the frame ticks
/// (game time) and drawn with the transparent things. Particle randomness has its own seed so
/// effects never disturb the game's random sequence.
/// </summary>
public sealed class ParticleSystem : Behaviour, IRenderSlot
{
    int IRenderSlot.Slot { get; set; } = -1;

    internal struct Particle
    {
        public Vector3 position, velocity;
        public float age, life, size, rotation, spin, flutter;
        public Color32 color;
    }

    public readonly EmissionModule emission = new();
    public bool loop;
    /// <summary>Length of one cycle in seconds.</summary>
    public float duration = 1f;
    public bool playOnAwake;
    public float minLifetime = 0.6f, maxLifetime = 1.2f;
    public float minSpeed = 2f, maxSpeed = 4f;
    public float minSize = 0.15f, maxSize = 0.3f;
    /// <summary>Size at the end of life as a fraction of the start size.</summary>
    public float endSize = 1f;
    /// <summary>Acceleration along -y in units/s².</summary>
    public float gravity = 9.81f;
    /// <summary>Fraction of speed lost per second.</summary>
    public float drag = 0.5f;
    /// <summary>Largest spin in degrees per second (either way).</summary>
    public float maxSpin = 180f;
    /// <summary>Confetti-like flipping: the quad squashes as it turns (0 off).</summary>
    public float flutterRate;
    /// <summary>The last fraction of life over which a particle fades out.</summary>
    public float fadeOut = 0.35f;
    public Color[] palette = [Color.white];
    public ParticleShape particleShape = ParticleShape.SoftDisc;
    public EmitterShape shape = EmitterShape.Sphere;
    public float shapeRadius = 0.2f;
    /// <summary>Half-angle of the cone in degrees (cone shape), around the object's up.</summary>
    public float coneAngle = 30f;
    /// <summary>Blend additively (glints, sparkles) rather than over.</summary>
    public bool additive;

    // as many as can be alive at once: made when the cap is set (an effect built inactive and
    // switched on in play has its room from the build), else when the effect wakes
    private Particle[] _particles = [];
    private int _count;
    private int _maxParticles = 128;
    private float _time, _emitDebt;
    private bool _playing, _emitting;
    private uint _rng;

    public int maxParticles
    {
        get => _maxParticles;
        set
        {
            _maxParticles = Math.Clamp(value, 1, 100_000);
            EnsureParticles();
            _count = Math.Min(_count, _maxParticles);
        }
    }

    public bool isPlaying => _playing;
    public bool isEmitting => _emitting;
    public bool isStopped => !_playing;
    public int particleCount => _count;
    public float time => _time;

    internal ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    protected internal override void Awake()
    {
        _rng = (uint)GetInstanceID() * 2654435761u | 1u;
        EnsureParticles();
    }

    private void EnsureParticles()
    {
        if (_particles.Length < _maxParticles) Array.Resize(ref _particles, _maxParticles);
    }

    internal override void CountIn(SceneRoom room) => room.particles++;

    protected internal override void OnEnable()
    {
        RenderSystem.For(gameObject.runtime).Register(this);
        if (playOnAwake && !_playing) Play();
    }

    protected internal override void OnDisable() => RenderSystem.For(gameObject.runtime).Unregister(this);

    public void Play()
    {
        if (_emitting) return;
        _playing = true;
        _emitting = true;
        _time = 0f;
        _emitDebt = 0f;
        if (emission.enabled && emission.burstCount > 0) Emit(emission.burstCount);
    }

    /// <summary>Stops emitting; live particles play out unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _emitting = false;
        if (clear) Clear();
        if (_count == 0) _playing = false;
    }

    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles now (beyond the cap the oldest are replaced).</summary>
    public void Emit(int count)
    {
        if (count <= 0) return;
        if (_rng == 0) _rng = (uint)GetInstanceID() * 2654435761u | 1u;
        EnsureParticles();
        Transform t = transform;
        Vector3 origin = t.position;
        Quaternion rot = t.rotation;
        for (int k = 0; k < count; k++)
        {
            int i;
            if (_count < _maxParticles) i = _count++;
            else i = (int)(Next() * _maxParticles) % _maxParticles;
            ref Particle p = ref _particles[i];
            Vector3 dir = RandomDirection();
            Vector3 local = shape switch
            {
                EmitterShape.Hemisphere => new Vector3(dir.X, MathF.Abs(dir.Y), dir.Z),
                EmitterShape.Cone => ConeDirection(),
                _ => dir,
            };
            Vector3 worldDir = Vector3.Transform(local, rot);
            p.position = origin + worldDir * (shapeRadius * Next());
            p.velocity = worldDir * Lerp(minSpeed, maxSpeed, Next());
            p.age = 0f;
            p.life = MathF.Max(0.01f, Lerp(minLifetime, maxLifetime, Next()));
            p.size = Lerp(minSize, maxSize, Next());
            p.rotation = Next() * 360f;
            p.spin = (Next() * 2f - 1f) * maxSpin;
            p.flutter = Next() * MathF.Tau;
            Color[] pal = palette;
            p.color = pal.Length == 0 ? new Color32(255, 255, 255) : (Color32)pal[(int)(Next() * pal.Length) % pal.Length];
        }
        _playing = true;
    }

    /// <summary>Advances the particles by <paramref name="dt"/> seconds (the renderer calls this once a frame).</summary>
    internal void Simulate(float dt)
    {
        if (!_playing || dt <= 0f) return;
        if (_emitting)
        {
            _time += dt;
            if (emission.enabled && emission.rateOverTime > 0f)
            {
                _emitDebt += emission.rateOverTime * dt;
                int n = (int)_emitDebt;
                _emitDebt -= n;
                Emit(n);
            }
            if (_time >= duration)
            {
                if (loop)
                {
                    _time -= MathF.Max(duration, 1e-3f);
                    if (emission.enabled && emission.burstCount > 0) Emit(emission.burstCount);
                }
                else _emitting = false;
            }
        }
        float damp = MathF.Max(0f, 1f - drag * dt);
        var g = new Vector3(0, -gravity * dt, 0);
        for (int i = 0; i < _count; i++)
        {
            ref Particle p = ref _particles[i];
            p.age += dt;
            if (p.age >= p.life)
            {
                _particles[i] = _particles[--_count];
                i--;
                continue;
            }
            p.velocity = (p.velocity + g) * damp;
            p.position += p.velocity * dt;
            p.rotation += p.spin * dt;
            p.flutter += flutterRate * dt;
        }
        if (!_emitting && _count == 0) _playing = false;
    }

    private float Next()
    {
        // xorshift32: cosmetic randomness kept apart from the game's seeded source
        uint x = _rng;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        _rng = x;
        return (x >> 8) / 16777216f;
    }

    private Vector3 RandomDirection()
    {
        float z = Next() * 2f - 1f, a = Next() * MathF.Tau;
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), z, r * MathF.Sin(a));
    }

    private Vector3 ConeDirection()
    {
        float cosMax = MathF.Cos(Math.Clamp(coneAngle, 0f, 180f) * Mathf.Deg2Rad);
        float y = Lerp(cosMax, 1f, Next()), a = Next() * MathF.Tau;
        float r = MathF.Sqrt(MathF.Max(0f, 1f - y * y));
        return new Vector3(r * MathF.Cos(a), y, r * MathF.Sin(a));
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>Sets the look and motion of one of the game's standard effects.</summary>
    public void ApplyPreset(ParticlePreset preset)
    {
        additive = false; flutterRate = 0f; endSize = 1f; maxSpin = 180f; fadeOut = 0.35f; drag = 0.5f;
        shape = EmitterShape.Sphere; emission.rateOverTime = 0f; loop = false; duration = 1f;
        switch (preset)
        {
            case ParticlePreset.Confetti:
                particleShape = ParticleShape.Square; palette = [Color.Hex("#FF4D4D"), Color.Hex("#FFD23F"), Color.Hex("#2BC24A"), Color.Hex("#3D8BFF"), Color.Hex("#FF8A3D"), Color.Hex("#C86BFF")];
                shape = EmitterShape.Cone; coneAngle = 35f; shapeRadius = 0.4f;
                minSpeed = 6f; maxSpeed = 11f; minLifetime = 1.8f; maxLifetime = 3f; minSize = 0.14f; maxSize = 0.24f;
                gravity = 5f; drag = 1.4f; maxSpin = 400f; flutterRate = 9f; fadeOut = 0.25f;
                emission.burstCount = 90; maxParticles = 300; duration = 2.5f;
                break;
            case ParticlePreset.Sparkles:
                particleShape = ParticleShape.Sparkle; palette = [Color.white, Color.Hex("#FFF3B0"), Color.Hex("#CFEFFF")];
                minSpeed = 1f; maxSpeed = 2.5f; minLifetime = 0.4f; maxLifetime = 0.8f; minSize = 0.18f; maxSize = 0.34f;
                gravity = 0.5f; drag = 2f; additive = true; endSize = 0.2f; shapeRadius = 0.3f;
                emission.burstCount = 18; maxParticles = 80;
                break;
            case ParticlePreset.Dust:
                particleShape = ParticleShape.SoftDisc; palette = [Color.Hex("#E9E2D0").WithAlpha(0.7f), Color.Hex("#D8CFB8").WithAlpha(0.6f)];
                shape = EmitterShape.Hemisphere; minSpeed = 0.4f; maxSpeed = 1.2f; minLifetime = 0.5f; maxLifetime = 0.9f;
                minSize = 0.25f; maxSize = 0.45f; endSize = 2.2f; gravity = -0.3f; drag = 2.5f; maxSpin = 60f; fadeOut = 0.8f;
                emission.burstCount = 6; maxParticles = 60;
                break;
            case ParticlePreset.HitStars:
                particleShape = ParticleShape.Star; palette = [Color.Hex("#FFD23F"), Color.white, Color.Hex("#FF8A3D")];
                shape = EmitterShape.Hemisphere; minSpeed = 3f; maxSpeed = 5f; minLifetime = 0.45f; maxLifetime = 0.7f;
                minSize = 0.25f; maxSize = 0.4f; gravity = 3f; drag = 2f; maxSpin = 360f; endSize = 0.5f;
                emission.burstCount = 10; maxParticles = 40;
                break;
            case ParticlePreset.CoinGlints:
                particleShape = ParticleShape.Sparkle; palette = [Color.Hex("#FFD23F"), Color.Hex("#FFF3B0")];
                minSpeed = 1.5f; maxSpeed = 3f; minLifetime = 0.3f; maxLifetime = 0.6f; minSize = 0.2f; maxSize = 0.35f;
                gravity = 0f; drag = 3f; additive = true; endSize = 0.1f; maxSpin = 90f;
                emission.burstCount = 8; maxParticles = 48;
                break;
            case ParticlePreset.Hearts:
                particleShape = ParticleShape.Heart; palette = [Color.Hex("#FF4D6D"), Color.Hex("#FF8FA3")];
                shape = EmitterShape.Cone; coneAngle = 25f; minSpeed = 1.2f; maxSpeed = 2.2f; minLifetime = 0.9f; maxLifetime = 1.4f;
                minSize = 0.25f; maxSize = 0.4f; gravity = -0.6f; drag = 1f; maxSpin = 30f;
                emission.burstCount = 6; maxParticles = 40;
                break;
        }
    }

    /// <summary>A new object at <paramref name="position"/> with a particle system set to <paramref name="preset"/>.</summary>
    public static ParticleSystem Create(ParticlePreset preset, Vector3 position, Transform? parent = null)
    {
        var go = new GameObject(preset.ToString());
        if (parent is not null) go.transform.SetParent(parent, false);
        go.transform.position = position;
        ParticleSystem ps = go.AddComponent<ParticleSystem>();
        ps.ApplyPreset(preset);
        return ps;
    }
}
