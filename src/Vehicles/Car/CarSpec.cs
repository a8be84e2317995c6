using System.Numerics;

namespace CashCircuit.Vehicles;

/// <summary>Which wheels the engine drives.</summary>
public enum DriveWheels { Rear, Front, All }

/// <summary>
/// Everything that makes one car model feel different: speed, weight, grip, steering, suspension
/// and its shape. Distances in metres (local to the car's object, whose origin is the centre of
/// the body box), speeds in km/h, accelerations in m/s².
/// </summary>
public sealed record CarSpec
{
    public string Model { get; init; } = "car";
    public float MaxSpeedKmh { get; init; } = 200f;
    public float Mass { get; init; } = 1200f;
    /// <summary>Forward acceleration from standstill at full throttle.</summary>
    public float Acceleration { get; init; } = 7f;
    /// <summary>Deceleration at full brake on a grippy road.</summary>
    public float BrakeDeceleration { get; init; } = 11f;
    public float ReverseSpeedKmh { get; init; } = 40f;
    public DriveWheels Drive { get; init; } = DriveWheels.Rear;

    /// <summary>Tyre friction coefficient; the front and rear factors shape under- and oversteer.</summary>
    public float Grip { get; init; } = 1.25f;
    public float FrontGrip { get; init; } = 1f;
    public float RearGrip { get; init; } = 1.04f;
    /// <summary>Rear grip factor while the handbrake is pulled.</summary>
    public float HandbrakeGrip { get; init; } = 0.4f;
    /// <summary>Slip angle (radians) where a tyre gives its most grip; past it the tyre slides.</summary>
    public float PeakSlipAngle { get; init; } = 0.14f;
    /// <summary>Share of the peak grip left once a tyre slides fully.</summary>
    public float SlideGrip { get; init; } = 0.72f;

    /// <summary>How much of the engine's pull the traction assist holds back when the tyres are busy cornering (0 off, 1 full).</summary>
    public float TractionAssist { get; init; } = 0.85f;

    /// <summary>Front wheel lock at walking pace (degrees).</summary>
    public float SteerAngle { get; init; } = 34f;
    /// <summary>Front wheel lock at top speed (degrees): the steering tightens as the car goes faster.</summary>
    public float HighSpeedSteerAngle { get; init; } = 5f;
    /// <summary>How fast the wheels follow the steering input (full lock per second).</summary>
    public float SteerSpeed { get; init; } = 5f;

    /// <summary>Wheel centres at rest, in the order front left, front right, rear left, rear right.</summary>
    public IReadOnlyList<Vector3> WheelPositions { get; init; } = new[]
    {
        new Vector3(-0.82f, -0.3f, 1.35f), new Vector3(0.82f, -0.3f, 1.35f),
        new Vector3(-0.82f, -0.3f, -1.3f), new Vector3(0.82f, -0.3f, -1.3f),
    };
    public float WheelRadius { get; init; } = 0.34f;
    /// <summary>How far a wheel can drop below its rest position.</summary>
    public float SuspensionTravel { get; init; } = 0.3f;
    /// <summary>Bounce frequency of the body on its springs (Hz).</summary>
    public float SuspensionFrequency { get; init; } = 1.9f;
    /// <summary>Damping ratio of the springs (1 = no overshoot).</summary>
    public float SuspensionDamping { get; init; } = 0.5f;

    /// <summary>Size of the body box (the car's collider).</summary>
    public Vector3 BodySize { get; init; } = new(1.8f, 0.8f, 4.2f);
    /// <summary>Centre of mass, low in the body so the car leans but does not tip.</summary>
    public Vector3 CenterOfMass { get; init; } = new(0, -0.3f, 0.05f);
    /// <summary>Extra downward push at top speed, as a share of the car's weight.</summary>
    public float DownforceAtTopSpeed { get; init; } = 0.5f;

    public int Gears { get; init; } = 6;

    /// <summary>Extra forward acceleration while the nitrous burns.</summary>
    public float NitrousAcceleration { get; init; } = 6f;
    /// <summary>How far past its top speed the nitrous can push the car (share of the top speed).</summary>
    public float NitrousTopSpeedBonus { get; init; } = 0.1f;
    /// <summary>Nitrous used per second of boost (the tank holds 100).</summary>
    public float NitrousDrainPerSecond { get; init; } = 25f;
    public float NitrousRefillPerSecond { get; init; } = 8f;
    /// <summary>Seconds after the boost ends before the tank starts to refill.</summary>
    public float NitrousRefillDelay { get; init; } = 1.5f;

    /// <summary>A car of the default shape tuned for a top speed: faster cars pull harder and grip a little more.</summary>
    public static CarSpec ForTopSpeed(float maxSpeedKmh, string model = "car")
    {
        float f = Math.Clamp((maxSpeedKmh - 200f) / 200f, 0f, 1.5f);
        return new CarSpec
        {
            Model = model,
            MaxSpeedKmh = maxSpeedKmh,
            Acceleration = 7f + 4f * f,
            Grip = 1.25f + 0.2f * f,
            BrakeDeceleration = 11f + 3f * f,
            DownforceAtTopSpeed = 0.5f + 0.4f * f,
        };
    }

    /// <summary>Checks the numbers a car cannot run with and says which one is wrong.</summary>
    public void Validate()
    {
        static void Positive(float v, string name)
        {
            if (!(float.IsFinite(v) && v > 0)) throw new ArgumentException($"{name} must be a positive number, got {v}");
        }
        Positive(MaxSpeedKmh, nameof(MaxSpeedKmh));
        Positive(Mass, nameof(Mass));
        Positive(Acceleration, nameof(Acceleration));
        Positive(BrakeDeceleration, nameof(BrakeDeceleration));
        Positive(Grip, nameof(Grip));
        Positive(WheelRadius, nameof(WheelRadius));
        Positive(SuspensionTravel, nameof(SuspensionTravel));
        Positive(SuspensionFrequency, nameof(SuspensionFrequency));
        Positive(PeakSlipAngle, nameof(PeakSlipAngle));
        if (WheelPositions is not { Count: 4 }) throw new ArgumentException("a car needs exactly 4 wheel positions (front left, front right, rear left, rear right)");
        if (Gears < 1) throw new ArgumentException("a car needs at least one gear");
    }
}
