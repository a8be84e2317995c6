using CashCircuit.Engine;

namespace CashCircuit.Vehicles;

/// <summary>
/// The car sounds, made in code once and shared by every car: an engine hum that loops (its
/// pitch follows the engine speed), a tyre squeal loop, a crash, a brake squeak, a gear-shift
/// clunk and an engine start.
/// </summary>
public static class CarSoundClips
{
    static readonly Lazy<AudioClip> _engine = new(MakeEngine), _skid = new(MakeSkid), _crash = new(MakeCrash),
        _brake = new(MakeBrake), _gear = new(MakeGear), _start = new(MakeStart), _nitrous = new(MakeNitrous);

    public static AudioClip Engine => _engine.Value;
    public static AudioClip Skid => _skid.Value;
    public static AudioClip Crash => _crash.Value;
    public static AudioClip Brake => _brake.Value;
    public static AudioClip GearShift => _gear.Value;
    public static AudioClip EngineStart => _start.Value;
    /// <summary>The nitrous button's whoosh.</summary>
    public static AudioClip NitrousButton => _nitrous.Value;

    const int Rate = 22050;

    // Engine: a low firing note with its harmonics and a little roughness, whole periods so it loops cleanly.
    static AudioClip MakeEngine() => AudioClip.LoopFromFunction("engine", 55f, 1f, t =>
    {
        double w = Math.Tau * 55.0 * t;
        double v = 0.5 * Math.Sin(w) + 0.25 * Math.Sin(2 * w + 0.3) + 0.15 * Math.Sin(3 * w + 1.1) + 0.1 * Math.Sin(5 * w);
        v *= 0.8 + 0.2 * Math.Sin(Math.Tau * 27.5 * t);
        return (float)(0.6 * v);
    }, Rate);

    // Squeal: a high wavering tone with hiss, from a fixed noise seed so every run sounds alike.
    static AudioClip MakeSkid()
    {
        var noise = Noise(7, (int)(Rate * 1.0));
        return AudioClip.LoopFromFunction("skid", 4f, 1f, t =>
        {
            double wobble = 1 + 0.04 * Math.Sin(Math.Tau * 4 * t);
            double tone = Math.Sin(Math.Tau * 1250 * wobble * t);
            return (float)(0.35 * tone + 0.15 * noise[(int)(t * Rate) % noise.Length]);
        }, Rate);
    }

    // Crash: a burst of noise with a low thump, fading fast.
    static AudioClip MakeCrash()
    {
        var noise = Noise(11, Rate);
        return AudioClip.FromFunction("crash", 0.8f, t =>
        {
            double env = Math.Exp(-6 * t);
            double thump = Math.Sin(Math.Tau * 70 * t) * Math.Exp(-10 * t);
            return (float)(env * (0.6 * noise[(int)(t * Rate) % noise.Length]) + 0.5 * thump);
        }, Rate);
    }

    static AudioClip MakeBrake() => AudioClip.FromFunction("brake", 0.6f, t =>
    {
        double env = Math.Min(1, t / 0.03) * Math.Exp(-3 * t);
        return (float)(0.4 * env * Math.Sin(Math.Tau * (2100 + 150 * Math.Sin(Math.Tau * 9 * t)) * t));
    }, Rate);

    static AudioClip MakeGear() => AudioClip.FromFunction("gear", 0.18f, t =>
    {
        double env = Math.Exp(-30 * t);
        return (float)(0.6 * env * (Math.Sin(Math.Tau * 180 * t) + 0.5 * Math.Sin(Math.Tau * 420 * t)));
    }, Rate);

    // Start: a starter whirr rising into the engine note.
    static AudioClip MakeStart() => AudioClip.FromFunction("engine start", 1.2f, t =>
    {
        double f = 20 + 35 * Math.Min(1, t / 0.9);
        double phase = Math.Tau * (20 * t + 35 * Math.Min(t * t / 1.8, t - 0.45));
        double env = Math.Min(1, t / 0.05) * (t > 1.0 ? (1.2 - t) / 0.2 : 1);
        _ = f;
        return (float)(0.5 * env * (Math.Sin(phase) + 0.4 * Math.Sin(2 * phase) + 0.2 * Math.Sin(3 * phase)));
    }, Rate);

    static AudioClip MakeNitrous()
    {
        var noise = Noise(23, Rate);
        return AudioClip.FromFunction("nitrous", 0.5f, t =>
        {
            double env = Math.Min(1, t / 0.04) * Math.Exp(-5 * t);
            // Hiss brightening as it goes: the sum of neighbouring samples keeps the start dull.
            int i = (int)(t * Rate) % (noise.Length - 1);
            double hiss = t < 0.15 ? 0.5 * (noise[i] + noise[i + 1]) : noise[i];
            return (float)(0.5 * env * hiss);
        }, Rate);
    }

    static float[] Noise(int seed, int n)
    {
        var r = new Random(seed);
        var s = new float[n];
        for (int i = 0; i < n; i++) s[i] = (float)(r.NextDouble() * 2 - 1);
        return s;
    }
}
