/*
 * Follows one race from its scene to the main menu, only watching while the computer driver
 * steers. Race waits for the controller, the countdown and the start signal, then polls once per
 * frame until LevelCompleted, and finally waits for the result page, the backend and the other
 * players' rows. ReturnToMenu is the next stage and asks the same controller to leave. Time while
 * racing is scene time; the waits around it use the wall clock.
 */
using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using CashCircuit.Engine;
using CashCircuit.Engine.UI;
using CashCircuit.Game.Backend;
using CashCircuit.Game.Foundation;
using CashCircuit.Game.Multiplayer;
using CashCircuit.Game.Race;
using CashCircuit.Rooms;

namespace CashCircuit.Game.Bot;

// The race scene: the start, the computer driver's race (with a line every few seconds and for
// a lost and a regained connection), the finish or win page, and the way back to the menu.
public sealed partial class BotDriver
{
    /// <summary>
    /// Applied separately to the countdown and to the start signal, so the two waits together may
    /// take up to 180 s.
    /// </summary>
    static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(90);
    /// <summary>
    /// Running out of this time is no failure: the rows that have arrived by then are reported.
    /// </summary>
    static readonly TimeSpan RowsLimit = TimeSpan.FromSeconds(60);
    const double ProgressEverySeconds = 5;

    IEnumerator Race()
    {
        Begin("waiting for the start signal");
        PhotonLevelController? race = null;
        // The condition also stores what it finds, so race is set once the wait ends without a
        // Failure; the later uses rely on that.
        yield return Until("the race scene's controller", StepLimit, () => (race = World.FindBehaviour<PhotonLevelController>()) != null);
        if (Failure != null) yield break;
        Progress($"match {race!.gameId} on track {race.levelId}");
        yield return Until("the countdown", StartLimit, () => race.startCountdown || race.beginGame || race.LevelCompleted);
        if (Failure != null) yield break;
        // Skipped when the start signal has already come, as there is no countdown left to
        // picture.
        if (!race.beginGame)
        {
            yield return Wait.Seconds(2);
            Picture("countdown");
        }
        yield return Until("the start signal", StartLimit, () => race.beginGame || race.LevelCompleted);
        if (Failure != null) yield break;
        Begin($"racing: the start signal, {race.totalPlayers} cars");

        var client = RoomConnection.Of(World).Client;
        // Counted in race time: a window on a slow machine may draw the race slower than the clock.
        double startedAt = Clock.SceneTime;
        // Zero lets the first progress line out as soon as the car exists; the picture is due 20 s
        // of scene time into the loop.
        double nextLine = 0, racePicture = Clock.SceneTime + 20;
        bool dropped = false;
        // Baseline for telling a new rejoin from earlier ones.
        int rejoinsSeen = race.Rejoins;
        Vector3 droppedAt = default;
        while (!race.LevelCompleted)
        {
            if (Clock.SceneTime - startedAt > options.RaceLimit.TotalSeconds)
            {
                Fail($"the bot's car did not finish within {Seconds(options.RaceLimit)} of racing");
                yield break;
            }
            var car = OwnCar(race);
            // The flag limits this to one line per drop, although the condition holds on every
            // frame until the rejoin.
            if (!dropped && !client.InRoom)
            {
                dropped = true;
                // The car may be gone by now; the controller's last known position then stands in,
                // so the distance after the rejoin still has a starting point.
                droppedAt = car?.Object.Position ?? race.myLastPosition;
                Progress($"the connection dropped during the race ({client.LastDisconnectCause}); car at {At(droppedAt)}");
            }
            else if (dropped && client.InRoom && race.Rejoins > rejoinsSeen && car != null)
            {
                // Being in the room again is not enough: the rejoin count must have risen and the
                // car must exist, so the position is the returned car's. With a count of 0 before
                // the drop, 1 ends it, and the next drop waits for 2.
                dropped = false;
                rejoinsSeen = race.Rejoins;
                var now = car.Object.Position;
                Progress($"back in the room: car at {At(now)}, {Vector3.Distance(now, droppedAt).ToString("0.0", CultureInfo.InvariantCulture)} m from where the connection dropped");
            }
            double t = Clock.SceneTime;
            if (t >= racePicture)
            {
                // Never reached again, so the picture is tried once per race.
                racePicture = double.MaxValue;
                Picture("racing");
            }
            if (t >= nextLine && car != null)
            {
                // Counted from this line, not from a fixed grid: one at 12.3 s puts the next at
                // 17.3 s or later. Without a car nextLine stays due, and the line comes when the
                // car is back.
                nextLine = t + ProgressEverySeconds;
                Progress($"racing: lap {car.lap}, node {car.currentTarget} of {car.NodeCount}, car at {At(car.Object.Position)}");
            }
            yield return null;
        }
        // Taken before the waits below, so the time spent on the finish page does not count as
        // racing.
        float raced = Clock.SceneTimeF - race.raceStartTime;
        Progress($"crossed the finish line {(race.Won ? "first" : "behind the winner")} in {race.GetRaceTime()}");

        Begin("on the finish page");
        yield return Until("the finish or win page", StepLimit, () => race.winScreen is { ActiveInHierarchy: true } || race.finishPage is { ActiveInHierarchy: true });
        if (Failure != null) yield break;
        var seconds = raced.ToString("0.0", CultureInfo.InvariantCulture);

        if (race.Won) Progress($"race over: won; the win page shows RS {Rupees(race.NetWin)} ({seconds} s of racing)");
        else Progress($"race over: lost; the finish page shows {race.raceEndText?.Text ?? "another winner"} ({seconds} s of racing)");
        // The race time ("game-exit") and the win report have gone and been answered; the rows of the
        // players still racing arrive as they finish.
        var web = World.FindBehaviour<WebService_Win>();
        // Started before the backend wait, which therefore uses up part of RowsLimit: answers that
        // take 10 s leave 50 s for the rows.
        long rowsFrom = Stopwatch.GetTimestamp();
        yield return Until("the backend's answers on the finish page", StepLimit, () => web == null || web.RequestsInFlight == 0 && !PayoutPending(race));
        if (Failure != null) yield break;
        if (race.Won && race.payoutStatusText is { Text.Length: > 0 } payout) Progress("payout: " + payout.Text);
        while (race.finishCount < race.totalPlayers && Stopwatch.GetElapsedTime(rowsFrom) < RowsLimit) yield return null;
        Picture(race.Won ? "win-page" : "finish-page");
        Progress("finish rows: " + string.Join(" | ", FinishRows(race)));
    }

    /// <summary>
    /// A destroyed car can still be referenced by the controller, so it is treated as no car.
    /// </summary>
    static AICarController? OwnCar(PhotonLevelController race) => race.localCarController is { IsDestroyed: false } c ? c : null;

    // The win page asks the backend again a few times while the referee's result is on its way.
    static bool PayoutPending(PhotonLevelController race) =>
        race.Won && race.payoutStatusText is { } t && t.Text.StartsWith("Confirming the result", StringComparison.Ordinal);

    /// <summary>The page's rows, each "name time".</summary>
    static IEnumerable<string> FinishRows(PhotonLevelController race) =>
        race.finishPlayerNames.Take(race.finishCount).Select(r => string.Join(' ', (r?.Text ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries)));

    static string At(Vector3 p) => string.Create(CultureInfo.InvariantCulture, $"({p.X:0.0}, {p.Y:0.0}, {p.Z:0.0})");

    IEnumerator ReturnToMenu()
    {
        Begin("leaving the race");
        // Without a controller nothing is asked, and the scene wait below decides the outcome.
        World.FindBehaviour<PhotonLevelController>()?.LeaveRoomAndReturnToMainMenu();
        yield return InScene(SceneNames.MainMenu, SceneLimit);
        if (Failure != null) yield break;
        var web = World.FindBehaviour<WebServices_MainMenuScript>();
        // The count must stay at zero for ten frames in a row; a single busy frame starts the
        // count again. A missing web controller skips this wait and is no failure here, unlike in
        // OpenMainMenu.
        if (web != null) yield return Steady("the main menu's start steps", StepLimit, () => web.RequestsInFlight == 0, frames: 10);
        if (Failure != null) yield break;
        var s = Store;
        Progress($"back in the main menu: wallet RS {Rupees(s.Get(StoreKeys.Balance))} (winnings RS {Rupees(s.Get(StoreKeys.WithdrawableBalance))}), coins {s.Get(StoreKeys.MultiplayerCoins)}");
    }
}
