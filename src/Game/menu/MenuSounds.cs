/*
 * Computes two short menu clips from formulas, each built when its property is first read and then
 * reused.
 */
using CashCircuit.Engine;

namespace CashCircuit.Game.Menu;

/// <summary>The menu's sounds, made in code: a short button click and a low blocked buzz.</summary>
public static class MenuSounds
{
    static readonly Lazy<AudioClip> _click = new(() => AudioClip.FromFunction("button click", 0.06f, t =>
    {
        float env = (float)Math.Max(0, 1 - t / 0.06);
        // Squaring makes the fade steeper: halfway, at t = 0.03, the peak is 0.4 * 0.25 = 0.1.
        return (float)Math.Sin(2 * Math.PI * 1800 * t) * 0.4f * env * env;
    }));

    static readonly Lazy<AudioClip> _blocked = new(() => AudioClip.FromFunction("blocked", 0.3f, t =>
    {
        // Starting and ending at zero avoids an audible step at either edge.
        float env = (float)Math.Min(1, t / 0.01) * (float)Math.Max(0, 1 - t / 0.3);
        // The square and sine parts together stay within 0.18 + 0.2 = 0.38.
        return (float)(Math.Sign(Math.Sin(2 * Math.PI * 140 * t)) * 0.18 + Math.Sin(2 * Math.PI * 110 * t) * 0.2) * env;
    }));

    public static AudioClip Click => _click.Value;
    public static AudioClip Blocked => _blocked.Value;
}
