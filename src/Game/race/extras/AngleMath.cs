using CashCircuit.Engine;

namespace CashCircuit.Game.Race.Extras;

/// <summary>Angle interpolation the race extras share: the short way round, in degrees.</summary>
public static class AngleMath
{
    /// <summary>Moves <paramref name="from"/> a fraction <paramref name="t"/> (0..1) of the shortest way to <paramref name="to"/>.</summary>
    public static float LerpAngle(float from, float to, float t) => from + MathX.Wrap180(to - from) * Math.Clamp(t, 0f, 1f);
}
