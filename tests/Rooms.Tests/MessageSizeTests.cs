using CashCircuit.Rooms.Protocol;

namespace CashCircuit.Rooms.Tests;

/// <summary>What the transport carries: nothing over the limit is reassembled, the largest allowed message passes, big replies arrive whole.</summary>
public sealed class MessageSizeTests : OwnsDisposables
{
    readonly TestServer _server = new();
    [Theory]
    [InlineData(20 * 1024)]
    [InlineData(1024 * 1024)]
    public void MessageOverTheLimitIsDroppedByTheTransportUnread(int size)
    {
        var (a, b) = Pump.TwoInRoom(_server);
        Own(a); Own(b);
        var raw = Own(new RawPeer(_server.Port, "raw"));
        var big = new byte[size];
        big[0] = (byte)OpCode.RaiseEvent;
        var sent = DateTime.UtcNow;
        raw.Send(big);
        raw.PollFor(TimeSpan.FromMilliseconds(800));
        // Reassembled, it would have reached the size check and its refusal note.
        Assert.False(_server.Logged("a message of"));
        // The transport's own notes on the dropped fragments reach the log at most once a second, not the
        // console. The notes of one message come at once, so another case's note may have used that second:
        // a few more messages a second apart get one through.
        int Notes() => _server.LogLines.Count(l => l.StartsWith("transport "));
        for (int attempt = 0; attempt < 8 && Notes() == 0; attempt++)
        {
            raw.PollFor(TimeSpan.FromMilliseconds(1100));
            if (Notes() == 0) raw.Send(big);
        }
        raw.PollFor(TimeSpan.FromMilliseconds(200));
        Assert.False(_server.Logged("a message of"));
        Assert.InRange(Notes(), 1, 2 + (int)(DateTime.UtcNow - sent).TotalSeconds);
        Pump.StillServed(a, b);
    }

    [Fact]
    public void LargestAllowedEventIsRelayed()
    {
        var (a, b) = Pump.TwoInRoom(_server);
        Own(a); Own(b);
        var text = new string('x', MessageLimits.MaxMessageBytes - 16);
        Assert.True(a.Client.RaiseEvent(4, new[] { text }));
        Pump.Until(() => b.Events.Count == 1, a, b);
        Assert.Equal(text, ((string[])b.Events[0].Content!)[0]);
    }

    [Fact]
    public void ClientDoesNotSendWhatTheServiceWouldDrop()
    {
        var (a, b) = Pump.TwoInRoom(_server);
        Own(a); Own(b);
        Assert.False(a.Client.RaiseEvent(4, new[] { new string('x', MessageLimits.MaxMessageBytes + 1) }));
        Pump.StillServed(a, b);
    }

    [Fact]
    public void FullRoomOfPicturesReachesTheLastJoinerWhole()
    {
        // Five players with a 32 x 32 picture each make a snapshot larger than one message may be.
        var pictures = Enumerable.Range(0, 5).Select(i => Convert.ToBase64String(RandomBytes(4300, i))).ToArray();
        var players = new List<TestClient>();
        string? room = null;
        for (int i = 0; i < 5; i++)
        {
            var c = Own(Pump.InLobby(_server, $"p{i}"));
            players.Add(c);
            if (room == null) c.Client.CreateRoom(null, new RoomOptions { MaxPlayers = 5, PlayerTtlMs = 30000 });
            else c.Client.JoinRoom(room);
            Pump.Until(() => c.Client.InRoom, [.. players]);
            room ??= c.Client.CurrentRoom!.Name;
            Assert.True(c.Client.SetLocalPlayerProperties(new Dictionary<string, object?> { ["PlayerImageId"] = pictures[i] }));
            Pump.Until(() => c.Client.LocalPlayer!.CustomProperties.ContainsKey("PlayerImageId"), [.. players]);
        }
        // A sixth client rejoining is not needed: the fifth got the four pictures in its snapshot.
        var last = players[^1];
        for (int i = 0; i < 4; i++)
            Assert.Equal(pictures[i], last.Client.CurrentRoom!.GetPlayer(i + 1)!.CustomProperties["PlayerImageId"]);
        Pump.StillServed(players[0], last);
    }

    static byte[] RandomBytes(int n, int seed)
    {
        var bytes = new byte[n];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    public override void Dispose()
    {
        base.Dispose();
        _server.Dispose();
    }
}
