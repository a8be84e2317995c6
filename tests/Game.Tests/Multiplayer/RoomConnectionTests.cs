using System.Numerics;
using CashCircuit.Engine;
using CashCircuit.Game.Multiplayer;
using CashCircuit.Rooms;

namespace CashCircuit.Game.Tests.Multiplayer;

/// <summary>Two headless game worlds meet in a room of a real room server on loopback.</summary>
public sealed class RoomConnectionTests : IDisposable
{
    static readonly byte[] Secret = "a test secret of thirty-two bytes!"u8.ToArray();
    readonly RoomServer _server = new(new RoomServerOptions { Port = 0, TicketSecret = Secret });

    public RoomConnectionTests() => _server.Start();
    public void Dispose() => _server.Dispose();

    static World NewPlayer(out RoomConnection connection)
    {
        var w = new World();
        w.Resources.RegisterTemplate("PhotonVehicles/TestCar", world =>
        {
            var car = world.CreateObject("TestCar");
            car.AddBehaviour<RigidBody>(b => b.UseGravity = false);
            car.AddBehaviour<BoxCollider>();
            return car;
        });
        connection = RoomConnection.Of(w);
        return w;
    }

    static void RunUntil(Func<bool> done, params World[] worlds)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!done() && DateTime.UtcNow < until)
        {
            foreach (var w in worlds) w.RunFrame(0.02f);
            Thread.Sleep(5);
        }
        Assert.True(done(), "timed out");
    }

    [Fact]
    public void Another_players_car_appears_here_and_follows_its_owner_smoothly()
    {
        var a = NewPlayer(out var ca);
        var b = NewPlayer(out var cb);
        var expires = DateTimeOffset.UtcNow.AddMinutes(5);
        Assert.True(ca.Client.Connect("127.0.0.1", _server.Port, "1.0", RoomTicket.Sign(Secret, "1", "Asha", expires)));
        Assert.True(cb.Client.Connect("127.0.0.1", _server.Port, "1.0", RoomTicket.Sign(Secret, "2", "Bala", expires)));
        RunUntil(() => ca.Client.InLobby && cb.Client.InLobby, a, b);

        ca.Client.CreateRoom("race-1", new RoomOptions { MaxPlayers = 2 });
        RunUntil(() => ca.Client.InRoom, a, b);
        cb.Client.JoinRoom("race-1");
        RunUntil(() => cb.Client.InRoom, a, b);

        var mine = ca.Instantiate("PhotonVehicles/TestCar", new Vector3(0, 0, 0), Quaternion.Identity)!;
        Assert.True(mine.GetBehaviour<NetworkTransformSync>()!.IsMine);
        RunUntil(() => b.Find("TestCar") != null, a, b);
        var copy = b.Find("TestCar")!;
        Assert.False(copy.GetBehaviour<NetworkTransformSync>()!.IsMine);
        Assert.True(copy.GetBehaviour<RigidBody>()!.IsKinematic); // the owner's physics rules it

        mine.Position = new Vector3(10, 0, 25);
        RunUntil(() => Vector3.Distance(copy.Position, new Vector3(10, 0, 25)) < 0.5f, a, b);

        ca.Client.Destroy(ca.Client.NetworkObjects.First(o => o.IsMine));
        RunUntil(() => b.Find("TestCar") == null, a, b);
    }

    [Fact]
    public void The_service_scene_load_loads_the_scene_here()
    {
        var a = NewPlayer(out var ca);
        a.Scenes.Register("MultiplayerLevel", w => w.CreateObject("race"));
        ca.Client.LoadLevel("MultiplayerLevel");
        Assert.False(ca.Client.IsMessageQueueRunning); // room messages wait while the scene is built
        a.RunFrame(0.02f);
        Assert.Equal("MultiplayerLevel", a.Scenes.ActiveSceneName);
        Assert.True(ca.Client.IsMessageQueueRunning);
    }
}
