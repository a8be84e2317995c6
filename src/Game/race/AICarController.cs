using System.Globalization;
using System.Numerics;
using CashCircuit.Engine;
using CashCircuit.Engine.Device;
using CashCircuit.Engine.UI;
using CashCircuit.Game.Content;
using CashCircuit.Vehicles;
using CashCircuit.Game.Scenes;
using CashCircuit.Game.Foundation;

namespace CashCircuit.Game.Race;

/// <summary>
/// The race behaviour on every car: progress along the course, the race screen of the local
/// player's car, hits and health from collisions, resets onto the course, and what each kind of
/// car does when it finishes.
/// </summary>
public sealed class AICarController : Behaviour, ICreated, IEnabled, IDisabled, IStarted, ILateStep,
    ITriggerEntered, ICollisionEntered, ICollisionExited, IRaceEventHandler
{
    public const string NamePlateObjectName = ObjectNames.NamePlate;
    public const string NameAboveObjectName = ObjectNames.NameAboveVehicle;
    /// <summary>The race screen's canvas object, switched off when the car breaks.</summary>
    public const string RaceScreenObjectName = ObjectNames.RaceScreen;
    public const int HitLayer = 10;
    const float HitSpeedKmh = 140f;
    const float CollisionGateSeconds = 2f;
    const int NoPaint = 99;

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
            AttachDirectionMarker();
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
    public void SetRequiredObjects()
    {
        var w = World;
        carDamageText = w.Find(ObjectNames.CarDamageText)?.GetBehaviour<UiText>();
        hitsValueText = w.Find(ObjectNames.HitsValue)?.GetBehaviour<UiText>();
        damageSlider = w.Find(ObjectNames.DamageSlider)?.GetBehaviour<UiSlider>();
        minimapCamera = w.Find(ObjectNames.MiniMapCamera);
        nosSlider = w.Find(ObjectNames.NosSlider)?.GetBehaviour<UiSlider>();
        wrongWayIndicator = w.FindWithTag(ObjectNames.Tags.WrongWaySign)?.GetBehaviour<UiImage>();
        ShowWrongWay(false);
        pathNodeArray = w.Find(ObjectNames.PathNodes) ?? pathNodeArray;
        if (!isSinglePlayer) pLevelController ??= w.FindBehaviour<IMultiplayerRaceController>();
        carScript = GetBehaviour<CarController>();
        carRigidBody = GetBehaviour<RigidBody>();
        AttachDirectionMarker();
        nitrousFill = w.FindWithTag(ObjectNames.Tags.NitrousFill)?.GetBehaviour<UiImage>();
        speedText = w.Find(ObjectNames.SpeedValue)?.GetBehaviour<UiText>();
        if (carScript != null) carScript.NitrousEffect = nosWave;
        units = Store.Get(StoreKeys.SpeedUnit);
        SetText(hitsValueText, "Hits Left : " + Store.Get(StoreKeys.PlayerHits).ToString(CultureInfo.InvariantCulture));
    }

    void AttachDirectionMarker()
    {
        var marker = World.FindWithTag(ObjectNames.Tags.Direction);
        if (marker == null) return;
        temp = marker;
        marker.SetParent(Object, keepWorldPose: false);
        marker.LocalPosition = Vector3.Zero;
    }

    /// <summary>Shows the stored health and scales the car's top speed by it.</summary>
    public void ResetPlayerHealthAttributes()
    {
        int h = Store.Get(StoreKeys.PlayerCarHealth);
        SetText(carDamageText, "Health " + h.ToString(CultureInfo.InvariantCulture) + "%");
        float bar = Math.Clamp(h, 0, 100);
        if (damageSlider != null) damageSlider.Value = h;
        if (carScript != null) carScript.MaxSpeedKmh = topSpeed * bar / 100f;
    }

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
        if (IsOwnCar)
        {
            ManageMinimapCamera();
            CheckIfWrongDirection();
            float nos = Math.Clamp(carScript?.NitrousAmount ?? 0, 0, 100);
            if (nosSlider != null) nosSlider.Value = nos;
            if (nitrousFill != null) nitrousFill.Color = Color.Lerp(redColor, blueColor, nos * 0.01f);
            float speed = carScript?.SpeedKmh ?? 0;
            if (stats != null) stats.mySpeed = speed;
            if (SpeedText(units, speed) is { } text) SetText(speedText, text);
        }
        ApplyProgressRule();
    }

    /// <summary>The speed text for a unit: 0 km/h, 1 miles per hour; null for any other unit.</summary>
    public static string? SpeedText(int unit, float speedKmh) => unit switch
    {
        1 => ((int)(speedKmh * 0.621f)).ToString(CultureInfo.InvariantCulture) + " M/h",
        0 => ((int)speedKmh).ToString(CultureInfo.InvariantCulture) + " Km/h",
        _ => null,
    };

    public void ManageMinimapCamera()
    {
        if (minimapCamera == null) return;
        var p = Object.Position;
        tempPosition = new Vector3(p.X, 42f, p.Z);
        tempEulerangles = new Vector3(70f, Object.EulerAngles.Y, 0f);
        minimapCamera.Position = tempPosition;
        minimapCamera.EulerAngles = tempEulerangles;
    }

    public void CheckIfWrongDirection()
    {
        if (NodeCount == 0) return;
        var target = NodePosition(Math.Clamp(currentTarget, 0, NodeCount - 1));
        if (temp != null && temp.Parent == Object) temp.LookAt(target);
        var local = Object.InverseTransformDirection(target - Object.Position);
        float yaw = MathX.Wrap360(MathF.Atan2(local.X, local.Z) * MathX.Rad2Deg);
        ShowWrongWay(IsWrongWayYaw(yaw));
    }

    /// <summary>The wrong-way sign shows while the next node lies 140 to 220 degrees from the car's heading.</summary>
    public static bool IsWrongWayYaw(float relativeYawDegrees) => relativeYawDegrees >= 140f && relativeYawDegrees <= 220f;

    void ShowWrongWay(bool show)
    {
        if (wrongWayIndicator != null && wrongWayIndicator.Object.ActiveSelf != show) wrongWayIndicator.Object.SetActive(show);
    }

    // ---------- progress ----------

    public Vector3 NodePosition(int index) => pathNodeArray!.GetChild(index).Position;

    /// <summary>Straight-line distance from the car to the node it is heading for.</summary>
    public float DistanceToTarget() =>
        NodeCount == 0 ? float.MaxValue : Vector3.Distance(Object.Position, NodePosition(Math.Clamp(currentTarget, 0, NodeCount - 1)));

    void ApplyProgressRule()
    {
        int n = NodeCount;
        if (n == 0) return;
        if (currentTarget < 0 || currentTarget >= n) currentTarget = 0;
        if (Vector3.Distance(Object.Position, NodePosition(currentTarget)) < distanceBeforeNode)
        {
            lastTarget = currentTarget;
            currentTarget = currentTarget == n - 1 ? 0 : currentTarget + 1;
        }
    }

    /// <summary>Puts the car back at the node it reached last (only from the fourth node on).</summary>
    public void ResetCarToLastTarget()
    {
        if (currentTarget <= 2 || NodeCount == 0) return;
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
        if (raceEnded)
        {
            if (IsOwnCar && !localDone && tag == ObjectNames.Tags.FinishLine)
            {
                StopCar();
                localDone = true;
                SendAfterCompletion();
            }
            return;
        }
        if (tag == ObjectNames.Tags.FinishLine) CrossFinishLine();
    }

    /// <summary>The lap and finish rule for one entry into the finish line.</summary>
    internal void CrossFinishLine()
    {
        stats ??= Communicator.GetInstance(World);
        if (NodeCount == 0 || lastTarget != NodeCount - 1) return;
        if (lap < stats.totalLaps) { lap++; return; }
        HandleFinish();
        stats.RecordFinisher(Object.Tag);
    }

    void HandleFinish()
    {
        if (isAi)
        {
            sLevelController?.SetFinishValues("Player ", FinishTime(), true);
            raceEnded = true;
        }
        else if (isSinglePlayer)
        {
            StopCar();
            raceEnded = true;
            sLevelController?.LevelComplete();
            sLevelController?.SetFinalText(" You Have Finished the Race");
            sLevelController?.SetFinishValues(Store.Get(StoreKeys.NickName), FinishTime());
            Store.Add(StoreKeys.PlayerWins, 1);
            Store.Save();
        }
        else if (isMine)
        {
            StopCar();
            SendEventCallToOthers();
            pLevelController?.LevelComplete(true);
            raceEnded = true;
            pLevelController?.SetFinalText(" You Have Won the Race");
            localDone = true;
            Store.Add(StoreKeys.MultiplayerWins, 1);
            Store.Save();
        }
        else raceEnded = true;
    }

    string FinishTime() => isSinglePlayer ? RaceTime.Format(Now - aiStartTime) : pLevelController?.GetRaceTime() ?? RaceTime.Format(0);

    void StopCar()
    {
        if (carScript == null) return;
        carScript.InputEnabled = false;
        carScript.ApplyAllBrakes();
    }

    string LocalNickName => Room?.LocalNickName is { Length: > 0 } n ? n : Store.Get(StoreKeys.NickName);

    /// <summary>The winner tells the others (event 3) and writes its own row.</summary>
    public void SendEventCallToOthers()
    {
        string name = LocalNickName, time = pLevelController?.GetRaceTime() ?? RaceTime.Format(0);
        Room?.RaiseEvent(RaceEventCodes.Won, new object?[] { name, time });
        pLevelController?.SetFinishValues(name, time);
        localDone = true;
    }

    /// <summary>A finisher after another's win tells the others (event 8), writes its row and completes the level as lost.</summary>
    public void SendAfterCompletion()
    {
        string name = LocalNickName, time = pLevelController?.GetRaceTime() ?? RaceTime.Format(0);
        Room?.RaiseEvent(RaceEventCodes.FinishedAfterWin, new object?[] { name, time });
        pLevelController?.SetFinishValues(name, time);
        pLevelController?.LevelComplete(false);
    }

    public void OnEvent(byte eventCode, object? content, int senderId)
    {
        if (!IsOwnCar) return;
        if (eventCode is not (RaceEventCodes.Won or RaceEventCodes.FinishedAfterWin)) return;
        if (!TryReadTexts(content, out var texts) || texts.Length < 2 || !RaceTime.IsRaceTime(texts[1])) return;
        // The name shown is the sender's own name in the room, so no player can finish in another's name.
        string name = texts[0];
        if (Room is { } room)
        {
            if (room.NickNameOf(senderId) is not { } senderName)
            {
                World.Log.Warn($"race event {eventCode} from actor {senderId}, who is not in the room, ignored");
                return;
            }
            name = senderName;
        }
        if (eventCode == RaceEventCodes.Won)
        {
            pLevelController?.SetFinalText(name + " Has Won the Race");
            raceEnded = true;
        }
        pLevelController?.SetFinishValues(name, texts[1]);
    }

    static bool TryReadTexts(object? content, out string[] texts)
    {
        switch (content)
        {
            case string[] s: texts = s; return true;
            case object?[] a when a.All(x => x is string):
                texts = a.Cast<string>().ToArray(); return true;
            default: texts = Array.Empty<string>(); return false;
        }
    }

    // ---------- collisions ----------

    public void OnCollisionEntered(Collision c)
    {
        float now = Now;
        if (!IsOwnCar || raceEnded || !(now > lastCollisionTime + CollisionGateSeconds)) return;
        stats ??= Communicator.GetInstance(World);
        if (c.Object.Layer == HitLayer && stats.mySpeed > HitSpeedKmh)
        {
            if (canVibrate) Vibrate();
            var controller = Controller;
            if (controller != null && controller.playerHits > 0)
            {
                controller.playerHits--;
                controller.UpdateHits(1);
                SetText(hitsValueText, "Hits Left : " + controller.playerHits.ToString(CultureInfo.InvariantCulture));
                ResetPlayerHealthAttributes();
                lastCollisionTime = now;
                return;
            }
            int h = Store.Get(StoreKeys.PlayerCarHealth);
            if (h >= 55)
            {
                Store.Set(StoreKeys.PlayerCarHealth, h - 5);
                Store.Save();
            }
            ResetPlayerHealthAttributes();
        }
        lastCollisionTime = now;
    }

    public void OnCollisionExited(Collision c) { }

    void Vibrate()
    {
        if (World.Services.TryGet<DeviceServices>() is { } device) device.Vibrate();
    }

    // ---------- broken car, paint, camera ----------

    public void CarHasBroken()
    {
        if (!isSinglePlayer && !IsOwnCar) return;
        World.Find(RaceScreenObjectName)?.SetActive(false);
        carIsBroken = true;
        World.FindBehaviour<BrokenManager>()?.ShowBrokenPanel();
        if (isSinglePlayer) sLevelController?.ShowAd();
    }

    void PaintFromInstantiationData(IRaceRoom? room)
    {
        var data = room?.InstantiationData(Object);
        int colorId = data is { Length: > 0 } && data[0] is IConvertible id ? Convert.ToInt32(id, CultureInfo.InvariantCulture) : NoPaint;
        if (colorId == NoPaint || pLevelController == null) return;
        var body = Object.Find(ObjectNames.CarBody)?.GetBehaviour<MeshRenderer>();
        if (body?.Material == null) return;
        var paint = body.Material.Clone();
        paint.Color = pLevelController.GetColorById(colorId);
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

    static void SetText(UiText? t, string s)
    {
        if (t != null) t.Text = s;
    }
}
