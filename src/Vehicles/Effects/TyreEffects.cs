using System.Numerics;
using CashCircuit.Engine;

namespace CashCircuit.Vehicles;

/// <summary>How a track's tyre effects look: what the wheels throw up, and how many particles the visual quality affords.</summary>
public sealed class TyreEffectStyle
{
    /// <summary>What the rear wheels throw up at speed (dust, snow); a clear colour throws nothing.</summary>
    public Color SprayColor = Color.Clear;
    /// <summary>Spray particles a second per rear wheel at full speed.</summary>
    public float SprayRate = 18f;
    /// <summary>Scales every particle rate (the lowest visual quality halves them).</summary>
    public float ParticleScale = 1f;

    public static TyreEffectStyle For(World world)
    {
        var s = world.Services.TryGet<TyreEffectStyle>();
        if (s == null) { s = new TyreEffectStyle(); world.Services.Add(s); }
        return s;
    }
}

/// <summary>
/// What the tyres leave behind: a dark mark on the road under every wheel that slides (a drift,
/// a handbrake turn, a locked wheel under hard braking), tyre smoke off the sliding rear wheels,
/// and the dust or snow spray the rear wheels throw up at speed.
/// </summary>
public sealed class TyreEffects : Behaviour, IStarted, IFrameStep
{
    sealed class Wheel
    {
        public required WheelState State;
        public required SceneObject At;
        public required TrailRenderer Mark;
        public ParticleEmitter? Smoke, Spray;
        public bool Marking;
    }

    readonly List<Wheel> _wheels = new();
    TyreEffectStyle _style = new();

    public CarController? Car;
    /// <summary>A wheel slipping more than this (0 to 1) marks the road and smokes.</summary>
    public float SlipThreshold = 0.45f;

    public int MarkingWheels { get { int n = 0; foreach (var w in _wheels) if (w.Marking) n++; return n; } }
    public bool Smoking { get { foreach (var w in _wheels) if (w.Smoke is { IsEmitting: true }) return true; return false; } }
    public bool Spraying { get { foreach (var w in _wheels) if (w.Spray is { IsEmitting: true }) return true; return false; } }

    public void OnStart()
    {
        Car ??= GetBehaviour<CarController>();
        _style = TyreEffectStyle.For(World);
        if (Car == null) return;
        foreach (var state in Car.Wheels)
        {
            var at = Object.CreateChild("Tyre Marks " + state.Index);
            var mark = at.AddBehaviour<TrailRenderer>(t => { t.Width = 0.24f; t.Color = new Color(16, 16, 16, 150); t.Lifetime = 12f; t.MinDistance = 0.4f; t.Emitting = false; t.MaxPoints = 300; t.Lift = 0.035f; });
            var wheel = new Wheel { State = state, At = at, Mark = mark };
            if (!state.IsFront)
            {
                wheel.Smoke = Emitter(at, "Smoke", e =>
                {
                    e.Lifetime = 1.3f; e.StartSpeed = 1.4f; e.Spread = 70f; e.StartSize = 0.45f; e.EndSize = 1.9f; e.GravityScale = -0.04f; e.Damping = 0.6f;
                    e.StartColor = new Color(205, 205, 210, 175); e.EndColor = new Color(225, 225, 230, 0); e.MaxParticles = 30;
                }, new Vector3(-90, 0, 0));
                if (_style.SprayColor.A > 0)
                    wheel.Spray = Emitter(at, "Spray", e =>
                    {
                        var c = _style.SprayColor;
                        e.Lifetime = 0.6f; e.StartSpeed = 4f; e.Spread = 40f; e.StartSize = 0.25f; e.EndSize = 1.1f; e.GravityScale = 0.5f; e.Damping = 0.8f;
                        e.StartColor = c; e.EndColor = new Color(c.R, c.G, c.B, 0); e.MaxParticles = 20;
                    }, new Vector3(-25, 180, 0));
            }
            _wheels.Add(wheel);
        }
    }

    static ParticleEmitter Emitter(SceneObject parent, string name, Action<ParticleEmitter> setUp, Vector3 euler)
    {
        var o = parent.CreateChild(name);
        o.LocalRotation = MathX.FromEulerDegrees(euler);
        return o.AddBehaviour<ParticleEmitter>(e => { e.PlayOnAwake = false; e.WorldSpace = true; setUp(e); });
    }

    public void FrameStep()
    {
        if (Car == null) return;
        float speed = Car.SpeedKmh;
        bool hardBraking = Car.BrakeInput > 0.7f && speed > 35f;
        float scale = Math.Clamp(_style.ParticleScale, 0f, 2f);
        foreach (var w in _wheels)
        {
            var s = w.State;
            if (s.IsGrounded) w.At.Position = s.ContactPoint;
            bool sliding = s.IsGrounded && speed > 8f && (s.IsDrifting || s.SlipAmount > SlipThreshold || hardBraking);
            if (sliding != w.Marking)
            {
                if (!sliding) w.Mark.Break();
                w.Mark.Emitting = sliding;
                w.Marking = sliding;
            }
            if (w.Smoke is { } smoke) Run(smoke, sliding && speed > 15f, (12f + speed * 0.15f) * scale);
            if (w.Spray is { } spray) Run(spray, s.IsGrounded && speed > 40f, _style.SprayRate * Math.Clamp((speed - 40f) / 120f, 0.2f, 1f) * scale);
        }
    }

    static void Run(ParticleEmitter e, bool on, float rate)
    {
        on &= rate > 0;
        e.Rate = rate;
        if (on && !e.IsEmitting) e.Play();
        else if (!on && e.IsEmitting) e.Stop();
    }
}
