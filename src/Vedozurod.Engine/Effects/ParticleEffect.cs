using System.Numerics;

namespace Vedozurod.Engine;

/// <summary>
/// A simple particle effect: a burst at <see cref="Play"/> plus an optional steady emission for
/// <see cref="Duration"/> seconds (or forever when <see cref="Loop"/>). Particles live in a fixed
/// pool in world space, so nothing is allocated while it plays. The host draws them.
/// </summary>
public sealed class ParticleEffect : Component, IListSlot
{
    private static int _seeds;

    internal int RegistryIndex = -1;
    int IListSlot.Slot { get => RegistryIndex; set => RegistryIndex = value; }
    // Made as the pool size is set, by the scene's build, so waking the effect allocates nothing.
    private Particle[] _pool = new Particle[DefaultMaxParticles];
    private int _maxParticles = DefaultMaxParticles;
    private const int DefaultMaxParticles = 64;
    private int _alive;
    private ParticleRandom _random = new((uint)Interlocked.Increment(ref _seeds) * 2654435761u);
    private float _playTime;
    private float _emitDebt;
    private bool _emitting;

    /// <summary>Pool size: at most this many particles live at once.</summary>
    public int MaxParticles
    {
        get => _maxParticles;
        set { _maxParticles = value; EnsurePool(); }
    }
    /// <summary>Particles emitted at once when the effect starts.</summary>
    public int BurstCount { get; set; } = 20;
    /// <summary>Particles per second while emitting, after the burst.</summary>
    public float EmissionRate { get; set; }
    /// <summary>Seconds the emission lasts; a looping effect repeats its burst every duration.</summary>
    public float Duration { get; set; } = 0.5f;
    public bool Loop { get; set; }
    public float Lifetime { get; set; } = 0.8f;
    public float Speed { get; set; } = 3f;
    /// <summary>Random share of the speed, 0..1.</summary>
    public float SpeedJitter { get; set; } = 0.5f;
    public float Size { get; set; } = 0.15f;
    /// <summary>Size at death as a share of the birth size.</summary>
    public float EndSizeFactor { get; set; } = 0.2f;
    /// <summary>Downward acceleration in units per second squared.</summary>
    public float Gravity { get; set; } = 4f;
    /// <summary>Half-angle in degrees of the emission cone around the object's up; 180 = every direction.</summary>
    public float SpreadAngle { get; set; } = 180f;
    /// <summary>Radius of the sphere particles are born in.</summary>
    public float EmitRadius { get; set; } = 0.2f;
    public Color Color { get; set; } = Color.White;
    /// <summary>Colour at death; by default the start colour fading out.</summary>
    public Color? EndColor { get; set; }
    public bool PlayOnEnable { get; set; }
    /// <summary>Switch the object off when the effect has finished and its last particle died.</summary>
    public bool DeactivateWhenDone { get; set; } = true;

    public bool IsPlaying { get; private set; }
    public int AliveCount => _alive;
    public ReadOnlySpan<Particle> Particles => new(_pool, 0, _alive);

    /// <summary>Starts afresh: clears live particles, emits the burst, begins the duration.</summary>
    public void Play()
    {
        EnsurePool();
        _alive = 0;
        _playTime = 0f;
        _emitDebt = 0f;
        _emitting = true;
        IsPlaying = true;
        if (IsActiveAndEnabled) Emit(BurstCount);
        else _pendingBurst = true;
    }

    private bool _pendingBurst;

    /// <summary>Stops emitting; live particles fade out as usual.</summary>
    public void Stop() => _emitting = false;

    /// <summary>Stops at once and removes every particle.</summary>
    public void Clear()
    {
        _emitting = false;
        _alive = 0;
        IsPlaying = false;
    }

    public Color ColorAt(float progress)
    {
        var end = EndColor ?? Color.WithAlpha(0);
        return Color.Lerp(Color, end, progress);
    }

    public float SizeAt(in Particle p) => p.StartSize * (1f + (EndSizeFactor - 1f) * p.Progress);

    protected internal override void Awake() => EnsurePool();

    protected internal override void OnEnable()
    {
        Runtime.Render.Add(this);
        if (PlayOnEnable && !IsPlaying) Play();
        if (_pendingBurst) { _pendingBurst = false; Emit(BurstCount); }
    }

    protected internal override void OnDisable()
    {
        Runtime.Render.Remove(this);
        // A switched-off effect starts clean next time, as a fresh object would.
        _alive = 0;
        _emitting = false;
        IsPlaying = false;
        _pendingBurst = false;
    }

    protected internal override void Update()
    {
        if (!IsPlaying) return;
        float dt = Time.DeltaTime;
        Simulate(dt);
        if (_emitting)
        {
            _playTime += dt;
            if (EmissionRate > 0f)
            {
                _emitDebt += EmissionRate * dt;
                int n = (int)_emitDebt;
                _emitDebt -= n;
                Emit(n);
            }
            if (_playTime >= Duration)
            {
                if (Loop) { _playTime -= Duration; if (Duration <= 0f) _playTime = 0f; Emit(BurstCount); }
                else _emitting = false;
            }
        }
        if (!_emitting && _alive == 0)
        {
            IsPlaying = false;
            if (DeactivateWhenDone) GameObject.SetActive(false);
        }
    }

    private void Simulate(float dt)
    {
        var g = new Vector3(0f, -Gravity * dt, 0f);
        int i = 0;
        while (i < _alive)
        {
            ref var p = ref _pool[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _pool[i] = _pool[--_alive]; // order does not matter for drawing
                continue;
            }
            p.Velocity += g;
            p.Position += p.Velocity * dt;
            i++;
        }
    }

    private void EnsurePool()
    {
        int n = Math.Max(1, MaxParticles);
        if (_pool.Length != n) { _pool = new Particle[n]; _alive = Math.Min(_alive, n); }
    }

    private void Emit(int count)
    {
        if (count <= 0) return;
        EnsurePool();
        var origin = Transform.Position;
        var rotation = Transform.Rotation;
        float cosMax = MathF.Cos(MathF.Min(180f, MathF.Max(0f, SpreadAngle)) * MathUtil.Deg2Rad);
        for (int k = 0; k < count && _alive < _pool.Length; k++)
        {
            // Uniform direction within the cone around local up.
            float cos = _random.Range(cosMax, 1f);
            float sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
            float phi = _random.Range(0f, MathF.Tau);
            var dir = Vector3.Transform(new Vector3(sin * MathF.Cos(phi), cos, sin * MathF.Sin(phi)), rotation);
            float speed = Speed * (1f - SpeedJitter * _random.Next());
            float life = Lifetime * _random.Range(0.7f, 1f);
            _pool[_alive++] = new Particle
            {
                Position = origin + dir * (EmitRadius * _random.Next()),
                Velocity = dir * speed,
                Age = 0f,
                Lifetime = life,
                StartSize = Size * _random.Range(0.7f, 1.2f),
            };
        }
    }
}
