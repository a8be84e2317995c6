/*
 * Carries a race scene's traffic with the game server: the hits count, the hit for sharing, the
 * finishing time and the win report. The public call methods pass a routine to Begin; each routine
 * describes one Exchange, whose ReadItem copies reply fields and whose Effect, where there is one,
 * acts on them. Race controllers are looked up at start and kept, and the server's hits figure is
 * written into one of them. A successful hits update asks for the balance again, so the race gets
 * the server's figure instead of a local sum.
 */
using CashCircuit.Engine;
using System.Collections;

namespace CashCircuit.Game.Backend;

/// <summary>
/// The race scenes' backend controller: the hits count during a race, the share reward, and
/// the race time and win reports of a cash race. Only "Valid" and "Invalid" are recognised.
/// </summary>
public sealed class WebService_Win : BackendController, IStarted
{
    public IRaceHitsCounter? photonLevelController;
    public IRaceHitsCounter? singlePlayerLevelController;

    public void OnStart() => FindRaceControllers();

    /// <summary>
    /// Keeps the first controller found of each kind: ??= leaves a filled field alone, so a later
    /// search only fills gaps and does not swap the race in use.
    /// </summary>
    void FindRaceControllers()
    {
        foreach (var c in World.FindBehaviours<IRaceHitsCounter>())
        {
            if (c.IsMultiplayerRace) photonLevelController ??= c;
            else singlePlayerLevelController ??= c;
        }
    }

    public void CallHitsBalanceService() => Begin(HitsBalanceService());
    public void CallUpdateGameHitsService(int hits, string gameId) => Begin(UpdateGameHitsService(hits, gameId));
    public void CallGiveOneHitForShare() => Begin(GiveOneHitForShare());
    public void GameLevelCompleteTimeTransfer(string game_type, string game_id, string raceTime) => Begin(GameLevelCompleteTimeTransferService(game_id, raceTime));
    /// <summary>Reports a won race; <paramref name="answered"/> hears the reply's status and message (the referee's word on the prize).</summary>
    public void GameWinAmountTransfer(string game_type, string won_amount, string game_id, Action<string, string>? answered = null) =>
        Begin(GameWinAmountTransferService(game_type, won_amount, game_id, answered));

    /// <summary>The server's hits figure becomes the race's count: the multiplayer race's when there is one.</summary>
    public IEnumerator HitsBalanceService()
    {
        // Stays null until an item is read, so a missing figure differs from a real 0, which is
        // passed on to the race.
        int? hits = null;
        return Run(new Exchange(nameof(HitsBalanceService), "hits-balance")
        {
            Form = { ("user_id", StoredUserId) },
            ReadItem = item =>
            {
                res_status = item["status"];
                hits = ReplyNumbers.Whole(item["hits_balance"], "hits_balance");
            },
            Effect = () =>
            {
                if (Status(StatusForms.Capitalised) != ReplyStatus.Success || hits is not { } n) return;
                // Controllers that appeared after OnStart are picked up here; the search repeats
                // only while both fields are empty.
                if (photonLevelController == null && singlePlayerLevelController == null) FindRaceControllers();
                var race = photonLevelController ?? singlePlayerLevelController;
                if (race != null) race.PlayerHits = n;
                else Log($"{nameof(HitsBalanceService)}: no race controller to give the hits to");
            },
        });
    }

    public IEnumerator UpdateGameHitsService(int hits, string gameId) => Run(new Exchange(nameof(UpdateGameHitsService), "update-game-hits")
    {
        Form = { ("user_id", StoredUserId), ("hits", Dec(hits)), ("game_id", gameId) },
        ReadItem = item => ReadStatus(item),
        Effect = () =>
        {
            // A refused or unrecognised reply leaves the race's count as it was.
            if (Status(StatusForms.Capitalised) == ReplyStatus.Success) Begin(HitsBalanceService());
        },
    });

    /// <summary>The hit for sharing a won race; the reply is only logged.</summary>
    public IEnumerator GiveOneHitForShare() => Run(new Exchange(nameof(GiveOneHitForShare), "get-hits")
    {
        Form = { ("user_id", StoredUserId), ("no_of_hits", "1") },
        ReadItem = item => ReadStatus(item),
    });

    public IEnumerator GameLevelCompleteTimeTransferService(string game_id, string raceTime) => Run(new Exchange(nameof(GameLevelCompleteTimeTransferService), "game-exit")
    {
        Form = { ("game_id", game_id), ("user_id", StoredUserId), ("game_time", raceTime) },
        ReadItem = item => ReadStatus(item),
    });

    public IEnumerator GameWinAmountTransferService(string game_type, string won_amount, string game_id, Action<string, string>? answered = null)
    {
        // Own copies for the callback: res_status and res_message are shared by this controller's
        // exchanges, so another reply could overwrite them. Effect does not test the status, so
        // the callback hears of a refusal too.
        string status = "", message = "";
        return Run(new Exchange(nameof(GameWinAmountTransferService), "game-won")
        {
            Form = { ("user_id", StoredUserId), ("game_type", game_type), ("won_amount", won_amount), ("game_id", game_id) },
            ReadItem = item =>
            {
                ReadStatus(item);
                (status, message) = (res_status, res_message);
            },
            Effect = () => answered?.Invoke(status, message),
        });
    }
}
