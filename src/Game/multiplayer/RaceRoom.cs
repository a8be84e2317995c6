using CashCircuit.Engine;
using CashCircuit.Game.Race;
using CashCircuit.Rooms;

namespace CashCircuit.Game.Multiplayer;

/// <summary>
/// The room as the race's participants see it, over the world's <see cref="RoomConnection"/>: who
/// owns a networked car, its owner's name and instantiation data, and the race events of the room.
/// A multiplayer race scene puts it among its services (<see cref="InstallForScene"/>); events
/// reach the handlers on the main thread, between frames, as the connection pumps the client.
/// </summary>
public sealed class RaceRoom : IRaceRoom, IRoomEventListener
{
    readonly RoomConnection _connection;
    readonly List<IRaceEventHandler> _handlers = new();

    internal RaceRoom(RoomConnection connection)
    {
        _connection = connection;
        connection.Client.AddListener(this);
    }

    RoomClient Client => _connection.Client;

    /// <summary>Makes the world's race room the race participants of the scene now loaded find.</summary>
    public static RaceRoom InstallForScene(World world)
    {
        var room = RoomConnection.Of(world).RaceRoom;
        world.Services.AddForScene<IRaceRoom>(room);
        return room;
    }

    public string LocalNickName => Client.LocalPlayer?.NickName is { Length: > 0 } n ? n : Client.NickName;

    /// <summary>The networked object a car shows; also while the car is being made, before its sync is attached.</summary>
    public NetworkObject? NetworkObjectOf(SceneObject car) =>
        car.GetBehaviour<NetworkTransformSync>()?.networkObject ?? _connection.Making;

    public bool IsMine(SceneObject car) => NetworkObjectOf(car)?.IsMine ?? false;

    public string OwnerNickName(SceneObject car) =>
        NetworkObjectOf(car) is { } net ? NickNameOf(net.OwnerActorNumber) ?? "" : "";

    public string? NickNameOf(int actorNumber) =>
        Client.CurrentRoom?.GetPlayer(actorNumber) is { HasLeft: false } player ? player.NickName : null;

    public object?[]? InstantiationData(SceneObject car) => NetworkObjectOf(car)?.InstantiationData;

    public bool RaiseEvent(byte eventCode, object?[] content)
    {
        // Race payloads are arrays of texts, and go on the wire as such: the room service's referee reads them so.
        object payload = content.All(c => c is string) ? content.Cast<string>().ToArray() : content;
        try { return Client.RaiseEvent(eventCode, payload); }
        catch (ArgumentException e)
        {
            _connection.Log.Warn($"race event {eventCode} not sent: {e.Message}");
            return false;
        }
    }

    public void AddEventHandler(IRaceEventHandler handler)
    {
        if (!_handlers.Contains(handler)) _handlers.Add(handler);
    }

    public void RemoveEventHandler(IRaceEventHandler handler) => _handlers.Remove(handler);

    public int HandlerCount => _handlers.Count;

    public void OnEvent(RoomEvent roomEvent)
    {
        // A handler may remove itself (its car destroyed) while the event is handed round.
        foreach (var h in _handlers.ToArray())
        {
            try { h.OnEvent(roomEvent.Code, roomEvent.Content, roomEvent.Sender); }
            catch (Exception e) { _connection.Log.Error($"race event {roomEvent.Code} handler {h.GetType().Name} failed: {e}"); }
        }
    }
}
