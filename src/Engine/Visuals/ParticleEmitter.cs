using System.Numerics;
using ElementHeist.Engine.Scenes;

namespace ElementHeist.Engine.Visuals;

/// <summary>How a particle emitter releases its particles.</summary>
public enum EmissionMode
{
    /// <summary>All <see cref="ParticleEmitter.Count"/> particles at once when it plays.</summary>
    Burst,

    /// <summary><see cref="ParticleEmitter.Count"/> particles per second while it plays.</summary>
    Continuous,
}

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    /// <summary>World position.</summary>
    public Vector3 Position;

    /// <summary>Velocity in units per second.</summary>
    public Vector3 Velocity;

    /// <summary>Seconds lived so far.</summary>
    public float Age;

    /// <summary>Seconds it lives in total.</summary>
    public float Lifetime;

    /// <summary>Fraction of its life gone, 0 to 1.</summary>
    public readonly float Progress => Lifetime > 0 ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}

/// <summary>
/// A simple particle effect (sparks, splashes, dust): particles leave the object's position in a cone around its
/// up axis and fall under their gravity. Simulated in the frame tick with game time, so a paused game freezes it;
/// the random draws come from a generator seeded by the object's creation order, so a replay shows the same sparks.
/// The renderer only reads <see cref="Particles"/>.
/// </summary>
public sealed class ParticleEmitter : Component, IBoardDrawn
{
    private const int MaxCapacity = 1024;
    private Particle[] _particles = [];
    private int _live;
    private float _emitDebt;
    private float _playTime;
    private uint _rng;

    /// <summary>Burst or continuous emission.</summary>
    public EmissionMode Mode { get; set; } = EmissionMode.Burst;

    /// <summary>Particles per burst, or per second when continuous.</summary>
    public int Count { get; set; } = 20;

    /// <summary>Colour at birth; the alpha fades to <see cref="EndColor"/> over the life.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Colour at the end of the life (defaults to <see cref="Color"/> fully transparent).</summary>
    public Color? EndColor { get; set; }

    /// <summary>Starting speed in units per second.</summary>
    public float Speed { get; set; } = 2f;

    /// <summary>Random part of the speed, as a fraction of <see cref="Speed"/> (0 to 1).</summary>
    public float SpeedJitter { get; set; } = 0.4f;

    /// <summary>Life of one particle in seconds.</summary>
    public float Lifetime { get; set; } = 0.8f;

    /// <summary>Downward acceleration in units per second squared (negative floats up, like smoke).</summary>
    public float Gravity { get; set; } = 4f;

    /// <summary>Size in world units at birth; particles shrink to <see cref="EndSize"/>.</summary>
    public float Size { get; set; } = 0.15f;

    /// <summary>Size at the end of the life.</summary>
    public float EndSize { get; set; }

    /// <summary>Half-angle of the emission cone around the object's up axis, in degrees (180 is every direction).</summary>
    public float SpreadAngle { get; set; } = 45f;

    /// <summary>Starts playing when the object becomes active.</summary>
    public bool PlayOnEnable { get; set; } = true;

    /// <summary>Seconds a continuous emitter plays before stopping by itself; 0 plays until stopped.</summary>
    public float Duration { get; set; }

    /// <summary>True while it emits.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>True while it emits or particles are still alive.</summary>
    public bool IsAlive => IsPlaying || _live > 0;

    /// <summary>The live particles.</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _live);

    /// <summary>The colour of a particle at a point of its life.</summary>
    public Color ColorAt(float progress) => Color.Lerp(Color, EndColor ?? Color.WithAlpha(0f), progress);

    /// <summary>The size of a particle at a point of its life.</summary>
    public float SizeAt(float progress) => Size + ((EndSize - Size) * Math.Clamp(progress, 0f, 1f));

    /// <summary>Starts emitting (a burst releases its particles at once).</summary>
    public void Play()
    {
        EnsureCapacity();
        IsPlaying = true;
        _playTime = 0;
        _emitDebt = 0;
        if (Mode == EmissionMode.Burst)
        {
            Emit(Math.Max(0, Count));
            IsPlaying = false;
        }
    }

    /// <summary>Stops emitting; particles already out live their life.</summary>
    public void Stop() => IsPlaying = false;

    /// <summary>Stops emitting and removes every particle.</summary>
    public void Clear()
    {
        IsPlaying = false;
        _live = 0;
    }

    /// <inheritdoc/>
    protected internal override void Awake() => _rng = (uint)(SceneObject.Sequence * 2654435761L) | 1u;

    /// <inheritdoc/>
    internal override void Prepare() => EnsureCapacity();

    /// <inheritdoc/>
    protected internal override void OnEnable()
    {
        if (PlayOnEnable)
        {
            Play();
        }
    }

    /// <inheritdoc/>
    protected internal override void OnDisable() => Clear();

    /// <inheritdoc/>
    protected internal override void Update() => Simulate(World.Clock.DeltaTime);

    /// <summary>Advances the particles by <paramref name="dt"/> seconds.</summary>
    internal void Simulate(float dt)
    {
        if (dt <= 0)
        {
            return;
        }

        var fall = new Vector3(0, -Gravity * dt, 0);
        var i = 0;
        while (i < _live)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // Keep the array dense: the last live particle takes this slot.
                _particles[i] = _particles[_live - 1];
                _live--;
                continue;
            }

            p.Velocity += fall;
            p.Position += p.Velocity * dt;
            i++;
        }

        if (!IsPlaying || Mode != EmissionMode.Continuous)
        {
            return;
        }

        _playTime += dt;
        _emitDebt += Math.Max(0, Count) * dt;
        var n = (int)_emitDebt;
        _emitDebt -= n;
        Emit(n);
        if (Duration > 0 && _playTime >= Duration)
        {
            IsPlaying = false;
        }
    }

    private void EnsureCapacity()
    {
        var need = Mode == EmissionMode.Burst
            ? Math.Max(0, Count)
            : (int)MathF.Ceiling(Math.Max(0, Count) * Math.Max(0.01f, Lifetime)) + 2;
        need = Math.Min(need, MaxCapacity);
        if (_particles.Length < need)
        {
            var grown = new Particle[need];
            Array.Copy(_particles, grown, _live);
            _particles = grown;
        }
    }

    private void Emit(int n)
    {
        if (n <= 0)
        {
            return;
        }

        var origin = Transform.Position;
        var rotation = Transform.Rotation;
        var spread = Math.Clamp(SpreadAngle, 0f, 180f) * MathF.PI / 180f;
        var cosMax = MathF.Cos(spread);
        for (var k = 0; k < n && _live < _particles.Length; k++)
        {
            // A direction uniform over the cap of the cone around local up.
            var cos = 1f - (Next() * (1f - cosMax));
            var sin = MathF.Sqrt(Math.Max(0f, 1f - (cos * cos)));
            var phi = Next() * 2f * MathF.PI;
            var local = new Vector3(sin * MathF.Cos(phi), cos, sin * MathF.Sin(phi));
            var speed = Speed * (1f - (SpeedJitter * Next()));
            _particles[_live++] = new Particle
            {
                Position = origin,
                Velocity = Vector3.Transform(local, rotation) * speed,
                Age = 0,
                Lifetime = Math.Max(0.01f, Lifetime * (0.75f + (0.25f * Next()))),
            };
        }
    }

    // xorshift32: cheap, allocation-free and the same on every machine.
    private float Next()
    {
        var x = _rng;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _rng = x;
        return (x >> 8) * (1f / 16777216f);
    }
}
