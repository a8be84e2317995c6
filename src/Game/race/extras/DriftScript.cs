/*
 * Runs a toggled drift for one car across the engine's step callbacks. PhysicsStep copies
 * throttle, brake and steering from the CarController; FrameStep reads that brake value to
 * recognise a tap, switches the drift state and stores the body's speed in appliedForce. While
 * startDrift is set, PhysicsStep turns that force into a push along slideDirectionTransform and
 * yaws the car. LateStep separately writes the speed readout. All three steps return at once
 * unless OnStart found that this client owns the car.
 */
using System.Numerics;
using CashCircuit.Engine;
using CashCircuit.Engine.UI;
using CashCircuit.Vehicles;
using CashCircuit.Game.Scenes;
using CashCircuit.Game.Foundation;

namespace CashCircuit.Game.Race.Extras;

/// <summary>
/// The power slide of the player's car: a short tap of the brake above 100 km/h starts a drift,
/// another tap, dropping below 100 km/h or any collision ends it. While drifting the car is pushed
/// along a slide direction that swings with the steering, and turns into the slide.
/// </summary>
public sealed class DriftScript : Behaviour, IStarted, IFrameStep, ILateStep, IPhysicsStep, ICollisionEntered
{
    public const float DriftSpeedKmh = 100f;
    const float TapThreshold = 0.1f;

    public Communicator? stats;
    /// <summary>The networked car's identity (multiplayer cars only): whether this client owns it.</summary>
    public bool pView;
    public CarController? carController;
    public RigidBody? carRigidBody;
    public SceneObject? car;
    public IReadOnlyList<WheelState> wheelColliders = Array.Empty<WheelState>();
    public float appliedForce = 1f;
    public Vector3 temp, tempRotation;
    /// <summary>Turn pointers: 0 for steering right, 1 for steering left.</summary>
    public SceneObject?[] tempDirections = new SceneObject?[2];
    public SceneObject? slideDirectionTransform;
    public float downwardForce = -1f;
    /// <summary>
    /// drift gates the per-frame work and startDrift the physics push. FrameStep and DetectBrakeTap
    /// flip startDrift whenever they change drift, so the two must start out equal to stay in step.
    /// </summary>
    public bool drift, startDrift;
    public bool autoAccelerate;
    public float gasInput, brakeInput;
    public UiText? speedText;
    public bool isSinglePlayer;
    public Vector3 tempVelocity;
    /// <summary>
    /// Seconds of braking added up since the last reset. A value above 0 with the brake released is
    /// a tap not yet used.
    /// </summary>
    public float brakeTime;
    public float accelerationX;
    public bool isMine;
    public int units;
    public bool isAi;

    bool _active;

    /// <summary>Fits a car with the slide: its two turn pointers and slide direction as children.</summary>
    public static DriftScript AddTo(SceneObject vehicle, bool isSinglePlayer, bool isAi)
    {
        var right = vehicle.CreateChild("DriftPointerRight");
        var left = vehicle.CreateChild("DriftPointerLeft");
        var slide = vehicle.CreateChild("SlideDirection");
        return vehicle.AddBehaviour<DriftScript>(d =>
        {
            d.isSinglePlayer = isSinglePlayer;
            d.isAi = isAi;
            d.car = vehicle;
            d.carRigidBody = vehicle.GetBehaviour<RigidBody>();
            d.tempDirections = new[] { right, left };
            d.slideDirectionTransform = slide;
        });
    }

    float Speed => carController?.SpeedKmh ?? 0f;

    public void OnStart()
    {
        stats = Communicator.GetInstance(World);
        carController ??= GetBehaviour<CarController>();
        carRigidBody ??= GetBehaviour<RigidBody>();
        car ??= Object;
        if (carController != null && wheelColliders.Count == 0) wheelColliders = carController.Wheels;
        if (!isSinglePlayer) pView = World.Services.TryGet<IRaceRoom>()?.IsMine(Object) ?? false;
        isMine = isSinglePlayer || pView;
        if (!isMine) return;
        _active = true;
        if (!isAi)
        {
            units = World.Service<ProfileStore>().Get(StoreKeys.SpeedUnit);
            speedText = World.Find(ObjectNames.SpeedValue)?.GetBehaviour<UiText>();
        }
    }

    /// <summary>
    /// Only drops the sign, so that steering left gives a positive drag just as steering right
    /// does; nothing is scaled.
    /// </summary>
    public static float NormaliseFloat(float value) => MathF.Abs(value);

    public void FrameStep()
    {
        if (!_active) return;
        float speed = Speed;
        if (isMine && !isAi)
        {
            if (stats != null) stats.mySpeed = speed;
            DetectBrakeTap(speed, Clock.DeltaTime);
        }
        if (drift)
        {
            // Back to the car's own heading each drifting frame, so the swing built up by
            // PhysicsStep does not carry over from one frame to the next.
            if (slideDirectionTransform != null) slideDirectionTransform.LocalRotation = Quaternion.Identity;
            if (car != null) tempRotation = car.EulerAngles;
            if (carRigidBody != null)
            {
                temp = carRigidBody.Velocity;
                appliedForce = temp.Length();
            }
            if (startDrift) SetWheelFlags(true);
            // Too slow: the drift ends and control falls through to the drag reset below in the
            // same frame. Otherwise the return skips that reset and keeps the drag PhysicsStep
            // set.
            if (speed < DriftSpeedKmh)
            {
                drift = false;
                brakeTime = 0;
                startDrift = !startDrift;
            }
            else return;
        }
        if (wheelColliders.Count > 3 && wheelColliders[3].DriftRequested) SetWheelFlags(false);
        if (carRigidBody != null) carRigidBody.LinearDrag = 0;
    }

    /// <summary>
    /// Judges a press on release: after 0.2 s of braking at 120 km/h the first released frame
    /// starts a drift, while 1.2 s is plain braking and is cleared. At 80 km/h the 0.2 s stay, and
    /// a further press of 0.9 s makes 1.1 and cancels both.
    /// </summary>
    void DetectBrakeTap(float speed, float dt)
    {
        if (brakeInput > TapThreshold) { brakeTime += dt; return; }
        if (!(brakeInput < TapThreshold)) return;
        if (brakeTime > 0 && brakeTime < 1)
        {
            if (drift)
            {
                drift = false;
                startDrift = !startDrift;
                brakeTime = 0;
            }
            else if (speed > DriftSpeedKmh)
            {
                drift = true;
                startDrift = !startDrift;
                brakeTime = 0;
            }
            // Otherwise the tap waits, and starts the drift once the car is fast enough.
        }
        else brakeTime = 0;
    }

    public void LateStep()
    {
        if (!_active || isAi) return;
        if (AICarController.SpeedText(units, Speed) is { } text && speedText != null) speedText.Text = text;
    }

    public void PhysicsStep()
    {
        if (!_active || carController == null) return;
        gasInput = carController.ThrottleInput;
        brakeInput = carController.BrakeInput;
        accelerationX = carController.SteerInput;
        if (!startDrift || carRigidBody == null || car == null) return;

        float steer = accelerationX;
        SceneObject? pointer = null;
        // The pointer swings opposite to the car's turn: full right steer (1) aims at yaw 324,
        // which is 36 degrees to the negative side of the nose, and full left (-1) aims at 36.
        // Each step covers a tenth of the remaining angle.
        if (steer > 0 && tempDirections.Length > 0 && tempDirections[0] is { } right)
        {
            var e = right.LocalEulerAngles;
            right.LocalEulerAngles = e with { Y = AngleMath.LerpAngle(e.Y, 359f - 35f * steer, 0.1f) };
            pointer = right;
        }
        else if (steer < 0 && tempDirections.Length > 1 && tempDirections[1] is { } left)
        {
            var e = left.LocalEulerAngles;
            left.LocalEulerAngles = e with { Y = AngleMath.LerpAngle(e.Y, 1f - 35f * steer, 0.1f) };
            pointer = left;
        }
        if (pointer != null && slideDirectionTransform != null)
        {
            float yaw = AngleMath.LerpAngle(slideDirectionTransform.EulerAngles.Y, pointer.EulerAngles.Y, 0.1f);
            slideDirectionTransform.EulerAngles = new Vector3(0.1f, yaw, 0f);
        }
        var push = slideDirectionTransform?.Forward ?? car.Forward;
        carRigidBody.AddForce(push * (appliedForce * 4f), ForceMode.Impulse);
        carRigidBody.LinearDrag = NormaliseFloat(steer);
        var carEuler = car.EulerAngles;
        // At steer 0.5 and heading 90 the target is 105, and a tenth of the way gives 91.5; full
        // steer therefore turns the car 3 degrees per physics step.
        car.EulerAngles = carEuler with { Y = AngleMath.LerpAngle(carEuler.Y, carEuler.Y + 30f * steer, 0.1f) };

        // The push already given this step stands, but the next one is zero unless FrameStep has
        // refilled appliedForce from the body's speed first. The extra drag of 1 slows the car
        // even when it steers straight.
        if (Speed >= carController.MaxSpeedKmh)
        {
            appliedForce = 0;
            carRigidBody.LinearDrag = NormaliseFloat(steer) + 1f;
            return;
        }
        if (appliedForce < 20f) appliedForce = 20f;
        else if (appliedForce < 100f) appliedForce += 1.5f * Clock.DeltaTime;
    }

    public void OnCollisionEntered(Collision c)
    {
        // The road the wheels stand on is not something the car ran into.
        if (isAi || c.Object.Layer == Content.ContentLayers.Road) return;
        StopDrift();
    }

    /// <summary>Ends a drift at once (a collision).</summary>
    public void StopDrift()
    {
        // Assigned rather than flipped, because a collision can come when no drift is running.
        drift = false;
        startDrift = false;
        brakeTime = 0;
        if (carRigidBody != null) carRigidBody.LinearDrag = 0;
        SetWheelFlags(false);
    }

    void SetWheelFlags(bool on)
    {
        foreach (var w in wheelColliders) w.IsDrifting = on;
    }
}
