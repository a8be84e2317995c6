/*
 * Turns the speed held in the race record into camera effects. LateStep reads that speed once per
 * frame and hands it to the shake, blur and speed-line steps, while the roll comes from the
 * device's acceleration; each effect has its own switch. The shake is one instance started in
 * OnStart on the CameraShake behaviour, and afterwards only its magnitude changes here.
 */
using CashCircuit.Engine;

namespace CashCircuit.Game.Race.Extras;

/// <summary>
/// Speed feel on the race camera: rolls with the device's sideways tilt, shakes above 150 km/h
/// harder the faster the car goes, blurs the picture's edges above 200 km/h and streams speed
/// lines above 150 km/h. Put it on the camera object after the race camera, so it adds its roll
/// to the pose the race camera chose this frame.
/// </summary>
public sealed class CameraTiltScript : Behaviour, IStarted, ILateStep
{
    public const float ShakeSpeedKmh = 150f, BlurSpeedKmh = 200f, SpeedLinesKmh = 150f;

    public Communicator? stats;
    public bool tiltCamera = true;
    public float angleLimit = -20f;
    public float intervalMultiplier = 2f;
    public bool shakeCamera = true;
    public CameraShake? cShake;
    public CameraShake.ShakeInstance? shakeInstance;
    public float magnitude = 0.1f;
    public float roughness = 0.5f;
    public bool isShaking;
    public bool blurCamera = true;
    public RadialBlur? blurEffect;
    public float blurIntesity;
    public bool showSpeedLines = true;
    public ParticleEmitter? speedLines;
    public float emissionRateOverTime = 5f;

    float _roll;

    public void OnStart()
    {
        stats = Communicator.GetInstance(World);
        cShake ??= GetBehaviour<CameraShake>();
        // Runs from the start at zero magnitude, which moves nothing; its fade-in advances all the
        // same, so after half a second a rise in magnitude takes full effect at once.
        shakeInstance = cShake?.StartShake(0f, 5f, 0.5f);
        if (speedLines != null && speedLines.IsEmitting && !(stats.mySpeed > SpeedLinesKmh)) speedLines.Stop();
    }

    public void LateStep()
    {
        stats ??= Communicator.GetInstance(World);
        float v = stats.mySpeed;
        if (tiltCamera) Tilt();
        if (shakeCamera) Shake(v);
        if (blurCamera) Blur(v);
        if (showSpeedLines) SpeedLines(v);
    }

    void Tilt()
    {
        float x = World.Input.Acceleration.X;
        // Each roll starts from the previous one, so a single NaN would stay in _roll for good.
        if (!float.IsFinite(x)) x = 0;
        // At 0.02 s a frame the step is 2 * 0.02 = 0.04 of the way: x = 0.5 aims at -10 degrees,
        // and a roll of 0 moves to -0.4.
        _roll = AngleMath.LerpAngle(_roll, x * angleLimit, intervalMultiplier * Clock.DeltaTime);
        var e = Object.LocalEulerAngles;
        Object.LocalEulerAngles = e with { Z = _roll };
    }

    void Shake(float v)
    {
        if (!isShaking)
        {
            if (v > ShakeSpeedKmh)
            {
                isShaking = true;
                magnitude = 0.1f;
            }
            return;
        }
        // Applies the value worked out on the frame before; the next one grows by 0.001 per km/h,
        // so 250 km/h gives 0.2.
        if (shakeInstance != null) shakeInstance.Magnitude = magnitude;
        magnitude = (v - ShakeSpeedKmh) * 0.001f + 0.1f;
        if (magnitude < 0) magnitude = 0.1f;
        if (v < ShakeSpeedKmh)
        {
            if (shakeInstance != null) shakeInstance.Magnitude = 0f;
            isShaking = false;
        }
    }

    void Blur(float v)
    {
        // 300 km/h gives 0.03; at 200 or below the blur drops straight to zero.
        if (v > BlurSpeedKmh) blurIntesity = MathF.Max(0f, (v - BlurSpeedKmh) * 0.0003f);
        else if (blurIntesity > 0) blurIntesity = 0f;
        if (blurEffect != null) blurEffect.Intensity = blurIntesity;
    }

    void SpeedLines(float v)
    {
        if (speedLines == null) return;
        if (v > SpeedLinesKmh)
        {
            if (!speedLines.IsEmitting) speedLines.Play();
            emissionRateOverTime = (v - SpeedLinesKmh) * 0.1f;
            if (emissionRateOverTime < 0) emissionRateOverTime = 5f;
            speedLines.Rate = emissionRateOverTime;
        }
        else if (speedLines.IsEmitting) speedLines.Stop();
    }

    /// <summary>A speed-line emitter for a camera: streaks flying past just outside the middle of the view.</summary>
    public static ParticleEmitter MakeSpeedLines(SceneObject camera)
    {
        var o = camera.CreateChild("SpeedLines");
        o.LocalPosition = new System.Numerics.Vector3(0, 0, 14f);
        o.LocalRotation = MathX.FromEulerDegrees(0, 180, 0);
        return o.AddBehaviour<ParticleEmitter>(e =>
        {
            // Emission waits for SpeedLines, which starts and stops it by the car's speed.
            e.PlayOnAwake = false;
            e.WorldSpace = false;
            e.Rate = 5f;
            e.Lifetime = 0.35f;
            e.LifetimeJitter = 0.1f;
            // With no damping and before jitter, a streak covers about 38 * 0.35 = 13.3 units,
            // just short of the 14 between emitter and camera.
            e.StartSpeed = 38f;
            e.Spread = 4f;
            e.EmitRadius = 5.5f;
            e.StartSize = 0.06f;
            e.EndSize = 0.03f;
            e.StartColor = new Color(255, 255, 255, 200);
            e.EndColor = new Color(255, 255, 255, 0);
            e.Damping = 0f;
            e.Additive = true;
            e.MaxParticles = 120;
        });
    }
}
