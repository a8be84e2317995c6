namespace CashCircuit.Vehicles;

/// <summary>
/// An automatic gearbox for the engine sound: the gear and the engine's speed follow the car's
/// speed, with a little hysteresis so the gear does not hunt around a change point.
/// </summary>
public sealed class Gearbox
{
    public int Gears { get; }
    /// <summary>Current gear, 1 to <see cref="Gears"/>; 0 while reversing.</summary>
    public int Gear { get; private set; } = 1;
    /// <summary>Engine speed, 0 (idle) to 1 (the change point).</summary>
    public float Rpm { get; private set; }
    /// <summary>Raised with the new gear whenever the gear changes.</summary>
    public event Action<int>? GearChanged;

    public Gearbox(int gears) => Gears = Math.Max(1, gears);

    // Gears are spaced so the low ones are short: gear g tops out at share Top(g) of top speed.
    float Top(int g) => MathF.Pow((float)g / Gears, 0.8f);

    public void Update(float forwardSpeedKmh, float maxSpeedKmh, float throttle)
    {
        float share = maxSpeedKmh > 0 ? MathF.Max(0f, forwardSpeedKmh) / maxSpeedKmh : 0f;
        int gear = Gear;
        if (forwardSpeedKmh < -2f) gear = 0;
        else
        {
            if (gear == 0) gear = 1;
            while (gear < Gears && share > Top(gear) * 0.97f) gear++;
            while (gear > 1 && share < Top(gear - 1) * 0.85f) gear--;
        }
        if (gear != Gear)
        {
            Gear = gear;
            GearChanged?.Invoke(gear);
        }
        float low = gear <= 1 ? 0f : Top(gear - 1) * 0.85f, high = Top(Math.Max(1, gear));
        float inGear = gear == 0 ? MathF.Min(1f, -forwardSpeedKmh / 40f) : Math.Clamp((share - low) / MathF.Max(0.01f, high - low), 0f, 1f);
        float target = 0.15f + 0.8f * inGear + 0.05f * Math.Clamp(throttle, 0f, 1f);
        Rpm = Math.Clamp(target, 0f, 1f);
    }
}
