/*
 * Has three clients share one room and checks what each of them sees when one of them acts. The
 * constructor lets them join one after another, so `_a` is actor 1 and master, `_b` actor 2 and
 * `_c` actor 3, numbers the tests use directly. A test acts through one client, pumps all of them
 * until the effect shows, and compares the copies. Checks that something did not arrive come after
 * a further stretch of pumping. A fourth client made with `Join` is not in `_all`, so the test
 * must pump and dispose it itself.
 */
using System.Numerics;

namespace CashCircuit.Rooms.Tests;

/// <summary>Three players in one room: properties, events, master client, networked objects and state streams.</summary>
public sealed class InRoomTests : IDisposable
{
    readonly TestServer _server = new();
    readonly TestClient _a, _b, _c;
    readonly TestClient[] _all;

    public InRoomTests()
    {
        _a = Pump.InLobby(_server, "a");
        // With a time to live of zero a player who drops is removed at once and holds no inactive
        // seat; the master client test counts on that.
        _a.Client.CreateRoom(null, new RoomOptions { MaxPlayers = 5, PlayerTtlMs = 0, PublishUserId = true });
        Pump.Until(() => _a.Client.InRoom, _a);
        _b = Join("b");
        _c = Join("c");
        // Must be filled before the wait below, which pumps all three so that the earlier two
        // learn of the last.
        _all = [_a, _b, _c];
        Pump.Until(() => _a.Client.CurrentRoom!.PlayerCount == 3 && _b.Client.CurrentRoom!.PlayerCount == 3, _all);
    }

    /// <summary>
    /// Services the new client alone; what the others are told about it waits until they are pumped
    /// next.
    /// </summary>
    TestClient Join(string user)
    {
        var c = Pump.InLobby(_server, user);
        c.Client.JoinRoom(_a.Client.CurrentRoom!.Name);
        Pump.Until(() => c.Client.InRoom, c);
        return c;
    }

    [Fact]
    public void EventsReachExactlyTheOthersWithTheSenderAttached()
    {
        Assert.True(_b.Client.RaiseEvent(3, new[] { "Ravi", "00:1:15" }));
        Assert.True(_b.Client.RaiseEvent(8, new[] { "Ravi", "00:1:20" }));
        Pump.Until(() => _a.Events.Count == 2 && _c.Events.Count == 2, _all);
        // The extra time would expose an echo to the sender or a duplicate, which the wait above
        // could miss.
        Pump.For(TimeSpan.FromMilliseconds(100), _all);
        Assert.Empty(_b.Events);
        foreach (var receiver in new[] { _a, _c })
        {
            Assert.Equal([3, 8], receiver.Events.Select(e => (int)e.Code));
            Assert.All(receiver.Events, e => Assert.Equal(2, e.Sender));
            Assert.Equal(new[] { "Ravi", "00:1:15" }, receiver.Events[0].Content);
        }
    }

    [Fact]
    public void EventsAreNotCachedForLaterJoiners()
    {
        _a.Client.RaiseEvent(2, new[] { "LoadedAndReady" });
        // Once `_b` has the event, the server has handled it, so the event is surely older than
        // the join that follows.
        Pump.Until(() => _b.Events.Count == 1, _all);
        var d = Join("d");
        Pump.For(TimeSpan.FromMilliseconds(150), d);
        Assert.Empty(d.Events);
        d.Dispose();
    }

    [Fact]
    public void RoomAndOwnPlayerPropertiesReachEveryone()
    {
        _a.Client.SetRoomProperties(new Dictionary<string, object?> { ["levelId"] = 7 });
        _c.Client.SetLocalPlayerProperties(new Dictionary<string, object?> { ["PlayerCarId"] = 4, ["PlayerCarColor"] = 99, ["PlayerImageId"] = "iVBORw0KGgo=" });
        // `_all` includes the two clients that made the changes, so each must get a report of its
        // own change too.
        Pump.Until(() => _all.All(x => x.Saw("roomprops:levelId") && x.Saw("playerprops:3")), _all);
        foreach (var x in _all)
        {
            Assert.Equal(7, x.Client.CurrentRoom!.CustomProperties["levelId"]);
            Assert.Equal(4, x.Client.CurrentRoom.GetPlayer(3)!.CustomProperties["PlayerCarId"]);
        }
        // Late joiners see the current state of everything.
        var d = Join("d");
        // Nothing is pumped after `Join` returns, so the properties must be there as soon as the
        // client is in the room.
        Assert.Equal(7, d.Client.CurrentRoom!.CustomProperties["levelId"]);
        Assert.Equal(99, d.Client.CurrentRoom!.GetPlayer(3)!.CustomProperties["PlayerCarColor"]);
        Assert.Equal(["a", "b", "c", "d"], d.Client.CurrentRoom.Players.Select(p => p.NickName));
        d.Dispose();
    }

    [Fact]
    public void MasterPassesToTheLowestActiveActorWhenTheMasterLeavesOrDrops()
    {
        Assert.True(_a.Client.IsMasterClient);
        Assert.Equal(1, _c.Client.CurrentRoom!.MasterClientId);
        _a.Client.LeaveRoom(becomeInactive: false);
        // Actor 2 is the lowest number left after actor 1 has gone.
        Pump.Until(() => _b.Client.IsMasterClient && _c.Saw("master:2"), _all);
        Assert.False(_c.Client.IsMasterClient);
        Assert.Equal(2, _c.Client.CurrentRoom!.MasterClientId);

        _b.Client.Disconnect();
        Pump.Until(() => _c.Client.IsMasterClient && _b.Cause != null, _all);
        Assert.Equal(DisconnectCause.DisconnectByClientLogic, _b.Cause);
        // A disconnect the client asked for must not be reported as a lost connection.
        Assert.DoesNotContain(_b.Reports, r => r.StartsWith("lost:"));
        Assert.Equal(["c"], _c.Client.CurrentRoom!.Players.Select(p => p.NickName));
    }

    [Fact]
    public void InstantiatedObjectsReachOthersAndLateJoinersAndGoWithTheirOwner()
    {
        var car = _b.Client.Instantiate("PhotonVehicles/Falcon", new Vector3(1, 2, 3), Quaternion.CreateFromYawPitchRoll(1, 0, 0), 0, [99]);
        Assert.NotNull(car);
        Assert.True(car.IsMine);
        // The owner gets the callback for its own object too, so `_b` is expected to have one
        // entry as well.
        Pump.Until(() => _a.Instantiated.Count == 1 && _c.Instantiated.Count == 1 && _b.Instantiated.Count == 1, _all);
        var copy = _a.Instantiated[0];
        Assert.Equal((car.ViewId, 2, false, "PhotonVehicles/Falcon"), (copy.ViewId, copy.OwnerActorNumber, copy.IsMine, copy.ResourcePath));
        Assert.Equal(new Vector3(1, 2, 3), copy.Position);
        Assert.Equal(new object?[] { 99 }, copy.InstantiationData);

        var d = Join("d");
        // The object was created before this client joined, so the server has to hand it over
        // without `_b` doing anything.
        Pump.Until(() => d.Instantiated.Count == 1, d);
        Assert.Equal(car.ViewId, d.Instantiated[0].ViewId);

        _b.Client.LeaveRoom(becomeInactive: false);
        // The late joiner is named here because `_all` does not contain it.
        Pump.Until(() => _a.Saw($"destroyed:{car.ViewId}") && d.Saw($"destroyed:{car.ViewId}"), _a, _b, _c, d);
        Assert.Empty(_a.Client.NetworkObjects);
        d.Dispose();
    }

    [Fact]
    public void StateStreamsGoFromTheOwnerToTheOthersOnly()
    {
        var car = _a.Client.Instantiate("PhotonVehicles/Falcon", Vector3.Zero, Quaternion.Identity)!;
        // States are recorded from the moment a copy exists, so both receivers need theirs before
        // the stream begins.
        Pump.Until(() => _b.Instantiated.Count == 1 && _c.Instantiated.Count == 1, _all);
        var sender = new TransformSender();
        int sent = 0;
        for (int i = 0; i < 10; i++)
        {
            // The sender is given the time as an argument, 0.05 s further for each step, while the
            // loop really waits about 10 ms. The car moves one unit a step, up to X = 9 in the
            // last one, which is the value `HasNewest` looks for.
            if (sender.Update(car, i * 0.05, new Vector3(i, 0, 0), Quaternion.Identity, Vector3.UnitX * 20)) sent++;
            Pump.For(TimeSpan.FromMilliseconds(10), _all);
        }
        Assert.Equal(10, sent);
        // The stream is unreliable and sequenced: wait for the newest state to arrive everywhere
        // (stale ones are dropped), then check that nearly all of them came.
        static bool HasNewest(TestClient p) =>
            p.States.Count > 0 && TransformState.TryDecode(p.States[^1].State, out var s) && s.Position.X == 9;
        Pump.Until(() => HasNewest(_b) && HasNewest(_c), _all);
        // Two of the ten states may be lost on the way.
        Assert.True(_b.States.Count >= 8 && _c.States.Count >= 8, $"{_b.States.Count} and {_c.States.Count} states arrived");
        Assert.Empty(_a.States);
        // A copy cannot stream for an object it does not own.
        Assert.False(_b.Instantiated[0].SendState(new byte[4]));
    }

    [Fact]
    public void TransformSyncCarriesACarFromItsOwnerToAnotherClient()
    {
        var car = _a.Client.Instantiate("PhotonVehicles/Falcon", Vector3.Zero, Quaternion.Identity)!;
        Pump.Until(() => _b.Instantiated.Count == 1, _all);
        using var owner = new TransformSync(car);
        using var remote = new TransformSync(_b.Instantiated[0]);
        // No state has arrived yet, so there is nothing to show.
        Assert.Null(remote.Sample());
        var start = DateTime.UtcNow;
        float x = 0;
        while (DateTime.UtcNow - start < TimeSpan.FromMilliseconds(600))
        {
            // Position follows the real clock at 10 units a second, in line with the velocity sent
            // along, and ends near 6 after 600 ms.
            x = (float)(DateTime.UtcNow - start).TotalSeconds * 10;
            owner.Update(new Vector3(x, 0, 0), Quaternion.Identity, new Vector3(10, 0, 0));
            Pump.For(TimeSpan.FromMilliseconds(8), _all);
        }
        // The shown car may trail by up to 2.5 units, which is 250 ms at this speed, and must not
        // be ahead of the owner. With the owner at 6 it has to lie between 3.5 and 6.
        var shown = remote.Sample();
        Assert.NotNull(shown);
        // About 100 ms behind the owner at 10 m/s, plus travel time.
        Assert.InRange(shown.Value.Position.X, x - 2.5f, x);
        Assert.InRange(remote.Interpolator.BufferedCount, 5, 32);
    }

    [Fact]
    public void OwnerCanDestroyItsObjectButNobodyElseCan()
    {
        var car = _a.Client.Instantiate("PhotonVehicles/Falcon", Vector3.Zero, Quaternion.Identity)!;
        Pump.Until(() => _b.Instantiated.Count == 1, _all);
        // Tried before the owner destroys the car, so that the refusal is due to ownership and not
        // to an object that is already gone.
        Assert.False(_b.Client.Destroy(_b.Instantiated[0]));
        Assert.True(_a.Client.Destroy(car));
        Pump.Until(() => _b.Saw($"destroyed:{car.ViewId}") && _c.Saw($"destroyed:{car.ViewId}"), _all);
        Assert.True(_b.Instantiated[0].IsDestroyed);
    }

    [Fact]
    public void PausedQueueHoldsReportsUntilResumedAndLoadLevelUsesTheGamesLoader()
    {
        string? loaded = null;
        _b.Client.LevelLoader = name => loaded = name;
        // Hands the name to the loader and pauses this client's message queue until the test turns
        // it on again.
        _b.Client.LoadLevel("MultiplayerLevel");
        Assert.Equal("MultiplayerLevel", loaded);
        Assert.False(_b.Client.IsMessageQueueRunning);

        _a.Client.RaiseEvent(2, new[] { "LoadedAndReady" });
        _a.Client.RaiseEvent(1, new[] { "Begin" });
        // `_c` having both events shows that they went through the server; `_b` is then serviced a
        // while longer and must still report nothing.
        Pump.Until(() => _c.Events.Count == 2, _all);
        Pump.For(TimeSpan.FromMilliseconds(100), _all);
        Assert.Empty(_b.Events);

        _b.Client.IsMessageQueueRunning = true;
        // A single call must deliver both held events in the order they were sent.
        _b.Client.Service();
        Assert.Equal([2, 1], _b.Events.Select(e => (int)e.Code));
        // `_c` was given no LevelLoader, so loading a level has to throw.
        Assert.Throws<InvalidOperationException>(() => _c.Client.LoadLevel("x"));
    }

    public void Dispose()
    {
        // Disposes the clients while the server is still running, and the server last.
        foreach (var c in _all) c.Dispose();
        _server.Dispose();
    }
}
