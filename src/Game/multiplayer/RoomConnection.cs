using CashCircuit.Engine;
using CashCircuit.Rooms;

namespace CashCircuit.Game.Multiplayer;

/// <summary>
/// The game's one connection to the room service. It survives scene loads, pumps the client at the
/// start of every frame (so every report arrives on the main thread, between frames), loads scenes
/// for the service's scene-load operation, and makes the local copies of other players' networked
/// objects from their resource paths. The client writes to the world's log, and its time stamps for
/// other players' cars come from the world's clock (<see cref="WorldClock"/>).
/// </summary>
public sealed class RoomConnection : IFrameSystem, INetworkObjectListener, IDisposable
{
    readonly World _world;

    public RoomClient Client { get; }
    /// <summary>The room as the race's participants see it.</summary>
    public RaceRoom RaceRoom { get; }
    internal EngineLog Log => _world.Log;
    /// <summary>The networked object whose scene object is being made right now (its behaviours ask who owns it).</summary>
    internal NetworkObject? Making { get; private set; }

    RoomConnection(World world, RoomClient client)
    {
        _world = world;
        Client = client;
        RaceRoom = new RaceRoom(this);
        Client.LevelLoader = LoadLevel;
        Client.AddListener(this);
        world.AddSystem(this);
        world.Scenes.Loaded += _ => Client.IsMessageQueueRunning = true;
        world.Quitting += Dispose;
    }

    /// <summary>The world's connection, made on first use.</summary>
    public static RoomConnection Of(World world)
    {
        var c = world.Services.TryGet<RoomConnection>();
        if (c != null) return c;
        c = new RoomConnection(world, new RoomClient(new RoomClientOptions { Log = line => world.Log.Info("room client: " + line) }));
        world.Services.Add(c);
        return c;
    }

    public void EarlyFrame(World world)
    {
        try { Client.Service(); }
        catch (Exception e) { world.Log.Error($"room service client failed: {e.Message}"); }
    }

    // Room messages wait while the next scene is built, so none reaches a behaviour of the old scene.
    void LoadLevel(string scene)
    {
        Client.IsMessageQueueRunning = false;
        _world.Scenes.Load(scene);
    }

    /// <summary>Makes this player's networked object: the resource instantiated here and announced to the room.</summary>
    public SceneObject? Instantiate(string resourcePath, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, object?[]? data = null)
    {
        var net = Client.Instantiate(resourcePath, position, rotation, 0, data);
        if (net == null) return null;
        return Make(net);
    }

    public void OnInstantiated(NetworkObject net)
    {
        if (net.IsMine || net.Tag is SceneObject) return;
        try { Make(net); }
        catch (ResourceNotFoundException e) { _world.Log.Warn($"networked object {net.ViewId} not made: {e.Message}"); }
    }

    public void OnDestroyed(NetworkObject net)
    {
        if (net.Tag is SceneObject o) _world.Destroy(o);
    }

    SceneObject Make(NetworkObject net)
    {
        Making = net;
        try
        {
            var o = _world.Resources.Instantiate(net.ResourcePath, net.Position, net.Rotation);
            net.Tag = o;
            o.AddBehaviour<NetworkTransformSync>(s => s.networkObject = net);
            return o;
        }
        finally { Making = null; }
    }

    public void Dispose() => Client.Dispose();
}
