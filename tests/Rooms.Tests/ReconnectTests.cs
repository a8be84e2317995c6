/*
 * Follows a player's seat through leaving, lost connections, expiry and return, and checks how a
 * client reports the end of its connection. Most tests start from TwoInRoom, where a is actor 1
 * and master and b is actor 2, and choose a time-to-live that either outlasts the test or runs out
 * during it. Network loss is made with a CuttableProxy between b and the server, or by not pumping
 * b at all. What the others see is read from a's reports, such as playerleft:2:inactive.
 */
using CashCircuit.TestPorts;
using System.Numerics;

namespace CashCircuit.Rooms.Tests;

/// <summary>Inactive players, time-to-live, rejoining and the client-side timeout.</summary>
public sealed class ReconnectTests : IDisposable
{
    readonly TestServer _server = new();
    readonly List<TestClient> _clients = [];

    /// <summary>
    /// A port other than the server's own sends the client through a proxy. Connect only starts the
    /// attempt, so the wait for the lobby is what makes the client usable.
    /// </summary>
    TestClient InLobby(string user, int? port = null)
    {
        var c = new TestClient(user);
        _clients.Add(c);
        Assert.True(c.Connect(port ?? _server.Port));
        Pump.Until(() => c.Client.InLobby, c);
        return c;
    }

    (TestClient A, TestClient B) TwoInRoom(int ttlMs, int? portOfB = null)
    {
        var a = InLobby("a");
        a.Client.CreateRoom(null, new RoomOptions { MaxPlayers = 2, PlayerTtlMs = ttlMs, PublishUserId = true });
        Pump.Until(() => a.Client.InRoom, a);
        var b = InLobby("b", portOfB);
        b.Client.JoinRoom(a.Client.CurrentRoom!.Name);
        // Also waits until a has seen actor 2 enter; otherwise a test could act on b's seat before
        // a knows of it.
        Pump.Until(() => b.Client.InRoom && a.Saw("entered:2"), a, b);
        return (a, b);
    }

    [Fact]
    public void LeavingKeepsAnInactiveSeatThatRejoiningTakesBack()
    {
        var (a, b) = TwoInRoom(ttlMs: 5000);
        b.Client.SetLocalPlayerProperties(new Dictionary<string, object?> { ["PlayerCarId"] = 3 });
        var car = b.Client.Instantiate("PhotonVehicles/Falcon", Vector3.One, Quaternion.Identity)!;
        // The property and the car must have reached a through the server before b leaves, or
        // there would be nothing to restore on rejoining.
        Pump.Until(() => a.Instantiated.Count == 1 && a.Saw("playerprops:2"), a, b);
        var room = a.Client.CurrentRoom!.Name;

        b.Client.LeaveRoom();
        Pump.Until(() => a.Saw("playerleft:2:inactive") && b.Saw("left"), a, b);
        // This reference is kept on purpose: after the rejoin the same object must turn active
        // again, not be replaced by a new player.
        var seat = a.Client.CurrentRoom!.GetPlayer(2)!;
        Assert.True(seat.IsInactive);
        Assert.Equal(2, a.Client.CurrentRoom.PlayerCount);
        Assert.Single(a.Client.NetworkObjects); // the inactive player's car stays

        // A full room with an inactive seat takes no newcomer.
        var c = InLobby("c");
        c.Client.JoinRoom(room);
        Pump.Until(() => c.Saw("joinfailed:RoomFull"), c);

        // A started match closes its room; its own players may still come back.
        a.Client.CurrentRoom.IsOpen = false;
        // b has to be back in the lobby before it can ask to rejoin.
        Pump.Until(() => b.Client.InLobby, a, b);
        Assert.True(b.Client.RejoinRoom(room));
        // The first entered:2 came from the original join, so the return is recognised by the
        // second one.
        Pump.Until(() => b.Client.InRoom && a.Count("entered:2") == 2, a, b);
        Assert.False(seat.IsInactive);
        Assert.Equal(2, b.Client.LocalPlayer!.ActorNumber);
        Assert.Equal(3, b.Client.LocalPlayer.CustomProperties["PlayerCarId"]);
        // The own car comes back to its owner as its own.
        Pump.Until(() => b.Instantiated.Any(o => o.ViewId == car.ViewId && o.IsMine), b);
        // The rejoined client must not hand out the ViewId of the car it got back, or two objects
        // would share one id.
        var next = b.Client.Instantiate("PhotonVehicles/Other", Vector3.Zero, Quaternion.Identity)!;
        Assert.NotEqual(car.ViewId, next.ViewId);
        // Two in total, the first car and the new one: the rejoin did not create the first car a
        // second time on a.
        Pump.Until(() => a.Instantiated.Count == 2, a, b);
    }

    [Fact]
    public void SeatExpiresAfterTheTimeToLiveAndTheEmptyRoomIsRemoved()
    {
        var (a, b) = TwoInRoom(ttlMs: 300);
        var room = a.Client.CurrentRoom!.Name;
        var car = b.Client.Instantiate("PhotonVehicles/Falcon", Vector3.One, Quaternion.Identity)!;
        Pump.Until(() => a.Instantiated.Count == 1, a, b);
        b.Client.LeaveRoom();
        // The 300 ms time-to-live splits leaving into two stages, first inactive and then gone.
        // The car is destroyed with the second.
        Pump.Until(() => a.Saw("playerleft:2:inactive"), a, b);
        Pump.Until(() => a.Saw("playerleft:2:gone") && a.Saw($"destroyed:{car.ViewId}"), a, b);
        Assert.Null(a.Client.CurrentRoom!.GetPlayer(2));
        b.Client.RejoinRoom(room);
        // The room still exists because a is in it, so the refusal concerns the missing seat. Once
        // the room is gone too, the answer below is RoomNotFound.
        Pump.Until(() => b.Saw("joinfailed:NotInactive"), b);

        a.Client.LeaveRoom();
        Pump.Until(() => a.Saw("left"), a);
        // The last seat is inactive until its time-to-live runs out; then the room is gone.
        Pump.Until(() => _server.Server.RoomCount == 0, a, b);
        a.Client.RejoinRoom(room);
        Pump.Until(() => a.Saw("joinfailed:RoomNotFound"), a);
    }

    [Fact]
    public void MasterMovesOffAnInactiveMasterAndBackOnlyByActorOrder()
    {
        var (a, b) = TwoInRoom(ttlMs: 5000);
        a.Client.LeaveRoom();
        // Only b is active now, so the master role passes to it although actor 1 still holds a
        // seat.
        Pump.Until(() => b.Client.IsMasterClient, a, b);
        Pump.Until(() => a.Client.InLobby, a);
        a.Client.RejoinRoom(b.Client.CurrentRoom!.Name);
        // Actor 1 is active again and is the lowest, so it is the master again.
        Pump.Until(() => a.Client.InRoom && a.Client.IsMasterClient && b.Saw("master:1"), a, b);
        Assert.False(b.Client.IsMasterClient);
    }

    [Fact]
    public void LostNetworkGivesClientTimeoutAndReconnectAndRejoinRestoresTheSeat()
    {
        using var proxy = new CuttableProxy(_server.Port);
        var (a, b) = TwoInRoom(ttlMs: 10_000, portOfB: proxy.Port);
        var room = b.Client.CurrentRoom!.Name;

        proxy.Cut = true;
        // Five seconds are allowed because the client notices the silence only when its own
        // timeout runs out.
        Pump.Until(() => b.Cause != null, TimeSpan.FromSeconds(5), a, b);
        Assert.Equal(DisconnectCause.ClientTimeout, b.Cause);
        // Order matters here: the loss is reported before the disconnect.
        Assert.Equal(["lost:ClientTimeout", "disconnected:ClientTimeout"], b.Reports.TakeLast(2));
        Assert.Equal(ClientState.Disconnected, b.Client.State);
        Assert.Null(b.Client.CurrentRoom);
        // The room itself is cleared, but its name survives the disconnect, so the client still
        // knows where to return.
        Assert.Equal(room, b.Client.LastRoomName);
        Pump.Until(() => a.Saw("playerleft:2:inactive"), TimeSpan.FromSeconds(5), a, b);

        proxy.Cut = false;
        // Needs no room name or port from the caller. It goes through the proxy again, which is
        // why the cut is lifted first.
        Assert.True(b.Client.ReconnectAndRejoin());
        Pump.Until(() => b.Client.InRoom, a, b);
        Assert.Equal(2, b.Client.LocalPlayer!.ActorNumber);
        Pump.Until(() => !a.Client.CurrentRoom!.GetPlayer(2)!.IsInactive, a, b);
    }

    [Fact]
    public void AClientThatStoodStillPastTheServersTimeoutReportsATimeoutAndCanRejoin()
    {
        // A stopped process: its socket is not served at all while it stands still, longer than the
        // server waits (1 s here) and shorter than the client does.
        var a = InLobby("a");
        a.Client.CreateRoom(null, new RoomOptions { MaxPlayers = 2, PlayerTtlMs = 10_000, PublishUserId = true });
        Pump.Until(() => a.Client.InRoom, a);
        var b = new TestClient("b", new RoomClientOptions { DisconnectTimeout = TimeSpan.FromSeconds(10), ManualNetworkUpdates = true });
        _clients.Add(b);
        Assert.True(b.Connect(_server.Port));
        Pump.Until(() => b.Client.InLobby, b);
        b.Client.JoinRoom(a.Client.CurrentRoom!.Name);
        Pump.Until(() => b.Client.InRoom && a.Saw("entered:2"), a, b);

        // Only a is pumped. b was created with manual network updates, so its socket is left
        // unserved until the server gives up on it and a sees the seat go inactive.
        Pump.Until(() => a.Saw("playerleft:2:inactive"), TimeSpan.FromSeconds(5), a);
        Pump.Until(() => b.Cause != null, TimeSpan.FromSeconds(5), b);
        // b was never told by the server in time and its own limit of 10 seconds has not passed,
        // yet the cause must still read as a timeout.
        Assert.Equal(DisconnectCause.ClientTimeout, b.Cause);
        Assert.True(b.Client.ReconnectAndRejoin());
        Pump.Until(() => b.Client.InRoom, a, b);
        Assert.Equal(2, b.Client.LocalPlayer!.ActorNumber);
    }

    [Fact]
    public void RejoinBeforeTheServerNoticedTheDropTakesOverTheSeat()
    {
        using var proxy = new CuttableProxy(_server.Port);
        var (a, b) = TwoInRoom(ttlMs: 10_000, portOfB: proxy.Port);
        var room = b.Client.CurrentRoom!.Name;
        proxy.Cut = true;
        Pump.Until(() => b.Cause == DisconnectCause.ClientTimeout, TimeSpan.FromSeconds(5), b);
        // Reconnect straight to the server: the old connection may still look alive there.
        var again = new TestClient("b");
        _clients.Add(again);
        again.Connect(_server.Port);
        Pump.Until(() => again.Client.InLobby, again);
        // RejoinRoom must succeed whether the server has already marked the seat inactive or still
        // holds the old connection. Actor 2 and a count of 2 show that the seat was taken over,
        // not doubled.
        again.Client.RejoinRoom(room);
        Pump.Until(() => again.Client.InRoom, a, again);
        Assert.Equal(2, again.Client.LocalPlayer!.ActorNumber);
        Assert.Equal(2, a.Client.CurrentRoom!.PlayerCount);
    }

    [Fact]
    public void ServerShutdownIsReportedAsSuch()
    {
        var a = InLobby("a");
        _server.Server.Stop();
        Pump.Until(() => a.Cause != null, a);
        Assert.Equal(DisconnectCause.ServerShutdown, a.Cause);
        // The reason is also part of the lost report, not just of the final cause.
        Assert.Contains("lost:ServerShutdown", a.Reports);
    }

    [Fact]
    public void UnreachableServerIsReportedAsConnectFailure()
    {
        // Read before stopping, so the client is aimed at a port that was just in use and now has
        // no listener.
        var port = _server.Port;
        _server.Server.Stop();
        var c = new TestClient("c");
        _clients.Add(c);
        Assert.True(c.Connect(port));
        Pump.Until(() => c.Cause != null, TimeSpan.FromSeconds(15), c);
        // Either cause is accepted, since a dead port may be noticed through an error or only
        // through silence. The first report must be a failed connect, never a lost connection.
        Assert.Contains(c.Cause, new DisconnectCause?[] { DisconnectCause.ExceptionOnConnect, DisconnectCause.ClientTimeout });
        Assert.DoesNotContain("connected", c.Reports);
        Assert.StartsWith("connectfailed:", c.Reports[0]);
    }

    public void Dispose()
    {
        // Clients go first, while the server is still there to take their disconnects.
        foreach (var c in _clients) c.Dispose();
        _server.Dispose();
    }
}
