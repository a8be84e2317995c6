using System.Numerics;
using CashCircuit.Engine;

namespace CashCircuit.Vehicles;

/// <summary>
/// One wheel of a car: where it sits, what its tyre is doing this step, and its drift flag.
/// While the drift flag is set the wheel's steering angle is held straight, its visible wheel
/// turns against the steering input and its grip is left at the tyre's base value (no handbrake
/// or speed adjustment), so a push from outside can slide the car.
/// </summary>
public sealed class WheelState
{
    bool _driftRequested;
    internal bool handbrakeSlide;

    internal WheelState(int index, Vector3 localPosition, bool steers, bool handbraked)
    {
        Index = index;
        LocalPosition = localPosition;
        Steers = steers;
        Handbraked = handbraked;
    }

    /// <summary>0 front left, 1 front right, 2 rear left, 3 rear right.</summary>
    public int Index { get; }
    public bool IsFront => Index < 2;
    /// <summary>Wheel centre at ride height, local to the car.</summary>
    public Vector3 LocalPosition { get; }
    public bool Steers { get; }
    public bool Handbraked { get; }
    internal bool Driven { get; set; }

    /// <summary>
    /// The drift flag. Set by code that runs a power slide; the car also raises it on its own on
    /// a rear wheel that slides under the handbrake, and lowers that part when the slide ends.
    /// </summary>
    public bool IsDrifting
    {
        get => _driftRequested || handbrakeSlide;
        set { _driftRequested = value; if (!value) handbrakeSlide = false; }
    }

    /// <summary>The flag was set from outside (the part with the steering and grip effect).</summary>
    public bool DriftRequested => _driftRequested;

    public bool IsGrounded { get; internal set; }
    /// <summary>The tyre is past its grip (sliding sideways or locked).</summary>
    public bool IsSliding { get; internal set; }
    /// <summary>How hard the tyre slides, 0 (gripping) to 1, for skid sounds and marks.</summary>
    public float SlipAmount { get; internal set; }
    /// <summary>Sideways slip angle of the tyre in degrees, positive when the tyre slides toward its right.</summary>
    public float SlipAngleDegrees { get; internal set; }
    /// <summary>Current steering angle of the wheel (degrees, positive toward +X).</summary>
    public float SteerAngle { get; internal set; }
    /// <summary>Spring compression, 0 (fully out) to the suspension travel.</summary>
    public float Compression { get; internal set; }
    /// <summary>Load the tyre carries this step (newtons).</summary>
    public float Load { get; internal set; }
    /// <summary>Where the tyre touches the ground (world), valid while grounded.</summary>
    public Vector3 ContactPoint { get; internal set; }
    /// <summary>What the tyre stands on, while grounded.</summary>
    public Collider? Ground { get; internal set; }
    /// <summary>Wheel spin, degrees, for the visible wheel.</summary>
    public float SpinDegrees { get; internal set; }

    /// <summary>The visible wheel: placed, spun and steered by the car every frame.</summary>
    public SceneObject? Visual { get; set; }
}
