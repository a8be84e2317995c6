using System.Globalization;
using System.Numerics;
using CashCircuit.Engine;
using CashCircuit.Engine.UI;
using CashCircuit.Game.Foundation;
using CashCircuit.Game.Scenes;
using CashCircuit.Vehicles;

namespace CashCircuit.Game.Race;

/// <summary>
/// The race screen of the local player's own car: finds the screen's parts by their names and
/// tags, and every frame keeps the mini-map camera over the car, the wrong-way sign, the nitrous
/// bar, the speed text and the record's speed up to date. The found parts live in the
/// participant's fields, where the scene and the tests see them.
/// </summary>
public sealed class RaceScreenBinding(AICarController car)
{
    public const float MiniMapCameraHeight = 42f, MiniMapCameraPitch = 70f;
    const float MilesPerKm = 0.621f;

    World World => car.World;

    /// <summary>Binds the scene's race screen to the car.</summary>
    public void Bind(ProfileStore store)
    {
        var w = World;
        car.carDamageText = w.Find(ObjectNames.CarDamageText)?.GetBehaviour<UiText>();
        car.hitsValueText = w.Find(ObjectNames.HitsValue)?.GetBehaviour<UiText>();
        car.damageSlider = w.Find(ObjectNames.DamageSlider)?.GetBehaviour<UiSlider>();
        car.minimapCamera = w.Find(ObjectNames.MiniMapCamera);
        car.nosSlider = w.Find(ObjectNames.NosSlider)?.GetBehaviour<UiSlider>();
        car.wrongWayIndicator = w.FindWithTag(ObjectNames.Tags.WrongWaySign)?.GetBehaviour<UiImage>();
        ShowWrongWay(false);
        car.pathNodeArray = w.Find(ObjectNames.PathNodes) ?? car.pathNodeArray;
        if (!car.isSinglePlayer) car.pLevelController ??= w.FindBehaviour<IMultiplayerRaceController>();
        car.carScript = car.GetBehaviour<CarController>();
        car.carRigidBody = car.GetBehaviour<RigidBody>();
        AttachDirectionMarker();
        car.nitrousFill = w.FindWithTag(ObjectNames.Tags.NitrousFill)?.GetBehaviour<UiImage>();
        car.speedText = w.Find(ObjectNames.SpeedValue)?.GetBehaviour<UiText>();
        if (car.carScript != null) car.carScript.NitrousEffect = car.nosWave;
        car.units = store.Get(StoreKeys.SpeedUnit);
        ShowHits(store.Get(StoreKeys.PlayerHits));
    }

    /// <summary>The scene's direction marker becomes a child of the car, at its centre.</summary>
    public void AttachDirectionMarker()
    {
        var marker = World.FindWithTag(ObjectNames.Tags.Direction);
        if (marker == null) return;
        car.temp = marker;
        marker.SetParent(car.Object, keepWorldPose: false);
        marker.LocalPosition = Vector3.Zero;
    }

    public void ShowHits(int hits) => SetText(car.hitsValueText, "Hits Left : " + hits.ToString(CultureInfo.InvariantCulture));

    /// <summary>The health text and bar for a stored health.</summary>
    public void ShowHealth(int health)
    {
        SetText(car.carDamageText, "Health " + health.ToString(CultureInfo.InvariantCulture) + "%");
        if (car.damageSlider != null) car.damageSlider.Value = health;
    }

    /// <summary>The per-frame race screen work of the own car.</summary>
    public void Update(Communicator? record)
    {
        ManageMinimapCamera();
        CheckIfWrongDirection();
        var engine = car.carScript;
        float nos = Math.Clamp(engine?.NitrousAmount ?? 0, 0, 100);
        if (car.nosSlider != null) car.nosSlider.Value = nos;
        if (car.nitrousFill != null) car.nitrousFill.Color = Color.Lerp(car.redColor, car.blueColor, nos * 0.01f);
        float speed = engine?.SpeedKmh ?? 0;
        if (record != null) record.mySpeed = speed;
        if (SpeedText(car.units, speed) is { } text) SetText(car.speedText, text);
    }

    /// <summary>The speed text for a unit: 0 km/h, 1 miles per hour; null for any other unit.</summary>
    public static string? SpeedText(int unit, float speedKmh) => unit switch
    {
        1 => ((int)(speedKmh * MilesPerKm)).ToString(CultureInfo.InvariantCulture) + " M/h",
        0 => ((int)speedKmh).ToString(CultureInfo.InvariantCulture) + " Km/h",
        _ => null,
    };

    public void ManageMinimapCamera()
    {
        if (car.minimapCamera == null) return;
        var p = car.Object.Position;
        car.tempPosition = new Vector3(p.X, MiniMapCameraHeight, p.Z);
        car.tempEulerangles = new Vector3(MiniMapCameraPitch, car.Object.EulerAngles.Y, 0f);
        car.minimapCamera.Position = car.tempPosition;
        car.minimapCamera.EulerAngles = car.tempEulerangles;
    }

    public void CheckIfWrongDirection()
    {
        int n = car.NodeCount;
        if (n == 0) return;
        var target = car.NodePosition(Math.Clamp(car.currentTarget, 0, n - 1));
        if (car.temp != null && car.temp.Parent == car.Object) car.temp.LookAt(target);
        var local = car.Object.InverseTransformDirection(target - car.Object.Position);
        float yaw = MathX.Wrap360(MathF.Atan2(local.X, local.Z) * MathX.Rad2Deg);
        ShowWrongWay(IsWrongWayYaw(yaw));
    }

    /// <summary>The wrong-way sign shows while the next node lies 140 to 220 degrees from the car's heading.</summary>
    public static bool IsWrongWayYaw(float relativeYawDegrees) => relativeYawDegrees >= 140f && relativeYawDegrees <= 220f;

    void ShowWrongWay(bool show)
    {
        if (car.wrongWayIndicator != null && car.wrongWayIndicator.Object.ActiveSelf != show) car.wrongWayIndicator.Object.SetActive(show);
    }

    static void SetText(UiText? t, string s)
    {
        if (t != null) t.Text = s;
    }
}
