/*
 * Stages a race between computer cars and shows its progress. OnStart places the cars with input
 * off and starts Begin, which waits, fills the ranking list, enables input and sets beginGame;
 * until then LateStep does nothing. After that each ranking tick may turn the camera to the leader
 * and rewrites the standings, while finish rows arrive through SetFinishValues. The cars list
 * keeps start order, whereas the ranking reorders its own array, and the cars' tags link them to
 * the race record's finish list.
 */
using System.Collections;
using CashCircuit.Engine;
using CashCircuit.Engine.UI;
using CashCircuit.Game.Content;
using CashCircuit.Vehicles;
using CashCircuit.Game.Scenes;

namespace CashCircuit.Game.Race;

/// <summary>
/// Runs the test race: five computer cars on one track, started together after a short settle,
/// ranked like a real race, with their finish rows kept in the order they crossed the line.
/// </summary>
public sealed class RaceTestController : Behaviour, IStarted, ILateStep, ISinglePlayerRaceController
{
    public const int CarCount = 5;
    public float settleSeconds = 1.5f;
    /// <summary>Car model indices of the five cars, by start position.</summary>
    public int[] models = { 0, 5, 10, 14, 17 };
    /// <summary>Driving skill of each car, by start position.</summary>
    public float[] skills = { 0.9f, 0.6f, 0.75f, 0.65f, 0.8f };
    public UiText? statusText;
    /// <summary>The running order and the finish rows, for watching the race.</summary>
    public UiText? standingsText;
    RaceCamera? _camera;

    public readonly RaceRanking ranking = new(RaceRanking.Kind.SinglePlayer);
    public readonly List<AICarController> cars = new();
    /// <summary>Finish rows in the order the cars crossed the line.</summary>
    public readonly List<string> finishRows = new();
    public bool beginGame;
    public float startTime;
    public int playerHits { get; set; }
    public string finalText = "";

    public void OnStart()
    {
        var spawns = World.Find(ObjectNames.SpawnPoints);
        if (spawns == null || spawns.ChildCount < CarCount)
        {
            World.Log.Error("race test: the track has no VehicleSpawnpoints with five start positions");
            return;
        }
        for (int k = 0; k < CarCount; k++)
        {
            // A short models array repeats and a high index wraps: with three entries, k = 3 takes
            // models[0] again. The array must hold at least one entry, as a remainder by zero
            // throws.
            var model = CarModels.All[models[k % models.Length] % CarModels.Count];
            var spawn = spawns.GetChild(k);
            var car = World.Resources.Instantiate(GameContent.AICars + model.Name + GameContent.AISuffix, spawn.Position, spawn.Rotation);
            // Finishers finds a car by this tag, so the tags must differ from car to car.
            car.Tag = "Car" + (k + 1);
            car.Name = $"{model.Name} {k + 1}";
            var controller = car.GetBehaviour<CarController>()!;
            controller.InputEnabled = false;
            if (car.GetBehaviour<ComputerDriver>() is { } driver) driver.Skill = skills[k % skills.Length];
            cars.Add(car.GetBehaviour<AICarController>()!);
        }
        _camera = World.FindBehaviour<RaceCamera>();
        _camera?.Follow(cars[0].Object.GetBehaviour<CarController>());
        StartRoutine(Begin());
    }

    IEnumerator Begin()
    {
        yield return Wait.Seconds(settleSeconds);
        ranking.GetAllVehciles(World);
        foreach (var c in cars)
            if (c.Object.GetBehaviour<CarController>() is { } cc) cc.InputEnabled = true;
        startTime = Clock.SceneTimeF;
        beginGame = true;
        SetStatus("GO GO GO !!!");
        yield return Wait.Seconds(1);
        // A car that finishes within this second has already written its result to the status
        // text, which must not be wiped.
        if (statusText != null && finishRows.Count == 0) statusText.Text = "";
    }

    public void LateStep()
    {
        if (!beginGame) return;
        if (!ranking.Tick(World, Clock.SceneTimeF)) return;
        var leader = ranking.carControllers.Length > 0 ? ranking.carControllers[0] : null;
        // A leader that has finished is not followed, so the camera keeps the target it had.
        if (_camera != null && leader != null && !leader.raceEnded) _camera.Target = leader.Object.GetBehaviour<CarController>();
        if (standingsText != null) standingsText.Text = Standings();
    }

    string Standings()
    {
        // Ranking compares one neighbouring pair per tick, so a new order shows gradually: five
        // cars need four ticks, over 0.4 s, for one pass.
        var lines = ranking.carControllers.Select((c, i) => $"{i + 1}. {c.Object.Name}{(c.raceEnded ? "  (finished)" : "")}");
        return string.Join("\n", lines.Concat(finishRows.Count > 0 ? new[] { "" }.Concat(finishRows) : Array.Empty<string>()));
    }

    /// <summary>The cars in the order the race record lists them as finished.</summary>
    public List<AICarController> Finishers =>
        (Communicator.Current(World)?.finishList ?? Array.Empty<string?>()).Where(t => t != null).Select(t => cars.First(c => c.Object.Tag == t)).ToList();

    /// <summary>
    /// All is true for an empty list, so the count keeps a race whose cars were never placed from
    /// reading as finished.
    /// </summary>
    public bool AllFinished => cars.Count == CarCount && cars.All(c => c.raceEnded);

    public void SetFinishValues(string name, string time, bool ai)
    {
        // The place is the row count before this one is added, plus one: with two rows present the
        // name gets 3.
        finishRows.Add(RaceTime.FinishRow(name + (finishRows.Count + 1), time));
        SetStatus(finishRows.Count == 1 ? "Winner " + time : $"{finishRows.Count} finished");
    }

    public void SetFinishValues(string name, string time) => finishRows.Add(RaceTime.FinishRow(name, time));
    public void LevelComplete() { }
    public void SetFinalText(string text) => finalText = text;
    public void ShowAd() { }
    public void UpdateHits(int hits) { }

    void SetStatus(string text)
    {
        if (statusText != null) statusText.Text = text;
        World.Log.Info("race test: " + text.Trim());
    }
}
