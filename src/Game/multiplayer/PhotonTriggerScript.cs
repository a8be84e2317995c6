using System.Collections;
using System.Numerics;
using CashCircuit.Engine;
using CashCircuit.Game.Race;

namespace CashCircuit.Game.Multiplayer;

/// <summary>
/// A networked trigger cube: a first-past-the-post marker owned by one player. Each client keeps
/// only its own cube once the scene has settled (2 seconds); when this player's car enters it, the
/// client says so on the status text and tells the others (event 0), whose cubes then stop
/// reacting and show who was first.
/// </summary>
public sealed class PhotonTriggerScript : Behaviour, IStarted, IEnabled, IDisabled, ITriggerEntered, IRaceEventHandler
{
    public const byte FirstThroughEvent = 0;
    public const string ResourcePath = "PhotonTriggers/FinishCube";
    /// <summary>How long other players' cubes stay after they start.</summary>
    public const float SettleSeconds = 2f;

    public PhotonLevelController? levelController;
    /// <summary>The cube's networked identity: whether it belongs to this client.</summary>
    public NetworkTransformSync? photonView;
    public BoxCollider? trigger;

    public bool Fired => trigger == null || !trigger.Enabled;

    IRaceRoom? Room => World.Services.TryGet<IRaceRoom>();
    bool IsMine => photonView?.IsMine ?? Room?.IsMine(Object) ?? false;

    public void OnStart()
    {
        levelController ??= World.FindBehaviour<PhotonLevelController>();
        photonView ??= GetBehaviour<NetworkTransformSync>();
        trigger ??= GetBehaviour<BoxCollider>();
        StartRoutine(CheckAndDestroyOtherCubes());
    }

    public void OnEnabled() => Room?.AddEventHandler(this);

    public void OnDisabled() => Room?.RemoveEventHandler(this);

    public IEnumerator CheckAndDestroyOtherCubes()
    {
        yield return Wait.Seconds(SettleSeconds);
        if (IsMine) yield break;
        // The room keeps the other player's cube; only this client's copy goes.
        if (World.Services.TryGet<RoomConnection>() is { } connection) connection.Dismiss(Object);
        else World.Destroy(Object);
    }

    public void OnTriggerEntered(Collider other)
    {
        if (Fired) return;
        var root = other.Object.Root;
        var car = root.GetBehaviour<NetworkTransformSync>();
        if (car?.networkObject == null || !car.IsMine) return;
        if (trigger != null) trigger.Enabled = false;
        levelController?.SetTestText("You have won the race");
        SendEventCallToOthers();
    }

    /// <summary>Event 0 with this player's nick name, to everyone else in the room.</summary>
    public void SendEventCallToOthers()
    {
        var room = Room;
        room?.RaiseEvent(FirstThroughEvent, new object?[] { room.LocalNickName });
    }

    public void OnEvent(byte eventCode, object? content, int senderId)
    {
        if (eventCode != FirstThroughEvent) return;
        if (trigger != null) trigger.Enabled = false;
        if (content is not object?[] { Length: > 0 } texts || texts[0] is not string name) return;
        // The name shown is the sender's own in the room, whatever the payload claims.
        name = Room?.NickNameOf(senderId) ?? name;
        levelController?.SetTestText(name + " Has Won the Race");
    }

    /// <summary>The cube as a resource: a trigger across the road, without anything to see.</summary>
    public static SceneObject Build(World world)
    {
        var cube = world.CreateObject("FinishCube");
        var box = cube.AddBehaviour<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(Content.TrackBuilder.BarrierOffset * 2, 6f, 3f); });
        cube.AddBehaviour<PhotonTriggerScript>(t => t.trigger = box);
        return cube;
    }
}
