namespace CashCircuit.Engine;

/// <summary>
/// The scene clock. Scaled time advances by the frame time times <see cref="TimeScale"/>;
/// inside physics steps <see cref="DeltaTime"/> is the fixed step.
/// </summary>
public sealed class Clock
{
    public const float DefaultFixedDeltaTime = 0.02f;

    /// <summary>Scaled seconds since the current scene was loaded.</summary>
    public double SceneTime { get; internal set; }
    /// <summary>Scaled seconds since the engine started.</summary>
    public double Time { get; internal set; }
    /// <summary>Unscaled seconds since the engine started.</summary>
    public double RealTime { get; internal set; }
    /// <summary>Scaled duration of the current frame (the fixed step inside physics).</summary>
    public float DeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    public float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;
    /// <summary>Frames since the engine started.</summary>
    public long FrameCount { get; internal set; }
    /// <summary>The longest frame time the clock accepts, so a stall doesn't run hundreds of physics steps.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;
    public bool InPhysicsStep { get; internal set; }

    float _timeScale = 1f;
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) && value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "time scale must be a finite number >= 0");
    }

    /// <summary>Scene time as a float, convenient for game code.</summary>
    public float SceneTimeF => (float)SceneTime;
}
