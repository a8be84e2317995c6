namespace CashCircuit.Vehicles;

/// <summary>
/// The tyre's sideways grip against slip angle: it rises in a straight line to the peak at
/// <c>peakSlip</c>, then falls to the sliding share over the next two peak widths and stays there.
/// That fall is what lets a car that is pushed past its grip keep sliding (a drift) instead of
/// snapping back.
/// </summary>
public static class TyreModel
{
    /// <summary>Grip factor (0 to 1 of the tyre's friction) at slip angle <paramref name="slip"/> (radians, any sign).</summary>
    public static float LateralFactor(float slip, float peakSlip, float slideGrip)
    {
        float a = MathF.Abs(slip);
        if (a <= peakSlip) return a / peakSlip;
        float past = MathF.Min((a - peakSlip) / (2f * peakSlip), 1f);
        return 1f - (1f - slideGrip) * past;
    }

    /// <summary>How hard the tyre slides, 0 to 1, from its slip angle and its wheel lock.</summary>
    public static float SlipAmount(float slip, float peakSlip, bool locked, float speed)
    {
        if (speed < 2f) return 0f;
        float side = Math.Clamp((MathF.Abs(slip) - peakSlip) / (3f * peakSlip), 0f, 1f);
        float lockSlip = locked ? Math.Clamp(speed / 20f, 0f, 1f) : 0f;
        return MathF.Max(side, lockSlip);
    }

    /// <summary>Scales a pair of tyre forces so that together they stay within the friction limit.</summary>
    public static (float longitudinal, float lateral) FrictionCircle(float longitudinal, float lateral, float limit)
    {
        float total = MathF.Sqrt(longitudinal * longitudinal + lateral * lateral);
        if (total <= limit || total < 1e-6f) return (longitudinal, lateral);
        float s = limit / total;
        return (longitudinal * s, lateral * s);
    }

    /// <summary>The engine's pull at a share of top speed: strong at first, easing toward top speed.</summary>
    public static float EngineCurve(float speedShare)
    {
        float s = Math.Clamp(speedShare, 0f, 1.2f);
        return MathF.Max(0.3f, 1f - 0.7f * s * s);
    }

    /// <summary>The front wheels' lock in degrees at a share of top speed.</summary>
    public static float SteerLock(float lowSpeedLock, float highSpeedLock, float speedShare)
    {
        float s = Math.Clamp(speedShare, 0f, 1f);
        // Most of the tightening happens early, so a fast car stays calm on the straights.
        float t = MathF.Sqrt(s);
        return lowSpeedLock + (highSpeedLock - lowSpeedLock) * t;
    }
}
