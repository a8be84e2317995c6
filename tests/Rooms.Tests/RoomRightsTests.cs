/*
 * Sets up a server with two clients in one room and checks which writes to the room's properties
 * and flags take hold. The constructor builds that shared state; a test then writes through one
 * client and pumps both until the expected reports or values show up. Before asserting that
 * something did not happen, a test pumps another 100 ms, so a late message would still be caught.
 */
namespace CashCircuit.Rooms.Tests;

/// <summary>
/// Who may write a room's properties and flags: what the creator sets at creation never changes, the
/// master client adds a property once, every player may close the room, only the master opens or hides it.
/// </summary>
public sealed class RoomRightsTests : IDisposable
{
    readonly TestServer _server = new();
    readonly TestClient _master, _joiner;
    readonly TestClient[] _all;

    public RoomRightsTests()
    {
        _master = Pump.InLobby(_server, "master");
        _master.Client.CreateRoom(null, new RoomOptions
        {
            MaxPlayers = 2,
            CustomRoomProperties = new() { ["BetValue"] = 100, ["GameId"] = "25-12-2026 01:00:00", ["RaceType"] = 2 },
            CustomRoomPropertiesForLobby = ["BetValue"],
        });
        Pump.Until(() => _master.Client.InRoom, _master);
        _joiner = Pump.InLobby(_server, "joiner");
        _joiner.Client.JoinRoom(_master.Client.CurrentRoom!.Name);
        // Waits for both sides, since the joiner can be in the room before the master has heard of
        // player 2.
        Pump.Until(() => _joiner.Client.InRoom && _master.Saw("entered:2"), _master, _joiner);
        _all = [_master, _joiner];
    }

    TestClient Who(string name) => name == "master" ? _master : _joiner;

    /// <summary>
    /// BetValue and GameId were set at creation, so even the master is refused, also when it writes
    /// null. The levelId key is new, and there the joiner is refused for not being the master.
    /// </summary>
    [Theory]
    [InlineData("joiner", "BetValue", 10)]
    [InlineData("master", "BetValue", 10)]
    [InlineData("joiner", "GameId", "forged")]
    [InlineData("master", "GameId", null)]
    [InlineData("joiner", "levelId", 3)]
    public void RefusedPropertyWritesChangeNothingAnywhere(string writer, string key, object? value)
    {
        var w = Who(writer);
        w.Client.SetRoomProperties(new Dictionary<string, object?> { [key] = value });
        Pump.Until(() => w.Saw("failed:SetRoomProperties:NotAllowedHere"), _all);
        // The writer gets a property report along with the refusal, even for levelId, which the
        // room never held; the other client must get none.
        Pump.Until(() => w.Saw("roomprops:" + key), _all);
        Pump.For(TimeSpan.FromMilliseconds(100), _all);
        foreach (var x in _all)
        {
            var props = x.Client.CurrentRoom!.CustomProperties;
            Assert.Equal((100, "25-12-2026 01:00:00", 2), (props["BetValue"], props["GameId"], props["RaceType"]));
            Assert.False(props.ContainsKey("levelId"));
        }
        var other = w == _master ? _joiner : _master;
        Assert.DoesNotContain(other.Reports, r => r.StartsWith("roomprops:", StringComparison.Ordinal));
    }

    [Fact]
    public void TheMasterSetsTheTrackOnceAndEveryoneKeepsTheFirst()
    {
        _master.Client.SetRoomProperties(new Dictionary<string, object?> { ["levelId"] = 7 });
        Pump.Until(() => _joiner.Saw("roomprops:levelId"), _all);
        _master.Client.SetRoomProperties(new Dictionary<string, object?> { ["levelId"] = 12 });
        // The count reaches two on the master: one report for the accepted 7, one with the refused
        // 12.
        Pump.Until(() => _master.Saw("failed:SetRoomProperties:NotAllowedHere") && _master.Count("roomprops:levelId") == 2, _all);
        Pump.For(TimeSpan.FromMilliseconds(100), _all);
        Assert.All(_all, x => Assert.Equal(7, x.Client.CurrentRoom!.CustomProperties["levelId"]));
        // The other player heard of the track once, never of the refused change.
        Assert.Equal(1, _joiner.Count("roomprops:levelId"));
    }

    [Fact]
    public void AnyPlayerClosesTheRoomButOnlyTheMasterOpensOrHidesIt()
    {
        _joiner.Client.CurrentRoom!.IsOpen = false;
        Pump.Until(() => !_master.Client.CurrentRoom!.IsOpen, _all);

        _joiner.Client.CurrentRoom!.IsOpen = true;
        Pump.Until(() => _joiner.Saw("failed:SetRoomFlags:NotAllowedHere") && !_joiner.Client.CurrentRoom!.IsOpen, _all);
        _joiner.Client.CurrentRoom!.IsVisible = false;
        // Counts to two because the refused opening already left one such report, so Saw would be
        // satisfied before the hiding was answered.
        Pump.Until(() => _joiner.Count("failed:SetRoomFlags:NotAllowedHere") == 2 && _joiner.Client.CurrentRoom!.IsVisible, _all);
        Pump.For(TimeSpan.FromMilliseconds(100), _all);
        Assert.True(_master.Client.CurrentRoom!.IsVisible);
        Assert.False(_master.Client.CurrentRoom.IsOpen);

        _master.Client.CurrentRoom.IsOpen = true;
        Pump.Until(() => _joiner.Client.CurrentRoom!.IsOpen, _all);
    }

    public void Dispose()
    {
        foreach (var c in _all) c.Dispose();
        _server.Dispose();
    }
}
