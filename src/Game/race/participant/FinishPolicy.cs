using CashCircuit.Engine;
using CashCircuit.Game.Foundation;

namespace CashCircuit.Game.Race;

/// <summary>
/// What a car does when it finishes, by its kind, chosen once when the car starts: the player's
/// car of a career race, a computer car, the local player's own car in a cash race, or the copy of
/// another player's car. The own networked car also answers the other players' finish reports.
/// </summary>
public abstract class FinishPolicy
{
    protected readonly AICarController car;
    protected FinishPolicy(AICarController car) => this.car = car;

    protected ProfileStore Store => car.World.Service<ProfileStore>();

    /// <summary>The policy for the car's kind as it is now.</summary>
    public static FinishPolicy For(AICarController car) => car switch
    {
        { isAi: true } => new ComputerCarFinish(car),
        { isSinglePlayer: true } => new PlayerCarFinish(car),
        { isMine: true } => new OwnNetworkCarFinish(car),
        _ => new OtherPlayersCarFinish(car),
    };

    /// <summary>The car met the finish rule (before its tag goes into the finish list).</summary>
    public abstract void Finished();

    /// <summary>The car crossed the finish line after its race had ended (another player won).</summary>
    public virtual void CrossedAfterRaceEnded() { }

    /// <summary>A race event from another client.</summary>
    public virtual void OnEvent(byte eventCode, object? content, int senderId) { }

    protected void StopCar()
    {
        if (car.carScript == null) return;
        car.carScript.InputEnabled = false;
        car.carScript.ApplyAllBrakes();
    }
}

/// <summary>The player's car of a career race: stops, completes the level, writes its row (with coins) and counts the finish.</summary>
public sealed class PlayerCarFinish(AICarController car) : FinishPolicy(car)
{
    public override void Finished()
    {
        StopCar();
        car.raceEnded = true;
        var controller = car.sLevelController;
        controller?.LevelComplete();
        controller?.SetFinalText(" You Have Finished the Race");
        controller?.SetFinishValues(Store.Get(StoreKeys.NickName), RaceTime.Format(car.Clock.SceneTimeF - car.aiStartTime));
        Store.Add(StoreKeys.PlayerWins, 1);
        Store.Save();
    }

    // After the time ran out the car is stopped already; a later crossing only marks it done.
    public override void CrossedAfterRaceEnded()
    {
        if (car.localDone) return;
        StopCar();
        car.localDone = true;
    }
}

/// <summary>A computer car: writes a row under its racing name and keeps driving, never recorded again.</summary>
public sealed class ComputerCarFinish(AICarController car) : FinishPolicy(car)
{
    public override void Finished()
    {
        car.sLevelController?.SetFinishValues(string.IsNullOrEmpty(car.racingName) ? "Player " : car.racingName, RaceTime.Format(car.Clock.SceneTimeF - car.aiStartTime), true);
        car.raceEnded = true;
    }
}

/// <summary>Another player's car: its race is over here; its row comes by that player's event.</summary>
public sealed class OtherPlayersCarFinish(AICarController car) : FinishPolicy(car)
{
    public override void Finished() => car.raceEnded = true;
}

/// <summary>
/// The local player's own car in a cash race: first across the line as far as this client knows,
/// it tells the others it won; crossing after another's win it tells them it finished. It writes
/// the rows the other players' events report.
/// </summary>
public sealed class OwnNetworkCarFinish(AICarController car) : FinishPolicy(car)
{
    IRaceRoom? Room => car.World.Services.TryGet<IRaceRoom>();
    IMultiplayerRaceController? Controller => car.pLevelController;
    string RaceTimeNow => Controller?.GetRaceTime() ?? RaceTime.Format(0);
    string LocalNickName => Room?.LocalNickName is { Length: > 0 } n ? n : Store.Get(StoreKeys.NickName);

    public override void Finished()
    {
        StopCar();
        SendEventCallToOthers();
        Controller?.LevelComplete(true);
        car.raceEnded = true;
        Controller?.SetFinalText(" You Have Won the Race");
        car.localDone = true;
        Store.Add(StoreKeys.MultiplayerWins, 1);
        Store.Save();
    }

    public override void CrossedAfterRaceEnded()
    {
        if (car.localDone) return;
        StopCar();
        car.localDone = true;
        SendAfterCompletion();
    }

    /// <summary>The winner tells the others (event 3) and writes its own row.</summary>
    public void SendEventCallToOthers()
    {
        string name = LocalNickName, time = RaceTimeNow;
        Room?.RaiseEvent(RaceEventCodes.Won, new object?[] { name, time });
        Controller?.SetFinishValues(name, time);
        car.localDone = true;
    }

    /// <summary>A finisher after another's win tells the others (event 8), writes its row and completes the level as lost.</summary>
    public void SendAfterCompletion()
    {
        string name = LocalNickName, time = RaceTimeNow;
        Room?.RaiseEvent(RaceEventCodes.FinishedAfterWin, new object?[] { name, time });
        Controller?.SetFinishValues(name, time);
        Controller?.LevelComplete(false);
    }

    public override void OnEvent(byte eventCode, object? content, int senderId)
    {
        if (eventCode is not (RaceEventCodes.Won or RaceEventCodes.FinishedAfterWin)) return;
        if (!TryReadTexts(content, out var texts) || texts.Length < 2 || !RaceTime.IsRaceTime(texts[1])) return;
        // The name shown is the sender's own name in the room, so no player can finish in another's name.
        string name = texts[0];
        if (Room is { } room)
        {
            if (room.NickNameOf(senderId) is not { } senderName)
            {
                car.World.Log.Warn($"race event {eventCode} from actor {senderId}, who is not in the room, ignored");
                return;
            }
            name = senderName;
        }
        if (eventCode == RaceEventCodes.Won)
        {
            Controller?.SetFinalText(name + " Has Won the Race");
            car.raceEnded = true;
        }
        Controller?.SetFinishValues(name, texts[1]);
    }

    static bool TryReadTexts(object? content, out string[] texts)
    {
        switch (content)
        {
            case string[] s: texts = s; return true;
            case object?[] a when a.All(x => x is string):
                texts = a.Cast<string>().ToArray(); return true;
            default: texts = Array.Empty<string>(); return false;
        }
    }
}
