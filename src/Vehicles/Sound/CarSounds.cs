using System.Numerics;
using CashCircuit.Engine;

namespace CashCircuit.Vehicles;

/// <summary>
/// The sounds of one car: the engine hum (pitch by engine speed, louder on the throttle), the tyre
/// squeal while wheels slide or drift, a crash on every hit, a brake squeak when the brake goes on
/// at speed and a clunk on every gear change. Volumes come from the shared
/// <see cref="VehicleSettings"/>, read from the store when the car is set up, and fade with the
/// car's distance from the listener (the main camera) so far-off computer cars stay quiet.
/// </summary>
public sealed class CarSounds : Behaviour, IStarted, IFrameStep, IDestroyed
{
    CarController? _car;
    AudioSource? _engine, _skid, _effects;
    int _lastGear = -1;
    bool _braking;
    float _lastCrash = float.NegativeInfinity;

    /// <summary>The car on this object when not set.</summary>
    public CarController? Car;
    /// <summary>Play the engine-start sound when the car is set up.</summary>
    public bool PlayStartSound = true;
    /// <summary>Where the sounds are heard from; the main camera when not set.</summary>
    public SceneObject? Listener;
    /// <summary>Within this distance of the listener the car is heard at full volume (metres).</summary>
    public float FullVolumeDistance = 12f;
    /// <summary>Beyond this distance the car is not heard at all.</summary>
    public float SilentDistance = 90f;

    public AudioSource? EngineSource => _engine;
    public AudioSource? SkidSource => _skid;
    /// <summary>Plays the one-off sounds (crash, brake, gear, start).</summary>
    public AudioSource? EffectsSource => _effects;
    public int CrashesPlayed { get; private set; }
    public int BrakesPlayed { get; private set; }
    public int GearShiftsPlayed { get; private set; }

    VehicleSettings Settings => VehicleSettings.For(World);

    public void OnStart()
    {
        _car = Car ??= GetBehaviour<CarController>();
        if (World.Services.TryGet<ProfileStore>() is { } store) Settings.LoadSounds(new ProfileStoreReader(store));
        _engine = Source("Engine Sound", CarSoundClips.Engine, loop: true);
        _skid = Source("Skid Sound", CarSoundClips.Skid, loop: true);
        _effects = Source("Car Effects Sound", null, loop: false);
        _engine.Volume = Settings.EngineMinVolume;
        _engine.Play();
        if (PlayStartSound) _effects.PlayOneShot(CarSoundClips.EngineStart, Settings.EngineStartVolume);
        if (_car != null) _car.Crashed += OnCrash;
    }

    AudioSource Source(string name, AudioClip? clip, bool loop)
    {
        var o = Object.CreateChild(name);
        return o.AddBehaviour<AudioSource>(s => { s.Clip = clip; s.Loop = loop; });
    }

    public void FrameStep()
    {
        var car = _car;
        if (car == null || _engine == null || _skid == null || _effects == null) return;
        var s = Settings;

        // Engine: pitch follows the engine speed of the gear, loudness the throttle.
        float rpm = car.Gearbox.Rpm;
        _engine.Pitch = 0.55f + 1.45f * rpm;
        float load = 0.35f + 0.65f * MathF.Max(car.ThrottleInput, car.NitrousActive ? 1f : 0f);
        float near = Nearness();
        _engine.Volume = (s.EngineMinVolume + (s.EngineMaxVolume - s.EngineMinVolume) * load) * near;

        // Tyres: the hardest-sliding wheel sets the squeal; drifting wheels always squeal.
        float slip = 0f;
        foreach (var w in car.Wheels)
            if (w.IsGrounded) slip = MathF.Max(slip, w.IsDrifting ? MathF.Max(0.6f, w.SlipAmount) : w.SlipAmount);
        if (slip > 0.05f && car.SpeedKmh > 10f)
        {
            _skid.Volume = s.SkidVolume * Math.Clamp(slip, 0f, 1f) * near;
            if (!_skid.IsPlaying) _skid.Play();
        }
        else if (_skid.IsPlaying) _skid.Stop();

        // Brake: a squeak each time the brake goes on at speed.
        bool braking = car.BrakeInput > 0.5f && car.ForwardSpeedKmh > 30f;
        if (braking && !_braking) { _effects.PlayOneShot(CarSoundClips.Brake, s.BrakeVolume * near); BrakesPlayed++; }
        _braking = braking;

        int gear = car.Gearbox.Gear;
        if (_lastGear >= 0 && gear != _lastGear && gear > 0) { _effects.PlayOneShot(CarSoundClips.GearShift, s.GearShiftVolume * near); GearShiftsPlayed++; }
        _lastGear = gear;
    }

    void OnCrash(Collision c)
    {
        if (_effects == null) return;
        // One crash sound per knock: contacts that follow within a moment are the same hit.
        float now = Clock.SceneTimeF;
        if (now - _lastCrash < 0.25f) return;
        _lastCrash = now;
        float hardness = Math.Clamp(c.RelativeVelocity.Length() / 25f, 0.25f, 1f);
        _effects.PlayOneShot(CarSoundClips.Crash, Settings.CrashVolume * hardness * Nearness());
        CrashesPlayed++;
    }

    /// <summary>1 close to the listener, fading to 0 far away; 1 when there is nobody to listen from.</summary>
    public float Nearness()
    {
        var listener = Listener is { IsDestroyed: false } l ? l : Camera.Main(World)?.Object;
        if (listener == null) return 1f;
        float d = Vector3.Distance(listener.Position, Object.Position);
        if (d <= FullVolumeDistance) return 1f;
        float t = (d - FullVolumeDistance) / MathF.Max(1f, SilentDistance - FullVolumeDistance);
        float left = Math.Clamp(1f - t, 0f, 1f);
        return left * left;
    }

    public void OnDestroyed()
    {
        if (_car != null) _car.Crashed -= OnCrash;
    }
}
