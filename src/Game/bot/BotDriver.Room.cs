using System.Collections;
using System.Diagnostics;
using CashCircuit.Engine;
using CashCircuit.Game.Foundation;
using CashCircuit.Game.Multiplayer;
using CashCircuit.Rooms;

namespace CashCircuit.Game.Bot;

// The room: from joining it to the race scene, with a line for every change of who is in it.
public sealed partial class BotDriver
{
    IEnumerator WaitInRoom()
    {
        Begin("joining a room");
        var client = RoomConnection.Of(World).Client;
        yield return Until("joining a room", StepLimit, () => client.InRoom || InRace,
            () => client.State == ClientState.Disconnected ? $"the connection to the room service ended ({client.LastDisconnectCause})" : null);
        if (Failure != null) yield break;
        if (client.CurrentRoom is { } joined) Progress($"in room {joined.Name}: {joined.PlayerCount} of {joined.MaxPlayers} players");

        Begin("waiting for the race to start");
        string last = "";
        long start = Stopwatch.GetTimestamp();
        while (!InRace)
        {
            if (client.CurrentRoom is { } room)
            {
                var now = RoomLine(room);
                if (now != last) Progress("waiting page: " + now);
                last = now;
            }
            else if (client.State == ClientState.Disconnected)
            {
                Fail($"the connection to the room service ended before the race ({client.LastDisconnectCause})");
                yield break;
            }
            if (Stopwatch.GetElapsedTime(start) > options.WaitForOpponents)
            {
                var seats = client.CurrentRoom is { } r ? $"{r.PlayerCount} of {r.MaxPlayers} players in the room" : "not in a room";
                client.LeaveRoom();
                Fail($"no race started within {Seconds(options.WaitForOpponents)} ({seats})");
                yield break;
            }
            yield return null;
        }
        Progress("the race scene is loading");
    }

    bool InRace => World.Scenes.ActiveSceneName == SceneNames.MultiplayerLevel;

    /// <summary>Who is in the room and whether each is connected: "2/2: #1 asha (green), #2 ravi (red)".</summary>
    string RoomLine(Room room)
    {
        var lamps = WaitingPageLamps();
        var players = room.Players.Select((p, i) =>
            $"#{p.ActorNumber} {p.NickName} ({(i < lamps.Count && lamps[i] is { } lamp ? lamp : p.IsInactive ? "inactive" : "active")})");
        return $"{room.PlayerCount}/{room.MaxPlayers}: {string.Join(", ", players)}";
    }

    List<string?> WaitingPageLamps() => [];
}
