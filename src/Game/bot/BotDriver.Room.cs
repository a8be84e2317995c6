/*
 * Waits first for a room and then for the race scene, polling the room client and the connection
 * manager once per frame. The wait ends early on a match problem, a lost connection or the limit
 * for opponents, each reported through Fail. Log lines come from comparing the waiting page's text
 * with the previous one, and a full room also schedules a picture.
 */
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
        // The race scene counts as well, since the match may already have moved on when this
        // polls; CurrentRoom may then be null and the line below is left out.
        yield return Until("joining a room", StepLimit, () => client.InRoom || InRace,
            () => client.State == ClientState.Disconnected ? $"the connection to the room service ended ({client.LastDisconnectCause})" : null);
        if (Failure != null) yield break;
        if (client.CurrentRoom is { } joined) Progress($"in room {joined.Name}: {joined.PlayerCount} of {joined.MaxPlayers} players");

        Begin("waiting for the race to start");
        var manager = World.FindBehaviour<PhotonConnectionManager>()!;
        string last = "";
        long start = Stopwatch.GetTimestamp();
        while (!InRace)
        {
            // Checked ahead of the room, so a match problem ends the wait even while the bot still
            // has a seat.
            if (manager.MatchProblem.Length > 0)
            {
                Fail(manager.MatchProblem);
                yield break;
            }
            if (client.CurrentRoom is { } room)
            {
                var now = RoomLine(room, manager);
                // Lamps are part of the text, so a player turning from green to red gives a new
                // line although the count stays the same.
                if (now != last)
                {
                    Progress("waiting page: " + now);
                    // Half a second lets the changed page be drawn first. A change at 12.0 s sets
                    // the picture for 12.5 s; another at 12.3 s, with the room still full, moves
                    // it to 12.8 s.
                    if (room.PlayerCount == room.MaxPlayers) _fullRoomPicture = Clock.RealTime + 0.5;
                }
                last = now;
                if (Clock.RealTime >= _fullRoomPicture)
                {
                    _fullRoomPicture = double.MaxValue;
                    Picture("waiting-page");
                }
            }
            else if (client.State == ClientState.Disconnected)
            {
                // Having no room is tolerated in other client states, where polling goes on until
                // the limit; only a disconnected client ends the wait here.
                Fail($"the connection to the room service ended before the race ({client.LastDisconnectCause})");
                yield break;
            }
            if (Stopwatch.GetElapsedTime(start) > options.WaitForOpponents)
            {
                // Read before LeaveRoom, since leaving can clear the room this describes.
                var seats = client.CurrentRoom is { } r ? $"{r.PlayerCount} of {r.MaxPlayers} players in the room" : "not in a room";
                manager.LeaveRoom();
                Fail($"no race started within {Seconds(options.WaitForOpponents)} ({seats})");
                yield break;
            }
            yield return null;
        }
        Progress("the race scene is loading");
    }

    /// <summary>
    /// The real time at which the picture is due; the maximum value means none is scheduled.
    /// </summary>
    double _fullRoomPicture = double.MaxValue;

    bool InRace => World.Scenes.ActiveSceneName == SceneNames.MultiplayerLevel;

    /// <summary>
    /// The room as the waiting page shows it, each seat's name with its lamp:
    /// "2/3: Racer-1 (green), Racer-2 (red)". The count comes from the room (dropped players included).
    /// </summary>
    static string RoomLine(Room room, PhotonConnectionManager page)
    {
        var seats = new List<string>();
        for (int i = 0; i < page.playerNamePlaceholders.Length; i++)
        {
            // Vacant seats are left out, so fewer names than the room's count may be listed.
            if (page.playerNamePlaceholders[i] is not { } name || name.Text == PhotonConnectionManager.EmptyName) continue;
            var lamp = i < page.connectivityStatusPlaceholders.Length ? page.connectivityStatusPlaceholders[i] : null;
            seats.Add($"{name.Text} ({LampName(lamp?.Color)})");
        }
        return $"{room.PlayerCount}/{room.MaxPlayers}: {string.Join(", ", seats)}";
    }

    /// <summary>
    /// A missing lamp and a colour outside these three both give "no lamp".
    /// </summary>
    static string LampName(Color? c) =>
        c == PhotonConnectionManager.ActiveLamp ? "green" : c == PhotonConnectionManager.DroppedLamp ? "red" : c == PhotonConnectionManager.EmptyLamp ? "white" : "no lamp";
}
