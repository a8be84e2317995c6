using CashCircuit.Engine;

namespace CashCircuit.Game.Race.SinglePlayer;

/// <summary>The race start's sounds, made in code: a short beep per countdown second and a rising start chord.</summary>
public static class RaceSounds
{
    static readonly Lazy<AudioClip> _beep = new(() => AudioClip.FromFunction("countdown beep", 0.18f, t =>
    {
        float env = (float)Math.Min(1, t / 0.01) * (float)Math.Max(0, 1 - t / 0.18);
        return (float)Math.Sin(2 * Math.PI * 660 * t) * 0.5f * env;
    }));

    static readonly Lazy<AudioClip> _start = new(() => AudioClip.FromFunction("race start", 0.7f, t =>
    {
        float env = (float)Math.Min(1, t / 0.02) * (float)Math.Max(0, 1 - t / 0.7);
        double f = 880 + 220 * Math.Min(1, t / 0.15);
        return (float)(Math.Sin(2 * Math.PI * f * t) * 0.35 + Math.Sin(2 * Math.PI * f * 1.5 * t) * 0.2) * env;
    }));

    public static AudioClip CountdownBeep => _beep.Value;
    public static AudioClip StartSound => _start.Value;
}
