namespace CashCircuit.Vehicles;

/// <summary>
/// The nitrous bottle: 0 to 100. It empties while the boost burns and, a short while after the
/// boost ends, fills up again. Once it has run dry it must refill a little before it can burn
/// again, so a held button does not stutter on an empty bottle.
/// </summary>
public sealed class NitrousTank
{
    public const float Full = 100f;
    /// <summary>What an empty bottle must refill to before it can burn again.</summary>
    public const float RestartLevel = 10f;

    float _sinceBurn = float.MaxValue;
    bool _ranDry;

    public float Amount { get; set; } = Full;
    public bool Burning { get; private set; }
    public float DrainPerSecond { get; set; } = 25f;
    public float RefillPerSecond { get; set; } = 8f;
    public float RefillDelay { get; set; } = 1.5f;

    /// <summary>Advances the bottle by one step; returns whether the boost burns during it.</summary>
    public bool Update(bool wanted, float dt)
    {
        if (_ranDry && Amount >= RestartLevel) _ranDry = false;
        Burning = wanted && !_ranDry && Amount > 0f;
        if (Burning)
        {
            Amount = MathF.Max(0f, Amount - DrainPerSecond * dt);
            _sinceBurn = 0f;
            if (Amount <= 0f) _ranDry = true;
        }
        else
        {
            _sinceBurn += dt;
            if (_sinceBurn >= RefillDelay) Amount = MathF.Min(Full, Amount + RefillPerSecond * dt);
        }
        return Burning;
    }
}
