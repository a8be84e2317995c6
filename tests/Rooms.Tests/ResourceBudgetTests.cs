using CashCircuit.Rooms.Protocol;

namespace CashCircuit.Rooms.Tests;

/// <summary>What one user can make the server keep: a byte budget counted by decoded size, and caps on objects and rooms.</summary>
public sealed class ResourceBudgetTests : OwnsDisposables
{
    public static TheoryData<string, Action<RawPeer, int>, Func<TestClient, int>, int> Hoards() => new()
    {
        // what, one attempt, what the room keeps of them (as a late joiner sees it), most that may be kept
        // Each wire byte of a null becomes an 8-byte slot: 2000 nulls are 16 KB kept, so four fit in 64 KB.
        { "objects of nulls", (raw, i) => raw.Instantiate(1001 + i, 1, new object?[2000]), Objects, 4 },
        { "small objects", (raw, i) => raw.Instantiate(1001 + i, 1, [i]), Objects, 16 },
        { "large player properties", (raw, i) => raw.SetPlayerProperties(1, new() { [$"k{i}"] = new string('p', 10_000) }), PlayerKeys, 3 },
    };

    static int Objects(TestClient c) => c.Instantiated.Count;
    static int PlayerKeys(TestClient c) => c.Client.CurrentRoom!.GetPlayer(1)!.CustomProperties.Count;

    [Theory]
    [MemberData(nameof(Hoards))]
    public void OneUserCannotMakeTheServerKeepMoreThanItsBudget(string what, Action<RawPeer, int> attempt, Func<TestClient, int> kept, int most)
    {
        var server = Own(new TestServer());
        var raw = Own(new RawPeer(server.Port, "hoarder"));
        raw.CreateRoom("hoard", ttlMs: 30000);
        raw.WaitFor(ServerCode.JoinedRoom);
        for (int i = 0; i < 24; i++) attempt(raw, i);
        raw.Flush();
        raw.PollFor(TimeSpan.FromMilliseconds(400));
        var late = Own(Pump.InLobby(server, "late"));
        late.Client.JoinRoom("hoard");
        Pump.Until(() => late.Client.InRoom, late);
        Pump.For(TimeSpan.FromMilliseconds(100), late);
        Assert.InRange(kept(late), most - 1, most);
        Assert.True(kept(late) > 0, what);
    }

    [Fact]
    public void BudgetComesBackWhenWhatItPaidForGoes()
    {
        var server = Own(new TestServer());
        var raw = Own(new RawPeer(server.Port, "hoarder"));
        int Kept(string room)
        {
            var late = Own(Pump.InLobby(server, $"late-{room}"));
            late.Client.JoinRoom(room);
            Pump.Until(() => late.Client.InRoom, late);
            Pump.For(TimeSpan.FromMilliseconds(100), late);
            int n = late.Instantiated.Count;
            late.Client.LeaveRoom(becomeInactive: false);
            Pump.Until(() => late.Saw("left"), late);
            return n;
        }
        var kept = new List<int>();
        foreach (var room in new[] { "first", "second" })
        {
            raw.CreateRoom(room, ttlMs: 0);
            raw.WaitFor(ServerCode.JoinedRoom);
            for (int i = 0; i < 8; i++) raw.Instantiate(1001 + i, 1, new object?[2000]);
            raw.Flush();
            raw.PollFor(TimeSpan.FromMilliseconds(300));
            kept.Add(Kept(room));
            // Leaving for good takes the room and its objects, and their cost off the budget.
            raw.LeaveRoom(becomeInactive: false);
            raw.WaitFor(ServerCode.LeftRoom);
        }
        Assert.InRange(kept[0], 3, 4);
        Assert.Equal(kept[0], kept[1]);
    }

    [Fact]
    public void RoomWhosePropertiesDecodeBeyondTheBudgetIsNotCreated()
    {
        var server = Own(new TestServer());
        var raw = Own(new RawPeer(server.Port, "hoarder"));
        // 15,000 wire bytes of nulls would be 120 KB kept.
        raw.CreateRoom("hoard", properties: new() { ["junk"] = new object?[15_000] });
        var r = new PacketReader(raw.WaitFor(ServerCode.OperationFailed));
        Assert.Equal((OpCode.CreateRoom, ErrorCode.InvalidRequest), ((OpCode)r.ReadByte(), (ErrorCode)r.ReadInt16()));
        Assert.Equal(0, server.Server.RoomCount);
    }

    [Fact]
    public void UserHoldsSeatsInAFewRoomsAndANewOneGivesUpTheOldest()
    {
        var server = Own(new TestServer(o => o.MaxRoomsPerUser = 4));
        var raw = Own(new RawPeer(server.Port, "maker"));
        for (int i = 0; i < 6; i++)
        {
            raw.CreateRoom($"r{i}", ttlMs: 30000);
            raw.WaitFor(ServerCode.JoinedRoom);
            raw.LeaveRoom(becomeInactive: true);
            raw.WaitFor(ServerCode.LeftRoom);
        }
        Assert.Equal(4, server.Server.RoomCount);
        var other = Own(Pump.InLobby(server, "other"));
        other.Client.JoinRoom("r1");
        Pump.Until(() => other.Saw("joinfailed:RoomNotFound"), other);
        other.Client.JoinRoom("r5");
        Pump.Until(() => other.Client.InRoom, other);
        // The maker's seat there is still its own to take back.
        raw.JoinRoom("r5", rejoin: true);
        raw.WaitFor(ServerCode.JoinedRoom);
    }
}
