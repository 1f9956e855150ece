using System.Numerics;

namespace Engine;

/// <summary>One live particle, in world units and seconds.</summary>
public struct Particle
{
    public Vector2 Position;
    public Vector2 Velocity;
    public float Age;
    public float Lifetime;
    public float Rotation;
    public float Spin;

    /// <summary>0 at birth, 1 at the end of its life.</summary>
    public readonly float Life01 => Lifetime > 0f ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}

/// <summary>
/// Small world-space particle effects: bursts (<see cref="Emit"/>) and continuous emission
/// (<see cref="Play"/>/<see cref="Stop"/>). Particles start at the object's position and then move on
/// their own (a moving emitter leaves a trail). The pool is fixed at <see cref="MaxParticles"/>; when
/// it is full, new particles are dropped. Simulation runs in the component's update on scaled time,
/// so a paused game freezes its particles. Angles are in degrees, 0 = +x, 90 = up.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    private Particle[] _particles = [];
    private int _count;
    private float _emitDebt;
    private uint _rng;

    /// <summary>Pool size; changing it clears the live particles.</summary>
    public int MaxParticles
    {
        get => _maxParticles;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _maxParticles = value;
            _particles = new Particle[value];
            _count = 0;
        }
    }
    private int _maxParticles;

    /// <summary>Seconds a particle lives, drawn in [min, max].</summary>
    public float LifetimeMin { get; set; } = 0.5f;
    public float LifetimeMax { get; set; } = 1f;

    /// <summary>Start speed in world units per second, drawn in [min, max].</summary>
    public float SpeedMin { get; set; } = 1f;
    public float SpeedMax { get; set; } = 3f;

    /// <summary>Direction of the start velocity in degrees (0 = +x, 90 = up), drawn in [min, max].</summary>
    public float AngleMin { get; set; }
    public float AngleMax { get; set; } = 360f;

    /// <summary>Acceleration in world units per second squared (negative y falls).</summary>
    public Vector2 Gravity { get; set; }

    /// <summary>Velocity kept per second (1 = no drag, 0.5 = halves each second).</summary>
    public float Damping { get; set; } = 1f;

    /// <summary>Particles start within this distance of the emitter, in world units.</summary>
    public float SpawnRadius { get; set; }

    /// <summary>Spin in degrees per second, drawn in [−value, value].</summary>
    public float SpinRange { get; set; }

    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);

    /// <summary>Edge length in world units at birth and at death.</summary>
    public float StartSize { get; set; } = 0.2f;
    public float EndSize { get; set; } = 0.05f;

    /// <summary>Drawn for each particle, tinted; none draws soft round dots.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>Particles per second while playing.</summary>
    public float EmissionRate { get; set; } = 20f;

    /// <summary>Begins continuous emission when the component starts.</summary>
    public bool PlayOnStart { get; set; }

    /// <summary>Drawn with the sprites: higher on top; at equal order, particles lie over sprites.</summary>
    public int SortingOrder { get; set; }

    public bool IsPlaying { get; private set; }

    public int AliveCount => _count;

    /// <summary>The live particles (the first <see cref="AliveCount"/> of the pool).</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    public ParticleSystem()
    {
        MaxParticles = 64;
    }

    /// <summary>
    /// Seeds this system's own random numbers (it never draws from the game's source, so effects do not
    /// shift the game's numbers). Unseeded, a system takes the next seed of its runtime's render world
    /// when it is created.
    /// </summary>
    public void SetSeed(uint seed) => _rng = seed == 0 ? 1u : seed;

    protected internal override void Awake()
    {
        if (_rng == 0) _rng = SceneObject.Runtime.Render.NextParticleSeed();
    }

    public void Play() => IsPlaying = true;

    /// <summary>Ends continuous emission; live particles finish their lives.</summary>
    public void Stop() => IsPlaying = false;

    /// <summary>Removes every live particle.</summary>
    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles at once at the object's position.</summary>
    public void Emit(int count)
    {
        var p = Transform.Position;
        var origin = new Vector2(p.X, p.Y);
        for (int i = 0; i < count && _count < _particles.Length; i++) Spawn(origin);
    }

    /// <summary>The colour of a particle at a point of its life (0–1).</summary>
    public Color ColorAt(float life01) => Color.Lerp(StartColor, EndColor, life01);

    public float SizeAt(float life01) => StartSize + (EndSize - StartSize) * Math.Clamp(life01, 0f, 1f);

    protected internal override void OnEnable() => SceneObject.Runtime.Render.Particles.Add(this);

    protected internal override void OnDisable() => SceneObject.Runtime.Render.Particles.Remove(this);

    protected internal override void Start()
    {
        if (PlayOnStart) Play();
    }

    protected internal override void Update() => Simulate(SceneObject.Runtime.Time.FrameDeltaTime);

    /// <summary>Advances the particles by <paramref name="dt"/> seconds and emits what continuous emission owes.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f) return;
        float keep = Damping >= 1f ? 1f : MathF.Pow(Math.Clamp(Damping, 0f, 1f), dt);
        var g = Gravity * dt;
        int i = 0;
        while (i < _count)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // Swap the last live particle into the hole; order does not matter for additive-looking dots.
                _particles[i] = _particles[_count - 1];
                _count--;
                continue;
            }
            p.Velocity = (p.Velocity + g) * keep;
            p.Position += p.Velocity * dt;
            p.Rotation += p.Spin * dt;
            i++;
        }

        if (!IsPlaying || EmissionRate <= 0f) { _emitDebt = 0f; return; }
        _emitDebt += EmissionRate * dt;
        int n = (int)_emitDebt;
        _emitDebt -= n;
        if (n > 0) Emit(n);
    }

    private void Spawn(Vector2 origin)
    {
        ref var p = ref _particles[_count++];
        float angle = Lerp(AngleMin, AngleMax, Next()) * (MathF.PI / 180f);
        float speed = Lerp(SpeedMin, SpeedMax, Next());
        var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        p.Position = origin;
        if (SpawnRadius > 0f)
        {
            float a = Next() * MathF.Tau;
            float r = SpawnRadius * MathF.Sqrt(Next());
            p.Position += new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        p.Velocity = dir * speed;
        p.Age = 0f;
        p.Lifetime = MathF.Max(0.01f, Lerp(LifetimeMin, LifetimeMax, Next()));
        p.Rotation = Next() * 360f;
        p.Spin = SpinRange == 0f ? 0f : Lerp(-SpinRange, SpinRange, Next());
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    // xorshift32: cheap, allocation-free, private to this system.
    private float Next()
    {
        // Emitting before the creation hook (an object built inactive): seed from the render world now.
        if (_rng == 0) _rng = SceneObject.Runtime.Render.NextParticleSeed();
        uint x = _rng;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _rng = x;
        return (x >> 8) * (1f / 16777216f);
    }
}
