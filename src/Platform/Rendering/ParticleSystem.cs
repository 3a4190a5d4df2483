using System.Numerics;
using Platform.Scene;

namespace Platform.Rendering;

public enum ParticleSystemSimulationSpace
{
    /// <summary>Particles move with the object.</summary>
    Local = 0,

    /// <summary>Particles stay where they were emitted when the object moves.</summary>
    World = 1,
}

public enum ParticleSystemShapeType
{
    Sphere = 0,
    Hemisphere = 1,
    Cone = 2,
    Box = 3,
}

public enum ParticleSystemStopBehavior
{
    StopEmittingAndClear = 0,
    StopEmitting = 1,
}

/// <summary>
/// Emits and moves particles on the CPU from a fixed pool, after the scripts' after-update steps. The modules
/// hold the settings; the simulation draws its randomness from the world's random source, so a world seed
/// replays the same effect. A <see cref="ParticleSystemRenderer"/> on the same object draws the particles.
/// </summary>
public sealed class ParticleSystem : Component
{
    /// <summary>
    /// Share of the authored emission (rates and bursts) every system emits, 0..1: below 1 the effects are
    /// lighter for a slow machine. A burst that emits anything keeps at least one particle.
    /// </summary>
    public static float emissionShare
    {
        get => _emissionShare;
        set => _emissionShare = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    private static float _emissionShare = 1f;

    private const float MinDuration = 0.01f;

    [SerializeField]
    private MainModule _main = new();

    [SerializeField]
    private EmissionModule _emission = new();

    [SerializeField]
    private ShapeModule _shape = new();

    [SerializeField]
    private ColorOverLifetimeModule _colorOverLifetime = new();

    [SerializeField]
    private SizeOverLifetimeModule _sizeOverLifetime = new();

    [SerializeField]
    private VelocityOverLifetimeModule _velocityOverLifetime = new();

    private Particle[] _particles = [];
    private int _count;
    private PlayState _state = PlayState.Stopped;
    private float _time;
    private float _delayLeft = float.NaN;
    private float _emitAccumulator;
    private bool _emissionDone;

    private enum PlayState
    {
        Stopped,
        Playing,
        Paused,
    }

    public MainModule main => _main;

    public EmissionModule emission => _emission;

    public ShapeModule shape => _shape;

    public ColorOverLifetimeModule colorOverLifetime => _colorOverLifetime;

    public SizeOverLifetimeModule sizeOverLifetime => _sizeOverLifetime;

    public VelocityOverLifetimeModule velocityOverLifetime => _velocityOverLifetime;

    /// <summary>
    /// Between <see cref="Play"/> and <see cref="Stop"/>. A system that does not loop keeps playing after its
    /// duration until its last particle has died, then stops by itself.
    /// </summary>
    public bool isPlaying => _state == PlayState.Playing;

    public bool isPaused => _state == PlayState.Paused;

    public bool isStopped => _state == PlayState.Stopped;

    /// <summary>Playing and still within its emission time.</summary>
    public bool isEmitting => _state == PlayState.Playing && !_emissionDone;

    public int particleCount => _count;

    /// <summary>Seconds into the current cycle of <see cref="MainModule.duration"/>, not counting the start delay.</summary>
    public float time
    {
        get => _time;
        set => _time = Math.Clamp(value, 0f, MathF.Max(_main.duration, MinDuration));
    }

    /// <summary>Playing, or particles are still alive.</summary>
    public bool IsAlive() => _state == PlayState.Playing || _count > 0;

    /// <summary>Starts from the beginning, or resumes a paused system; a playing one goes on undisturbed.</summary>
    public void Play()
    {
        if (_state == PlayState.Paused)
        {
            _state = PlayState.Playing;
            return;
        }

        if (_state == PlayState.Playing)
        {
            return;
        }

        _state = PlayState.Playing;
        _time = 0f;
        _emitAccumulator = 0f;
        _emissionDone = false;
        // Drawn at the first step, so settings made right after creation take part.
        _delayLeft = float.NaN;
    }

    /// <summary>Stops emitting; the live particles play out unless told to clear.</summary>
    public void Stop(ParticleSystemStopBehavior behavior = ParticleSystemStopBehavior.StopEmitting)
    {
        _state = PlayState.Stopped;
        _time = 0f;
        _emitAccumulator = 0f;
        if (behavior == ParticleSystemStopBehavior.StopEmittingAndClear)
        {
            Clear();
        }
    }

    /// <summary>Freezes emission and every particle until <see cref="Play"/>.</summary>
    public void Pause()
    {
        if (_state == PlayState.Playing || _count > 0)
        {
            _state = PlayState.Paused;
        }
    }

    public void Clear()
    {
        _count = 0;
        simulationVersion++;
    }

    /// <summary>Emits particles now, whether playing or not, as far as the pool has room.</summary>
    public void Emit(int count)
    {
        if (count <= 0 || world is null)
        {
            return;
        }

        EnsurePool();
        Matrix4x4 m = transform.localToWorldMatrix;
        bool local = _main.simulationSpace == ParticleSystemSimulationSpace.Local;
        for (int i = 0; i < count && _count < _particles.Length; i++)
        {
            Spawn(in m, local);
        }

        simulationVersion++;
    }

    /// <summary>Copies the live particles into <paramref name="buffer"/>; returns how many were copied.</summary>
    public int GetParticles(Particle[] buffer)
    {
        int n = Math.Min(buffer.Length, _count);
        Array.Copy(_particles, buffer, n);
        return n;
    }

    /// <summary>Replaces the live particles by the first <paramref name="size"/> of <paramref name="buffer"/>, as far as the pool has room.</summary>
    public void SetParticles(Particle[] buffer, int size)
    {
        EnsurePool();
        int n = Math.Clamp(size, 0, Math.Min(buffer.Length, _particles.Length));
        Array.Copy(buffer, _particles, n);
        _count = n;
        for (int i = 0; i < n; i++)
        {
            ApplyLifetimeModules(ref _particles[i]);
        }

        simulationVersion++;
    }

    /// <summary>Bumped whenever the particles changed, so the renderer rebuilds only then.</summary>
    internal int simulationVersion { get; private set; }

    internal Particle[] pool => _particles;

    /// <summary>Number of particles the pool holds: <see cref="MainModule.maxParticles"/>.</summary>
    internal int capacity => Math.Max(0, _main.maxParticles);

    protected internal override void OnEnable()
    {
        if (world is { } w)
        {
            _ = w.rendering;
            w.Components<ParticleSystem>().Add(this);
        }

        if (_main.playOnAwake)
        {
            Play();
        }
    }

    protected internal override void OnDisable()
    {
        world?.Components<ParticleSystem>().Remove(this);
        Stop(ParticleSystemStopBehavior.StopEmittingAndClear);
    }

    /// <summary>One frame of simulation: particles age and move, then new ones are emitted.</summary>
    internal void Simulate(float dt)
    {
        if (_state == PlayState.Paused || dt <= 0f || world is null || (_state == PlayState.Stopped && _count == 0))
        {
            return;
        }

        EnsurePool();
        Matrix4x4 m = transform.localToWorldMatrix;
        bool local = _main.simulationSpace == ParticleSystemSimulationSpace.Local;
        Vector3 g = world.particleGravity * _main.gravityModifier;
        Vector3 drift = _velocityOverLifetime.enabled ? _velocityOverLifetime.velocity : Vector3.Zero;
        if (local)
        {
            Matrix4x4.Invert(m, out Matrix4x4 worldToLocal);
            g = Vector3.TransformNormal(g, worldToLocal);
            if (_velocityOverLifetime.space == ParticleSystemSimulationSpace.World)
            {
                drift = Vector3.TransformNormal(drift, worldToLocal);
            }
        }
        else if (_velocityOverLifetime.space == ParticleSystemSimulationSpace.Local)
        {
            drift = Vector3.TransformNormal(drift, m);
        }

        Vector3 dv = g * dt;
        int i = 0;
        while (i < _count)
        {
            ref Particle p = ref _particles[i];
            p.remainingLifetime -= dt;
            if (p.remainingLifetime <= 0f)
            {
                _particles[i] = _particles[--_count];
                continue;
            }

            p.velocity += dv;
            p.position += (p.velocity + drift) * dt;
            ApplyLifetimeModules(ref p);
            i++;
        }

        if (_state == PlayState.Playing)
        {
            AdvanceEmission(dt, in m, local);
            if (_emissionDone && _count == 0)
            {
                _state = PlayState.Stopped;
            }
        }

        simulationVersion++;
    }

    private void EnsurePool()
    {
        int cap = capacity;
        if (_particles.Length != cap)
        {
            Array.Resize(ref _particles, cap);
            _count = Math.Min(_count, cap);
        }
    }

    private void AdvanceEmission(float dt, in Matrix4x4 m, bool local)
    {
        if (float.IsNaN(_delayLeft))
        {
            _delayLeft = MathF.Max(0f, _main.startDelay.Sample(world!.random));
        }

        if (_delayLeft > 0f)
        {
            if (dt <= _delayLeft)
            {
                _delayLeft -= dt;
                return;
            }

            dt -= _delayLeft;
            _delayLeft = 0f;
        }

        float duration = MathF.Max(_main.duration, MinDuration);
        float remaining = dt;
        // A frame spans at most a few cycles of a short effect; the bound only guards against a bad duration, and a
        // rounding sliver left at a cycle's end is not worth an interval of its own.
        for (int guard = 0; remaining > 1e-6f && !_emissionDone && guard < 1000; guard++)
        {
            if (_time >= duration - 1e-6f)
            {
                if (_main.loop)
                {
                    _time = 0f;
                }
                else
                {
                    _time = duration;
                    _emissionDone = true;
                }

                continue;
            }

            float step = MathF.Min(remaining, duration - _time);
            EmitOver(_time, _time + step, in m, local);
            _time += step;
            remaining -= step;
        }

        if (!_main.loop && _time >= duration - 1e-6f)
        {
            _time = duration;
            _emissionDone = true;
        }
    }

    /// <summary>Emission for the cycle interval [a, b): the rate's share and the bursts due in it.</summary>
    private void EmitOver(float a, float b, in Matrix4x4 m, bool local)
    {
        if (!_emission.enabled)
        {
            return;
        }

        _emitAccumulator += MathF.Max(0f, _emission.rateOverTime) * _emissionShare * (b - a);
        // A hair of slack so that a rate times a step that should be whole is not lost to rounding.
        int n = (int)(_emitAccumulator + 1e-4f);
        if (n > 0)
        {
            _emitAccumulator = MathF.Max(0f, _emitAccumulator - n);
            EmitCount(n, in m, local);
        }

        Burst[] bursts = _emission.bursts;
        for (int i = 0; i < bursts.Length; i++)
        {
            Burst burst = bursts[i];
            for (int c = 0; burst.cycleCount <= 0 || c < burst.cycleCount; c++)
            {
                float at = burst.time + (c * burst.repeatInterval);
                if (at >= b)
                {
                    break;
                }

                if (at >= a)
                {
                    int count = burst.minCount >= burst.maxCount ? burst.minCount : world!.random.Range(burst.minCount, burst.maxCount + 1);
                    if (count > 0 && _emissionShare < 1f)
                    {
                        count = Math.Max(1, (int)MathF.Round(count * _emissionShare));
                    }

                    EmitCount(count, in m, local);
                }

                if (burst.repeatInterval <= 0f)
                {
                    break;
                }
            }
        }
    }

    private void EmitCount(int n, in Matrix4x4 m, bool local)
    {
        for (int i = 0; i < n && _count < _particles.Length; i++)
        {
            Spawn(in m, local);
        }
    }

    private void Spawn(in Matrix4x4 m, bool local)
    {
        RandomSource r = world!.random;
        SampleShape(r, out Vector3 pos, out Vector3 dir);
        float life = _main.startLifetime.Sample(r);
        float speed = _main.startSpeed.Sample(r);
        float size = _main.startSize.Sample(r);
        float rotation = _main.startRotation.Sample(r);
        Color color = _main.startColor.Sample(r);
        if (life <= 0f)
        {
            return;
        }

        if (!local)
        {
            pos = Vector3.Transform(pos, m);
            dir = Vector3.TransformNormal(dir, m);
            float len = dir.Length();
            dir = len > 1e-12f ? dir / len : Vector3.UnitZ;
        }

        ref Particle p = ref _particles[_count++];
        p = new Particle
        {
            position = pos,
            velocity = dir * speed,
            rotation = rotation,
            startSize = size,
            startColor = color,
            startLifetime = life,
            remainingLifetime = life,
        };
        ApplyLifetimeModules(ref p);
    }

    private void SampleShape(RandomSource r, out Vector3 pos, out Vector3 dir)
    {
        ShapeModule s = _shape;
        if (!s.enabled)
        {
            pos = Vector3.Zero;
            dir = Vector3.UnitZ;
            return;
        }

        switch (s.shapeType)
        {
            case ParticleSystemShapeType.Sphere:
            case ParticleSystemShapeType.Hemisphere:
                {
                    float z = r.Range(-1f, 1f);
                    float phi = r.Range(0f, 2f * MathF.PI);
                    float ring = MathF.Sqrt(MathF.Max(0f, 1f - (z * z)));
                    dir = new Vector3(ring * MathF.Cos(phi), ring * MathF.Sin(phi), s.shapeType == ParticleSystemShapeType.Hemisphere ? MathF.Abs(z) : z);
                    // Cube root spreads the points evenly through the volume.
                    pos = dir * (s.radius * MathF.Cbrt(r.value));
                    return;
                }

            case ParticleSystemShapeType.Box:
                pos = new Vector3(r.Range(-0.5f, 0.5f) * s.boxSize.X, r.Range(-0.5f, 0.5f) * s.boxSize.Y, r.Range(-0.5f, 0.5f) * s.boxSize.Z);
                dir = Vector3.UnitZ;
                return;

            default:
                {
                    // Cone: from a disc of the radius, opening by the angle towards the rim; at the centre straight along +z.
                    float rad = MathF.Sqrt(r.value);
                    float theta = r.Range(0f, 2f * MathF.PI);
                    float dx = rad * MathF.Cos(theta), dy = rad * MathF.Sin(theta);
                    pos = new Vector3(dx * s.radius, dy * s.radius, 0f);
                    float a = Math.Clamp(s.angle, 0f, 90f) * Mathf.Deg2Rad;
                    float sin = MathF.Sin(a);
                    dir = Vector3.Normalize(new Vector3(dx * sin, dy * sin, MathF.Cos(a)));
                    return;
                }
        }
    }

    private void ApplyLifetimeModules(ref Particle p)
    {
        float t = p.startLifetime > 0f ? Math.Clamp(1f - (p.remainingLifetime / p.startLifetime), 0f, 1f) : 1f;
        p.currentColor = _colorOverLifetime.enabled ? p.startColor * _colorOverLifetime.color.Evaluate(t) : p.startColor;
        p.currentSize = _sizeOverLifetime.enabled ? p.startSize * _sizeOverLifetime.size.Evaluate(t) : p.startSize;
    }

    /// <summary>One live particle. Positions and velocities are in the system's simulation space.</summary>
    public struct Particle
    {
        public Vector3 position;
        public Vector3 velocity;

        /// <summary>Turn about the view axis, degrees.</summary>
        public float rotation;
        public float startSize;
        public Color startColor;
        public float startLifetime;
        public float remainingLifetime;

        /// <summary>Size after the size-over-lifetime module, as of the last step.</summary>
        public float currentSize { readonly get; internal set; }

        /// <summary>Colour after the colour-over-lifetime module, as of the last step.</summary>
        public Color currentColor { readonly get; internal set; }
    }

    /// <summary>A number of particles emitted at once at a time of the cycle, optionally repeated.</summary>
    public struct Burst
    {
        public float time;
        public int minCount;
        public int maxCount;

        /// <summary>How often it fires per cycle; 0 repeats it for the whole cycle.</summary>
        public int cycleCount;
        public float repeatInterval;

        public Burst(float time, int count)
            : this(time, count, count, 1, 0f)
        {
        }

        public Burst(float time, int minCount, int maxCount)
            : this(time, minCount, maxCount, 1, 0f)
        {
        }

        public Burst(float time, int minCount, int maxCount, int cycleCount, float repeatInterval)
        {
            this.time = time;
            this.minCount = minCount;
            this.maxCount = maxCount;
            this.cycleCount = cycleCount;
            this.repeatInterval = repeatInterval;
        }
    }

    [Serializable]
    public sealed class MainModule
    {
        /// <summary>Length of one emission cycle in seconds.</summary>
        public float duration = 5f;
        public bool loop = true;

        /// <summary>Seconds between Play and the start of emission.</summary>
        public MinMaxFloat startDelay;
        public MinMaxFloat startLifetime = 5f;
        public MinMaxFloat startSpeed = 5f;
        public MinMaxFloat startSize = 1f;

        /// <summary>Degrees about the view axis.</summary>
        public MinMaxFloat startRotation;
        public MinMaxColor startColor = Color.white;
        public float gravityModifier;
        public int maxParticles = 1000;
        public ParticleSystemSimulationSpace simulationSpace = ParticleSystemSimulationSpace.Local;
        public bool playOnAwake = true;
    }

    [Serializable]
    public sealed class EmissionModule
    {
        public bool enabled = true;

        /// <summary>Particles per second.</summary>
        public float rateOverTime = 10f;
        public Burst[] bursts = [];

        public int burstCount => bursts.Length;

        public void SetBursts(Burst[] value) => bursts = value is null ? [] : (Burst[])value.Clone();
    }

    /// <summary>Where particles start and which way they leave, in the object's space (+z forward).</summary>
    [Serializable]
    public sealed class ShapeModule
    {
        public bool enabled = true;
        public ParticleSystemShapeType shapeType = ParticleSystemShapeType.Cone;
        public float radius = 1f;

        /// <summary>Cone opening at the rim, degrees (0..90).</summary>
        public float angle = 25f;

        /// <summary>Size of the box shape.</summary>
        public Vector3 boxSize = Vector3.One;
    }

    [Serializable]
    public sealed class ColorOverLifetimeModule
    {
        public bool enabled;

        /// <summary>Multiplies the start colour, over the life from 0 (birth) to 1 (death).</summary>
        public Gradient color = new();
    }

    [Serializable]
    public sealed class SizeOverLifetimeModule
    {
        public bool enabled;

        /// <summary>Multiplies the start size, over the life from 0 to 1.</summary>
        public LinearCurve size = new();
    }

    [Serializable]
    public sealed class VelocityOverLifetimeModule
    {
        public bool enabled;

        /// <summary>Added to each particle's own velocity while it lives.</summary>
        public Vector3 velocity;
        public ParticleSystemSimulationSpace space = ParticleSystemSimulationSpace.Local;
    }
}
