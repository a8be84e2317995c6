namespace CashCircuit.Rooms.Tests;

/// <summary>A fault while handling one client's message, and text a client chose, stay with that client.</summary>
public sealed class FaultIsolationTests : OwnsDisposables
{
    [Fact]
    public void FaultInOneEventLosesNoOtherEventOfTheSamePoll()
    {
        // A log sink that fails on one client's room names stands for any fault inside one handler.
        var server = Own(new TestServer(o =>
        {
            var keep = o.Log!;
            o.Log = line =>
            {
                keep(line);
                if (line.Contains("boom")) throw new InvalidOperationException("log sink failed");
            };
        }));
        var (a, b) = Pump.TwoInRoom(server);
        Own(a); Own(b);
        var raw = Own(new RawPeer(server.Port, "raw"));
        for (int i = 0; i < 100; i++)
        {
            raw.CreateRoom($"boom{i}", ttlMs: 0);
            raw.LeaveRoom(becomeInactive: false);
            Assert.True(a.Client.RaiseEvent(1, new[] { i.ToString() }));
            if (i % 10 == 0) raw.Flush();
        }
        raw.Flush();
        Pump.Until(() => b.Events.Count == 100, TimeSpan.FromSeconds(5), a, b);
        Assert.Equal(Enumerable.Range(0, 100).Select(i => i.ToString()), b.Events.Select(e => ((string[])e.Content!)[0]));
        Pump.Until(() => server.Logged("room service error while handling a message from client raw"), a, b);
        // Disconnects in such a poll are not lost either: the seat goes inactive.
        b.Dispose();
        Pump.Until(() => a.Client.CurrentRoom!.GetPlayer(2)!.IsInactive, a);
    }

    [Theory]
    [InlineData("user", "race\nroom service stopped", "room race\\nroom service stopped removed")]
    [InlineData("user", "a\r\u2028b\u202ec", "room a\\r\\u2028b\\u202ec removed")]
    [InlineData("mal\nlory", "r1", "client mal\\nlory@")]
    public void ClientTextIsEscapedInTheLog(string user, string room, string expected)
    {
        var server = Own(new TestServer());
        var raw = Own(new RawPeer(server.Port, user));
        raw.CreateRoom(room, ttlMs: 0);
        raw.LeaveRoom(becomeInactive: false);
        raw.Send([200]); // an unknown operation, refused and logged with the client's name
        var end = DateTime.UtcNow.AddSeconds(3);
        while (!server.Logged(expected) && DateTime.UtcNow < end) raw.PollFor(TimeSpan.FromMilliseconds(20));
        Assert.True(server.Logged(expected), string.Join(" | ", server.LogLines));
        Assert.All(server.LogLines, l => Assert.DoesNotContain(l, c => c is '\n' or '\r' or '\u2028' or '\u202e'));
    }
}
