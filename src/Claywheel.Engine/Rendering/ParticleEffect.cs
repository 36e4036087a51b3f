using System.Numerics;
using Claywheel.Engine.Maths;
using Claywheel.Engine.Scenes;

namespace Claywheel.Engine.Rendering;

public enum ParticleSpace
{
    /// <summary>Particles move with the object.</summary>
    Local,

    /// <summary>Particles stay where they were emitted when the object moves.</summary>
    World,
}

/// <summary>
/// A simple particle system simulated on the CPU every Update in scaled game time: particles are emitted at
/// <see cref="RateOverTime"/> while emission is on (and by <see cref="Emit"/> bursts), leave the object's
/// position within <see cref="ShapeRadius"/> inside a cone of <see cref="ConeAngle"/> degrees around its
/// forward (+z) axis at <see cref="StartSpeed"/>, fall with gravity and die after their lifetime. Particle data
/// lives in arrays of <see cref="MaxParticles"/> made up front; live particles are the first
/// <see cref="ParticleCount"/> entries, so the backend reads plain spans.
/// </summary>
public sealed class ParticleEffect : Renderer
{
    /// <summary>Gravity in world units per second squared, along -y, before <see cref="GravityModifier"/>.</summary>
    public const float Gravity = 9.81f;

    private Vector3[] _positions = [];
    private Vector3[] _velocities = [];
    private Color[] _colors = [];
    private float[] _sizes = [];
    private float[] _ages = [];
    private float[] _lifetimes = [];
    private int _count;
    private int _maxParticles = 256;
    private double _emitAccumulator;
    private double _playTime;
    private uint _random = 0x9E3779B9u;
    private int _seed = 1;

    public ParticleEffect() => Allocate(_maxParticles);

    /// <summary>Capacity; particles beyond it are not emitted. Changing it clears the effect.</summary>
    public int MaxParticles
    {
        get => _maxParticles;
        set
        {
            _maxParticles = Math.Max(1, value);
            Allocate(_maxParticles);
        }
    }

    public bool PlayOnAwake { get; set; } = true;

    /// <summary>When false, emission ends <see cref="Duration"/> seconds after <see cref="Play"/>.</summary>
    public bool Looping { get; set; } = true;

    /// <summary>Seconds of emission of a non-looping effect.</summary>
    public float Duration { get; set; } = 5f;

    /// <summary>Emission over time on or off; bursts through <see cref="Emit"/> work either way.</summary>
    public bool EmissionEnabled { get; set; } = true;

    /// <summary>Particles per second while playing and emitting.</summary>
    public float RateOverTime { get; set; } = 10f;

    /// <summary>Particles emitted at once by <see cref="Play"/>.</summary>
    public int BurstOnPlay { get; set; }

    /// <summary>Seconds a particle lives.</summary>
    public float StartLifetime { get; set; } = 1f;

    /// <summary>World units per second at emission.</summary>
    public float StartSpeed { get; set; } = 5f;

    /// <summary>Diameter in world units at emission.</summary>
    public float StartSize { get; set; } = 0.1f;

    /// <summary>Random spread of the start size, as a fraction (0.2 gives ±20 %).</summary>
    public float StartSizeVariation { get; set; }

    public Color StartColor { get; set; } = Color.White;

    public float GravityModifier { get; set; }

    /// <summary>Radius in world units of the sphere the particles start in.</summary>
    public float ShapeRadius { get; set; }

    /// <summary>Half-angle in degrees of the emission cone around the object's forward axis; 0 emits straight.</summary>
    public float ConeAngle { get; set; } = 25f;

    public ParticleSpace SimulationSpace { get; set; } = ParticleSpace.World;

    /// <summary>Multiplies the start colour over a particle's normalised age.</summary>
    public IColorGradient? ColorOverLifetime { get; set; }

    /// <summary>Multiplies the start size over a particle's normalised age.</summary>
    public IFloatCurve? SizeOverLifetime { get; set; }

    /// <summary>Seed of the effect's own random sequence (the shared game generator is never touched).</summary>
    public int RandomSeed
    {
        get => _seed;
        set
        {
            _seed = value;
            _random = (uint)value * 0x9E3779B9u;
            if (_random == 0)
            {
                _random = 0x9E3779B9u;
            }
        }
    }

    public bool IsPlaying { get; private set; }

    /// <summary>True while playing and emission over time is still going.</summary>
    public bool IsEmitting => IsPlaying && EmissionEnabled && (Looping || _playTime < Duration);

    public int ParticleCount => _count;

    /// <summary>Positions of the live particles, in world space or in the object's space per <see cref="SimulationSpace"/>.</summary>
    public ReadOnlySpan<Vector3> Positions => new(_positions, 0, _count);

    public ReadOnlySpan<Vector3> Velocities => new(_velocities, 0, _count);

    public ReadOnlySpan<float> Ages => new(_ages, 0, _count);

    public ReadOnlySpan<float> Lifetimes => new(_lifetimes, 0, _count);

    /// <summary>The colour of live particle <paramref name="index"/> now (start colour times colour over life).</summary>
    public Color GetColor(int index)
    {
        var c = _colors[index];
        return ColorOverLifetime is null ? c : c * ColorOverLifetime.Evaluate(NormalizedAge(index));
    }

    /// <summary>The diameter of live particle <paramref name="index"/> now, in world units.</summary>
    public float GetSize(int index)
    {
        var s = _sizes[index];
        return SizeOverLifetime is null ? s : s * SizeOverLifetime.Evaluate(NormalizedAge(index));
    }

    /// <summary>Position of live particle <paramref name="index"/> in world space.</summary>
    public Vector3 GetWorldPosition(int index) =>
        SimulationSpace == ParticleSpace.World ? _positions[index] : Transform.TransformPoint(_positions[index]);

    /// <summary>Starts (or restarts) emission; live particles stay.</summary>
    public void Play()
    {
        IsPlaying = true;
        _playTime = 0;
        _emitAccumulator = 0;
        if (BurstOnPlay > 0)
        {
            Emit(BurstOnPlay);
        }
    }

    /// <summary>Ends emission; with <paramref name="clear"/> the live particles go too, otherwise they live out their time.</summary>
    public void Stop(bool clear = false)
    {
        IsPlaying = false;
        if (clear)
        {
            Clear();
        }
    }

    public void Clear() => _count = 0;

    /// <summary>Emits up to <paramref name="count"/> particles now; returns how many fitted.</summary>
    public int Emit(int count)
    {
        var emitted = 0;
        for (var i = 0; i < count && _count < _maxParticles; i++)
        {
            Spawn();
            emitted++;
        }

        return emitted;
    }

    /// <summary>Advances the particles by <paramref name="deltaTime"/> seconds: ageing, motion, then emission.</summary>
    public void Simulate(float deltaTime)
    {
        if (deltaTime <= 0)
        {
            return;
        }

        var gravity = new Vector3(0, -Gravity * GravityModifier, 0);
        if (SimulationSpace == ParticleSpace.Local && GravityModifier != 0)
        {
            gravity = Transform.InverseTransformDirection(gravity);
        }

        for (var i = 0; i < _count;)
        {
            _ages[i] += deltaTime;
            if (_ages[i] >= _lifetimes[i])
            {
                RemoveAt(i);
                continue;
            }

            _velocities[i] += gravity * deltaTime;
            _positions[i] += _velocities[i] * deltaTime;
            i++;
        }

        if (!IsPlaying)
        {
            return;
        }

        double emitTime = deltaTime;
        if (!Looping)
        {
            emitTime = Math.Max(0, Math.Min(deltaTime, Duration - _playTime));
        }

        _playTime += deltaTime;
        if (EmissionEnabled && RateOverTime > 0 && emitTime > 0)
        {
            _emitAccumulator += RateOverTime * emitTime;
            // The small allowance keeps frame-time rounding from dropping a particle at whole counts.
            var n = (int)Math.Floor(_emitAccumulator + 1e-4);
            _emitAccumulator -= n;
            Emit(n);
        }

        if (!Looping && _playTime >= Duration)
        {
            IsPlaying = false;
        }
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (PlayOnAwake)
        {
            Play();
        }
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        Stop(clear: true);
    }

    protected internal override void Update() => Simulate(Timing.Time.DeltaTime);

    private float NormalizedAge(int i) => _lifetimes[i] <= 0 ? 1 : _ages[i] / _lifetimes[i];

    private void Spawn()
    {
        var i = _count++;
        var offset = ShapeRadius > 0 ? RandomInUnitSphere() * ShapeRadius : Vector3.Zero;
        var direction = RandomConeDirection(ConeAngle * MathUtil.Deg2Rad);
        if (SimulationSpace == ParticleSpace.World)
        {
            var rotation = Transform.Rotation;
            _positions[i] = Transform.Position + Vector3.Transform(offset, rotation);
            _velocities[i] = Vector3.Transform(direction, rotation) * StartSpeed;
        }
        else
        {
            _positions[i] = offset;
            _velocities[i] = direction * StartSpeed;
        }

        _colors[i] = StartColor;
        _sizes[i] = StartSize * (1f + (StartSizeVariation * ((NextFloat() * 2f) - 1f)));
        _ages[i] = 0;
        _lifetimes[i] = StartLifetime;
    }

    private void RemoveAt(int i)
    {
        var last = --_count;
        _positions[i] = _positions[last];
        _velocities[i] = _velocities[last];
        _colors[i] = _colors[last];
        _sizes[i] = _sizes[last];
        _ages[i] = _ages[last];
        _lifetimes[i] = _lifetimes[last];
    }

    private void Allocate(int n)
    {
        _positions = new Vector3[n];
        _velocities = new Vector3[n];
        _colors = new Color[n];
        _sizes = new float[n];
        _ages = new float[n];
        _lifetimes = new float[n];
        _count = 0;
    }

    private float NextFloat()
    {
        // xorshift32: a private, allocation-free sequence.
        var x = _random;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _random = x;
        return (x >> 8) * (1f / 16777216f);
    }

    private Vector3 RandomInUnitSphere()
    {
        while (true)
        {
            var p = new Vector3((NextFloat() * 2) - 1, (NextFloat() * 2) - 1, (NextFloat() * 2) - 1);
            if (p.LengthSquared() <= 1)
            {
                return p;
            }
        }
    }

    private Vector3 RandomConeDirection(float halfAngle)
    {
        if (halfAngle <= 0)
        {
            return Vector3.UnitZ;
        }

        // Uniform over the spherical cap around +z.
        var cosMax = MathF.Cos(MathF.Min(halfAngle, MathF.PI));
        var z = 1 - (NextFloat() * (1 - cosMax));
        var phi = NextFloat() * MathF.Tau;
        var r = MathF.Sqrt(MathF.Max(0, 1 - (z * z)));
        return new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), z);
    }
}
