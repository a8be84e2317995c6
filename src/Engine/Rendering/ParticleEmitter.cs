using System.Numerics;

namespace CashCircuit.Engine;

/// <summary>One live particle. Position and velocity are in world space, or in the emitter's space when it simulates locally.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    /// <summary>0 when born, 1 when it dies.</summary>
    public readonly float Life01 => Lifetime > 0 ? Math.Clamp(Age / Lifetime, 0, 1) : 1;
}

/// <summary>
/// Emits particles (smoke, sparks, nitrous flames) from its object along its forward (+Z) within a
/// cone of <see cref="Spread"/> degrees. The simulation runs in the frame step on scene time, so it
/// behaves the same headless; the renderer draws each particle as a camera-facing square.
/// </summary>
public sealed class ParticleEmitter : Behaviour, IFrameStep, IEnabled
{
    List<Particle> _particles = new();
    float _emitDebt;
    Random _random = new(12345);

    /// <summary>Particles per second while emitting.</summary>
    public float Rate = 20f;
    /// <summary>Particles emitted at once by <see cref="Play"/>.</summary>
    public int Burst;
    /// <summary>Seconds a particle lives.</summary>
    public float Lifetime = 1f;
    /// <summary>Random extra lifetime, 0..1 of <see cref="Lifetime"/>, so particles don't all die together.</summary>
    public float LifetimeJitter = 0.2f;
    /// <summary>Speed at birth in metres per second along the emission direction.</summary>
    public float StartSpeed = 3f;
    /// <summary>Full angle in degrees of the emission cone around the object's forward (0 = a straight line, 360 = every way).</summary>
    public float Spread = 25f;
    /// <summary>Random offset of the birth point, metres around the object's position.</summary>
    public float EmitRadius;
    public float StartSize = 0.3f, EndSize = 0.8f;
    public Color StartColor = Color.White, EndColor = new(255, 255, 255, 0);
    /// <summary>Multiplier of world gravity (negative rises, like smoke).</summary>
    public float GravityScale;
    /// <summary>Fraction of velocity kept per second (1 = none lost).</summary>
    public float Damping = 1f;
    /// <summary>True: particles stay where they were born when the emitter moves. False: they move with it.</summary>
    public bool WorldSpace = true;
    public int MaxParticles = 500;
    public bool PlayOnAwake = true;
    /// <summary>Glowing particles are drawn added to what is behind them (flames, sparks); others blended (smoke).</summary>
    public bool Additive;

    public bool IsEmitting { get; private set; }
    public int AliveCount => _particles.Count;
    public IReadOnlyList<Particle> Particles => _particles;
    public static readonly Vector3 Gravity = new(0, -9.81f, 0);

    /// <summary>Makes runs repeatable (tests, replays).</summary>
    public void SetSeed(int seed) => _random = new Random(seed);

    bool _autoPlayed;

    public void OnEnabled()
    {
        if (PlayOnAwake && !_autoPlayed) { _autoPlayed = true; Play(); }
    }

    /// <summary>Starts emitting and fires the burst.</summary>
    public void Play()
    {
        IsEmitting = true;
        if (Burst > 0) Emit(Burst);
    }

    /// <summary>Stops emitting; live particles finish their lives.</summary>
    public void Stop() { IsEmitting = false; _emitDebt = 0; }

    /// <summary>Removes every live particle.</summary>
    public void Clear() => _particles.Clear();

    /// <summary>Emits <paramref name="count"/> particles now (up to <see cref="MaxParticles"/>).</summary>
    public void Emit(int count)
    {
        var rot = Object.Rotation;
        var origin = Object.Position;
        for (int i = 0; i < count && _particles.Count < MaxParticles; i++)
        {
            var dirLocal = RandomDirectionInCone(Spread);
            var offset = EmitRadius > 0 ? RandomInsideSphere() * EmitRadius : Vector3.Zero;
            var p = new Particle
            {
                Lifetime = MathF.Max(0.01f, Lifetime * (1 + (float)_random.NextDouble() * LifetimeJitter)),
            };
            if (WorldSpace)
            {
                p.Position = origin + offset;
                p.Velocity = Vector3.Transform(dirLocal, rot) * StartSpeed;
            }
            else
            {
                p.Position = offset;
                p.Velocity = dirLocal * StartSpeed;
            }
            _particles.Add(p);
        }
    }

    Vector3 RandomDirectionInCone(float fullAngleDegrees)
    {
        float half = Math.Clamp(fullAngleDegrees, 0, 360) * MathX.Deg2Rad / 2;
        // Uniform over the spherical cap: cos(theta) uniform in [cos(half), 1].
        float cosMin = MathF.Cos(MathF.Min(half, MathF.PI));
        float cos = 1 - (float)_random.NextDouble() * (1 - cosMin);
        float sin = MathF.Sqrt(MathF.Max(0, 1 - cos * cos));
        float phi = (float)_random.NextDouble() * MathF.Tau;
        return new Vector3(sin * MathF.Cos(phi), sin * MathF.Sin(phi), cos);
    }

    Vector3 RandomInsideSphere()
    {
        while (true)
        {
            var v = new Vector3((float)_random.NextDouble() * 2 - 1, (float)_random.NextDouble() * 2 - 1, (float)_random.NextDouble() * 2 - 1);
            if (v.LengthSquared() <= 1) return v;
        }
    }

    public void FrameStep() => Simulate(Clock.DeltaTime);

    /// <summary>Advances the particles by <paramref name="dt"/> seconds and emits at the rate.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0) return;
        var g = WorldSpace ? Gravity * GravityScale : Vector3.Transform(Gravity * GravityScale, Quaternion.Inverse(Object.Rotation));
        float keep = Damping >= 1 ? 1 : MathF.Pow(Math.Clamp(Damping, 0, 1), dt);
        for (int i = _particles.Count - 1; i >= 0; i--)
        {
            var p = _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) { _particles.RemoveAt(i); continue; }
            p.Velocity = (p.Velocity + g * dt) * keep;
            p.Position += p.Velocity * dt;
            _particles[i] = p;
        }
        if (IsEmitting && Rate > 0)
        {
            _emitDebt += Rate * dt;
            int n = (int)_emitDebt;
            _emitDebt -= n;
            if (n > 0) Emit(n);
        }
    }

    /// <summary>A particle's position in world space.</summary>
    public Vector3 WorldPositionOf(in Particle p) => WorldSpace ? p.Position : Object.TransformPoint(p.Position);
    public float SizeOf(in Particle p) => MathX.Lerp(StartSize, EndSize, p.Life01);
    public Color ColorOf(in Particle p) => Color.Lerp(StartColor, EndColor, p.Life01);

    protected internal override void OnCloned(Func<object?, object?> remap)
    {
        // The copy starts empty with its own list and random stream.
        _particles = new List<Particle>();
        _random = new Random(_random.Next());
        _autoPlayed = false;
        IsEmitting = false;
        _emitDebt = 0;
    }
}
