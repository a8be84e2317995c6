using CashCircuit.Engine;

namespace CashCircuit.Vehicles;

/// <summary>What the vehicle package reads from the player's store: numbers by key, each with its default.</summary>
public interface IStoreReader
{
    int GetInt(string key, int defaultValue);
    float GetFloat(string key, float defaultValue);
}

/// <summary>Reads the engine's profile store.</summary>
public sealed class ProfileStoreReader(ProfileStore store) : IStoreReader
{
    public int GetInt(string key, int defaultValue) => store.GetInt(key, defaultValue);
    public float GetFloat(string key, float defaultValue) => store.GetFloat(key, defaultValue);
}
