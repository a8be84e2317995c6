using System.Numerics;
using CashCircuit.Rooms.Protocol;

namespace CashCircuit.Rooms.Tests;

/// <summary>
/// Object states relayed on the state lanes, beside the thread that runs the rooms' rules: they reach exactly the
/// sender's room on every lane, follow the sender from room to room, wait for nothing the rules decide, and
/// count against the same budget as every other message.
/// </summary>
public sealed class StateLaneTests : OwnsDisposables
{
    readonly TestServer _server;

    public StateLaneTests()
    {
        _server = Own(new TestServer(o =>
        {
            o.StateLanes = 3;
            o.MessagesPerSecond = 100;
            o.MessageBurst = 100;
            o.MaxRefusalsBeforeDisconnect = 30;
        }));
    }

    /// <summary>A raw client that created (or joined) a room; its first object is <c>actor * 1000 + 1</c>.</summary>
    RawPeer Owner(string user, string room)
    {
        var raw = Own(new RawPeer(_server.Port, user));
        raw.CreateRoom(room);
        raw.WaitFor(ServerCode.JoinedRoom);
        return raw;
    }

    TestClient Listener(string user, string room)
    {
        var c = Own(Pump.InLobby(_server, user));
        c.Client.JoinRoom(room);
        Pump.Until(() => c.Client.InRoom, c);
        return c;
    }

    static byte[] State(int view, float x)
    {
        var w = new PacketWriter();
        w.WriteByte((byte)OpCode.State);
        w.WriteInt32(view);
        w.WriteRaw(new TransformState(x, new Vector3(x, 0, 0), Quaternion.Identity, Vector3.Zero).Encode());
        return w.ToArray();
    }

    static float X(TestClient c, int i) => TransformState.TryDecode(c.States[i].State, out var s) ? s.Position.X : float.NaN;

    [Fact]
    public void EachRoomHearsItsOwnCarsOnEveryLane()
    {
        // Rooms go to the lanes in turn, so four rooms cover all three lanes and share one.
        var owners = new RawPeer[4];
        var listeners = new TestClient[4];
        for (int i = 0; i < 4; i++)
        {
            owners[i] = Owner($"owner{i}", $"room{i}");
            listeners[i] = Listener($"listener{i}", $"room{i}");
            owners[i].Instantiate(1001, 1, null);
        }
        Pump.Until(() => listeners.All(l => l.Instantiated.Count == 1), listeners);
        for (int round = 1; round <= 5; round++)
        {
            for (int i = 0; i < 4; i++) owners[i].Send(State(1001, i * 100 + round), Channels.State);
            foreach (var o in owners) o.Flush();
            Pump.For(TimeSpan.FromMilliseconds(20), listeners);
        }
        Pump.Until(() => listeners.All(l => l.States.Count > 0 && X(l, l.States.Count - 1) % 100 == 5), listeners);
        for (int i = 0; i < 4; i++)
            for (int k = 0; k < listeners[i].States.Count; k++)
                Assert.InRange(X(listeners[i], k), i * 100 + 1, i * 100 + 5);
    }

    [Fact]
    public void AStateRightBehindItsObjectIsRelayedNotRefused()
    {
        var owner = Owner("owner", "room");
        var listener = Listener("listener", "room");
        // Each object and its first state leave in one datagram: the state reaches the lane before the rules
        // have recorded the object, so the lane must leave it to them rather than drop it.
        for (int k = 1; k <= 15; k++)
        {
            owner.Instantiate(1000 + k, 1, null);
            owner.Send(State(1000 + k, k), Channels.State);
            owner.Flush();
        }
        Pump.Until(() => listener.States.Count == 15, listener);
        Assert.Equal(Enumerable.Range(1, 15).Select(k => (float)k), Enumerable.Range(0, 15).Select(i => X(listener, i)).Order());
        Assert.False(_server.Logged("it does not own"));
    }

    [Fact]
    public void AfterLeavingNoStateReachesTheOldRoomAndTheStreamFollowsIntoTheNext()
    {
        var mover = Owner("mover", "first");
        var old = Listener("old", "first");
        mover.Instantiate(1001, 1, null);
        Pump.Until(() => old.Instantiated.Count == 1, old);
        mover.Send(State(1001, 1), Channels.State);
        Pump.Until(() => old.States.Count == 1, old);

        mover.LeaveRoom(becomeInactive: false);
        mover.WaitFor(ServerCode.LeftRoom);
        // Its old object number is now nobody's: a state for it must go nowhere.
        for (int i = 0; i < 5; i++) mover.Send(State(1001, 2), Channels.State);
        mover.Flush();

        // A room on another lane: the mover is its second player.
        var host = Owner("host", "second");
        var next = Listener("next", "second");
        mover.JoinRoom("second");
        mover.WaitFor(ServerCode.JoinedRoom);
        mover.Instantiate(3001, 3, null);
        Pump.Until(() => next.Instantiated.Count == 1, next);
        mover.Send(State(3001, 3), Channels.State);
        mover.Flush();
        Pump.Until(() => next.States.Count == 1, next, old);
        Assert.Equal(3, X(next, 0));
        Pump.For(TimeSpan.FromMilliseconds(100), old, next);
        Assert.Single(old.States);
        Assert.Contains(host.Collect(TimeSpan.FromMilliseconds(50)), m => m[0] is (byte)ServerCode.State or (byte)ServerCode.States);
    }

    [Fact]
    public void StreamingOverTheBudgetIsCutOffLikeAnyOtherFlood()
    {
        var flooder = Owner("flooder", "room");
        var listener = Listener("listener", "room");
        flooder.Instantiate(1001, 1, null);
        Pump.Until(() => listener.Instantiated.Count == 1, listener);
        for (int i = 0; i < 400; i++) flooder.Send(State(1001, i), Channels.State);
        flooder.Flush();
        var end = DateTime.UtcNow.AddSeconds(5);
        while (!flooder.Disconnected && DateTime.UtcNow < end) flooder.PollFor(TimeSpan.FromMilliseconds(20));
        Assert.True(flooder.Disconnected);
        Assert.Equal(RejectReason.Flooding, flooder.Reason);
        Assert.True(_server.Logged("sent too many messages"));
        Pump.For(TimeSpan.FromMilliseconds(200), listener);
        // The budget got through (100 at once, a few more as it refilled), not the flood. States may come in
        // batches, so count the states, not the datagrams.
        Assert.InRange(listener.States.Count, 1, 250);
    }
}
