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
    public static RoomConnection Of(World world) => Of(world, new RoomClientOptions());

    /// <summary>The world's connection, made on first use with these client options (the log is the world's).</summary>
    public static RoomConnection Of(World world, RoomClientOptions options)
    {
        var c = world.Services.TryGet<RoomConnection>();
        if (c != null) return c;
        options.Log ??= line => world.Log.Info("room client: " + line);
        c = new RoomConnection(world, new RoomClient(options));
        world.Services.Add(c);
        return c;
    }

    public void EarlyFrame(World world)
    {
        try { Client.Service(); }
        catch (Exception e) { world.Log.Error($"room service client failed: {e.Message}"); }
        HoldToWallClock(world);
    }

    /// <summary>
    /// How much faster than real time the game may run while connected. A car streams 20 states a
    /// second of the game's own time, and the room service cuts off a client that sends more than it
    /// takes in a second of its time; a headless run with a fixed frame time, never paced otherwise,
    /// would flood it within a second.
    /// </summary>
    public const double MaxSpeedUp = 4;
    readonly System.Diagnostics.Stopwatch _wall = new();
    double _gameTimeAtStart;

    void HoldToWallClock(World world)
    {
        if (!Client.IsConnected)
        {
            _wall.Reset();
            return;
        }
        double game = world.Clock.RealTime;
        if (!_wall.IsRunning)
        {
            _wall.Restart();
            _gameTimeAtStart = game;
            return;
        }
        double ahead = (game - _gameTimeAtStart) / MaxSpeedUp - _wall.Elapsed.TotalSeconds;
        if (ahead > 0.001) Thread.Sleep(TimeSpan.FromSeconds(Math.Min(ahead, 0.25)));
        // A slow stretch is not made up for in a burst.
        else if (ahead < -0.5) _gameTimeAtStart = game - (_wall.Elapsed.TotalSeconds - 0.5) * MaxSpeedUp;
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

    // Objects made here already have their scene object; this player's own ones come this way too
    // when the room gives them back after a rejoin.
    public void OnInstantiated(NetworkObject net)
    {
        if (net.Tag is SceneObject) return;
        TryMake(net);
    }

    public void OnDestroyed(NetworkObject net)
    {
        _dismissed.Remove(net.ViewId);
        if (net.Tag is SceneObject o && !o.IsDestroyed) _world.Destroy(o);
    }

    readonly HashSet<int> _dismissed = new();

    /// <summary>
    /// Makes the scene objects of the room's networked objects that have none in this scene: those
    /// announced while another scene was showing went with it. Objects put away with
    /// <see cref="Dismiss"/> stay away.
    /// </summary>
    public int RestoreMissing()
    {
        int made = 0;
        foreach (var net in Client.NetworkObjects.ToArray())
        {
            if (net.IsDestroyed || _dismissed.Contains(net.ViewId) || net.Tag is SceneObject { IsDestroyed: false }) continue;
            net.Tag = null;
            if (TryMake(net) != null) made++;
        }
        return made;
    }

    /// <summary>Takes away this client's copy of another player's networked object; the object lives on in the room.</summary>
    public void Dismiss(SceneObject shown)
    {
        var net = shown.GetBehaviour<NetworkTransformSync>()?.networkObject;
        if (net != null) _dismissed.Add(net.ViewId);
        _world.Destroy(shown);
    }

    /// <summary>The resources another player may have made here: networked cars and trigger cubes, nothing else of the game's.</summary>
    public static readonly string[] NetworkedResourcePrefixes = { Content.GameContent.PhotonVehicles, PhotonTriggerScript.ResourcePath };

    SceneObject? TryMake(NetworkObject net)
    {
        if (!net.IsMine && !NetworkedResourcePrefixes.Any(p => net.ResourcePath.StartsWith(p, StringComparison.Ordinal)))
        {
            _world.Log.Warn($"networked object {net.ViewId} of player {net.OwnerActorNumber} names a resource that is not a networked one; not made");
            return null;
        }
        try { return Make(net); }
        catch (ResourceNotFoundException e) { _world.Log.Warn($"networked object {net.ViewId} not made: {e.Message}"); return null; }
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
