using System.Globalization;
using System.Numerics;
using CashCircuit.Engine;
using CashCircuit.Engine.UI;
using CashCircuit.Game.Content;
using CashCircuit.Vehicles;
using CashCircuit.Game.Scenes;
using CashCircuit.Game.Foundation;

namespace CashCircuit.Game.Race;

/// <summary>
/// The race behaviour on every car. Its fields and operations are what the scene and the race
/// controllers see; the work goes to small parts it owns: the course rules
/// (<see cref="CourseProgress"/>), the own car's race screen (<see cref="RaceScreenBinding"/>),
/// hits and health (<see cref="CarDamage"/>) and what the car does when it finishes, chosen once
/// from its kind (<see cref="FinishPolicy"/>).
/// </summary>
public sealed class AICarController : Behaviour, ICreated, IEnabled, IDisabled, IStarted, ILateStep,
    ITriggerEntered, ICollisionEntered, ICollisionExited, IRaceEventHandler
{
    public const string NamePlateObjectName = ObjectNames.NamePlate;
    public const string NameAboveObjectName = ObjectNames.NameAboveVehicle;
    /// <summary>The race screen's canvas object, switched off when the car breaks.</summary>
    public const string RaceScreenObjectName = ObjectNames.RaceScreen;
    public const int HitLayer = CarDamage.HitLayer;

    public Communicator? stats;
    public SceneObject? pathNodeArray;
    public int currentTarget, lastTarget, lap = 1;
    public CarController? carScript;
    public float distanceBeforeNode = 50f;
    public bool isWrong;
    public UiImage? wrongWayIndicator;
    public bool isMine;
    public bool raceEnded;
    public int maxPlayers = 2;
    public bool isSinglePlayer;
    public RigidBody? carRigidBody;
    public bool carIsBroken;
    public UiText? carDamageText, hitsValueText;
    public UiSlider? damageSlider, nosSlider;
    internal float topSpeed = 200f;
    public MeshRenderer? minimapPointer;
    public float lastCollisionTime;
    public SceneObject? minimapCamera;
    public SceneObject? temp;
    public bool isAi;
    public float aiStartTime;
    public IMultiplayerRaceController? pLevelController;
    public ISinglePlayerRaceController? sLevelController;
    public bool localDone;
    public Color blueColor = Color.FromFloats(1f, 0f, 0.01f, 0.909f), redColor = Color.FromFloats(1f, 0f, 0.01f, 0.909f);
    public UiImage? nitrousFill;
    /// <summary>A computer car's name in this race, on its plates and its finish row (set by the race controller).</summary>
    public string racingName = "";
    public SceneObject? nosWave;
    internal UiText? speedText;
    public int units;
    public bool canVibrate = true;
    public TextLabel3D? namePlateText, nameAboveVehicleText;
    public Vector3 tempPosition, tempEulerangles = new(70, 0, 0);

    /// <summary>The car's full top speed in km/h as the vehicle package gave it at the start.</summary>
    public float TopSpeed => topSpeed;
    /// <summary>The local player's own car (not a computer car).</summary>
    public bool IsOwnCar => isMine && !isAi;
    public int NodeCount => pathNodeArray?.ChildCount ?? 0;

    bool _progressRestored;
    RaceScreenBinding? _screen;
    CarDamage? _damage;
    FinishPolicy? _finish;

    RaceScreenBinding Screen => _screen ??= new RaceScreenBinding(this);
    CarDamage Damage => _damage ??= new CarDamage(this, Screen);
    /// <summary>What this car does at the finish; chosen from its kind when it starts.</summary>
    public FinishPolicy Finish => _finish ??= FinishPolicy.For(this);
    ProfileStore Store => World.Service<ProfileStore>();
    IRaceRoom? Room => World.Services.TryGet<IRaceRoom>();
    IRaceController? Controller => (IRaceController?)sLevelController ?? pLevelController;
    float Now => Clock.SceneTimeF;

    public void OnCreated()
    {
        pathNodeArray = World.Find(ObjectNames.PathNodes);
        if (pathNodeArray == null || pathNodeArray.ChildCount == 0)
            World.Log.Error($"'{Object.Name}': the scene has no PathnodeArray with nodes; the car cannot race");
    }

    public void OnEnabled()
    {
        if (isSinglePlayer) return;
        var room = Room;
        room?.AddEventHandler(this);
        isMine = room?.IsMine(Object) ?? false;
        pLevelController ??= World.FindBehaviour<IMultiplayerRaceController>();
        if (!isMine)
        {
            // Another player drives this copy; the local keys and buttons must not.
            if (GetBehaviour<PlayerDrivingControls>() is { } controls) controls.Enabled = false;
            PaintFromInstantiationData(room);
            return;
        }
        SetRequiredObjects();
        FollowWithRaceCamera();
        if (pLevelController is { startRaceSent: true } pc)
        {
            if (carScript != null) carScript.InputEnabled = true;
            currentTarget = pc.LocalCurrentTarget;
            lastTarget = pc.localLastTarget;
            Object.Position = pc.myLastPosition;
            _progressRestored = true;
        }
        if (pLevelController != null) pLevelController.localCarController = this;
    }

    public void OnDisabled()
    {
        if (isSinglePlayer) return;
        Room?.RemoveEventHandler(this);
        if (temp != null && !temp.IsDestroyed && temp.Parent == Object) temp.SetParent(null);
    }

    public void OnStart()
    {
        // The room places a car it makes again at its start position after it is enabled; the car
        // given back after a rejoin goes where it was once it is placed.
        if (_progressRestored && pLevelController != null)
        {
            Object.Position = pLevelController.myLastPosition;
            Object.Rotation = pLevelController.myLastRotation;
            GetBehaviour<RigidBody>()?.WakeUp();
        }
        stats = Communicator.GetInstance(World);
        // A car re-created during a race keeps the progress it was given back; resetting its last
        // node here would leave it unable to finish the lap it is on.
        if (!_progressRestored) lastTarget = currentTarget;
        carScript = GetBehaviour<CarController>();
        carRigidBody = GetBehaviour<RigidBody>();
        if (carScript != null) topSpeed = carScript.MaxSpeedKmh;

        if (isSinglePlayer) isMine = true;
        else
        {
            isMine = Room?.IsMine(Object) ?? false;
            pLevelController ??= World.FindBehaviour<IMultiplayerRaceController>();
        }

        if (!isMine || isAi)
        {
            SetMarkerColor(Color.FromFloats(1, 0, 0, 0.75f));
            aiStartTime = Now;
        }
        if (IsOwnCar)
        {
            Screen.AttachDirectionMarker();
            SetRequiredObjects();
            SetMarkerColor(Color.FromFloats(0, 0, 1, 0.75f));
            ResetPlayerHealthAttributes();
            // A car re-created after a rejoin is the same game, not another one.
            if (!isSinglePlayer && !_progressRestored)
            {
                Store.Add(StoreKeys.MultiplayerGamesPlayed, 1);
                Store.Save();
            }
        }
        if (isSinglePlayer) sLevelController = World.FindBehaviour<ISinglePlayerRaceController>();
        _finish ??= FinishPolicy.For(this);
        if (isAi) ConnectComputerDriver();
        if (!isAi)
        {
            BindNameTexts();
            if (isSinglePlayer)
            {
                if (nameAboveVehicleText != null) nameAboveVehicleText.Object.SetActive(false);
                if (namePlateText != null) namePlateText.Text = Store.Get(StoreKeys.NickName);
            }
            else SetPlayerName(Room?.OwnerNickName(Object) ?? "");
        }
    }

    /// <summary>Gives the car's computer driver the course to follow when its resource did not.</summary>
    void ConnectComputerDriver()
    {
        var driver = GetBehaviour<ComputerDriver>();
        if (driver == null || driver.Path != null || driver.PathNode != null) return;
        var line = pathNodeArray?.GetBehaviourInParent<TrackInfo>()?.DrivingLine;
        if (line is { Count: > 2 }) driver.Path = line;
        else if (NodeCount > 0) driver.Path = Enumerable.Range(0, NodeCount).Select(NodePosition).ToArray();
    }

    // ---------- race screen ----------

    /// <summary>Binds the race screen of the scene to this car.</summary>
    public void SetRequiredObjects() => Screen.Bind(Store);

    /// <summary>Shows the stored health and scales the car's top speed by it.</summary>
    public void ResetPlayerHealthAttributes() => Damage.ResetPlayerHealthAttributes(Store);

    public void SetPlayerName(string name)
    {
        if (nameAboveVehicleText == null)
        {
            if (isAi) return;
            BindNameTexts();
            if (nameAboveVehicleText != null) nameAboveVehicleText.Text = name;
        }
        else nameAboveVehicleText.Text = IsOwnCar ? "" : name;
        if (namePlateText != null) namePlateText.Text = name;
    }

    public void HideTopPlayerName()
    {
        if (nameAboveVehicleText != null) nameAboveVehicleText.Text = "";
    }

    void BindNameTexts()
    {
        foreach (var label in Object.GetBehavioursInChildren<TextLabel3D>(includeInactive: true))
        {
            if (label.Object.Name == NamePlateObjectName) namePlateText = label;
            else nameAboveVehicleText = label;
        }
    }

    public void LateStep()
    {
        if (IsOwnCar) Screen.Update(stats);
        ApplyProgressRule();
    }

    /// <summary>The speed text for a unit: 0 km/h, 1 miles per hour; null for any other unit.</summary>
    public static string? SpeedText(int unit, float speedKmh) => RaceScreenBinding.SpeedText(unit, speedKmh);

    public void ManageMinimapCamera() => Screen.ManageMinimapCamera();

    public void CheckIfWrongDirection() => Screen.CheckIfWrongDirection();

    /// <summary>The wrong-way sign shows while the next node lies 140 to 220 degrees from the car's heading.</summary>
    public static bool IsWrongWayYaw(float relativeYawDegrees) => RaceScreenBinding.IsWrongWayYaw(relativeYawDegrees);

    // ---------- progress ----------

    public Vector3 NodePosition(int index) => pathNodeArray!.GetChild(index).Position;

    /// <summary>Straight-line distance from the car to the node it is heading for.</summary>
    public float DistanceToTarget() =>
        NodeCount == 0 ? float.MaxValue : Vector3.Distance(Object.Position, NodePosition(Math.Clamp(currentTarget, 0, NodeCount - 1)));

    void ApplyProgressRule()
    {
        int n = NodeCount;
        if (n == 0) return;
        currentTarget = CourseProgress.ValidTarget(currentTarget, n);
        CourseProgress.Advance(ref currentTarget, ref lastTarget, n, Vector3.Distance(Object.Position, NodePosition(currentTarget)), distanceBeforeNode);
    }

    /// <summary>Puts the car back at the node it reached last (only from the fourth node on).</summary>
    public void ResetCarToLastTarget()
    {
        if (!CourseProgress.MayResetToLastTarget(currentTarget, NodeCount)) return;
        var node = pathNodeArray!.GetChild(Math.Clamp(lastTarget, 0, NodeCount - 1));
        Object.Position = node.Position;
        Object.Rotation = node.Rotation;
        carRigidBody?.WakeUp();
    }

    // ---------- triggers and finish ----------

    public void OnTriggerEntered(Collider other)
    {
        string tag = other.Object.Tag;
        if (tag == ObjectNames.Tags.OutOfBounds && isMine) ResetCarToLastTarget();
        if (tag != ObjectNames.Tags.FinishLine) return;
        if (raceEnded)
        {
            if (IsOwnCar) Finish.CrossedAfterRaceEnded();
            return;
        }
        CrossFinishLine();
    }

    /// <summary>The lap and finish rule for one entry into the finish line.</summary>
    internal void CrossFinishLine()
    {
        stats ??= Communicator.GetInstance(World);
        switch (CourseProgress.Cross(lastTarget, lap, stats.totalLaps, NodeCount))
        {
            case FinishCrossing.NextLap: lap++; break;
            case FinishCrossing.Finished:
                Finish.Finished();
                stats.RecordFinisher(Object.Tag);
                break;
        }
    }

    /// <summary>The winner tells the others (event 3) and writes its own row.</summary>
    public void SendEventCallToOthers() => (Finish as OwnNetworkCarFinish)?.SendEventCallToOthers();

    /// <summary>A finisher after another's win tells the others (event 8), writes its row and completes the level as lost.</summary>
    public void SendAfterCompletion() => (Finish as OwnNetworkCarFinish)?.SendAfterCompletion();

    public void OnEvent(byte eventCode, object? content, int senderId)
    {
        if (IsOwnCar) Finish.OnEvent(eventCode, content, senderId);
    }

    // ---------- collisions ----------

    public void OnCollisionEntered(Collision c) =>
        Damage.OnCollision(c, Now, Store, stats ??= Communicator.GetInstance(World), Controller);

    public void OnCollisionExited(Collision c) { }

    // ---------- broken car, paint, camera ----------

    public void CarHasBroken()
    {
        if (!isSinglePlayer && !IsOwnCar) return;
        World.Find(RaceScreenObjectName)?.SetActive(false);
        carIsBroken = true;
        World.FindBehaviour<BrokenManager>()?.ShowBrokenPanel();
        if (isSinglePlayer) sLevelController?.ShowAd();
    }

    /// <summary>
    /// Another player's car takes its owner's paint on a copy of its body material. Without a paint
    /// it shows its model's own colour, not whatever this player painted the shared material.
    /// </summary>
    void PaintFromInstantiationData(IRaceRoom? room)
    {
        if (room == null) return;
        var data = room.InstantiationData(Object);
        int colorId = StoreKeys.NoPaint;
        if (data is { Length: > 0 } && data[0] is int or short or byte or long)
            colorId = (int)Math.Clamp(Convert.ToInt64(data[0], CultureInfo.InvariantCulture), int.MinValue, int.MaxValue);
        var body = Object.Find(ObjectNames.CarBody)?.GetBehaviour<MeshRenderer>();
        if (body?.Material == null) return;
        Color? color = colorId != StoreKeys.NoPaint && pLevelController != null ? pLevelController.GetColorById(colorId)
            : CarModels.All.FirstOrDefault(m => m.Name == Object.Name)?.Paint;
        if (color == null) return;
        var paint = body.Material.Clone();
        paint.Color = color.Value;
        body.Material = paint;
    }

    void FollowWithRaceCamera()
    {
        var cam = World.FindBehaviour<RaceCamera>();
        if (cam != null && carScript != null) cam.Follow(carScript);
    }

    void SetMarkerColor(Color c)
    {
        if (minimapPointer?.Material is { } m) m.Color = c;
    }

    public void Fliker() { }
}
