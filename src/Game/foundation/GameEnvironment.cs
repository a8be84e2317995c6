namespace CashCircuit.Game.Foundation;

/// <summary>Where this player's files live and how the game was started; one per world, in its services.</summary>
public sealed class GameEnvironment(string dataFolder, GameOptions options)
{
    /// <summary>The persistent data folder of the profile (store, pictures, credentials).</summary>
    public string DataFolder { get; } = dataFolder;
    public GameOptions Options { get; } = options;
    public string PathInData(string fileName) => Path.Combine(DataFolder, fileName);
}
