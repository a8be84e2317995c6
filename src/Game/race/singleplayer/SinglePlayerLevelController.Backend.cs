using CashCircuit.Game.Backend;

namespace CashCircuit.Game.Race.SinglePlayer;

// The race's hits balance follows the backend: asked for at the start, reported when a hit is spent.
public sealed partial class SinglePlayerLevelController : IRaceHitsCounter
{
    /// <summary>The race scene's backend calls; without one the hits balance stays at the scene's value.</summary>
    public WebService_Win? webService_win;

    bool IRaceHitsCounter.IsMultiplayerRace => false;
    int IRaceHitsCounter.PlayerHits { get => playerHits; set => SetPlayerHits(value); }

    /// <summary>Asks the backend for the hits balance again ("hits-balance").</summary>
    public void GetPlayerHits()
    {
        webService_win ??= World.FindBehaviour<WebService_Win>();
        webService_win?.CallHitsBalanceService();
    }

    public void SetPlayerHits(int hits) => playerHits = hits;

    /// <summary>Reports hits spent in this race ("update-game-hits" with the race's game id).</summary>
    public void UpdateHits(int hits)
    {
        webService_win ??= World.FindBehaviour<WebService_Win>();
        webService_win?.CallUpdateGameHitsService(hits, gameId);
    }
}
