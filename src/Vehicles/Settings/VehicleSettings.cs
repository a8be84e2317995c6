using CashCircuit.Engine;

namespace CashCircuit.Vehicles;

/// <summary>
/// The settings the vehicle package shares between the cars and the race controls: steering
/// mode, tilt sensitivity, sound volumes and automatic gas. The steering flags can be changed at
/// any time and act at once; the rest is read from the store when a car or the controls are set
/// up (<see cref="Load"/>). One object per world: <see cref="For"/>.
/// </summary>
public sealed class VehicleSettings
{
    public const string SfxVolumeKey = "SFXVolume", EngineVolumeKey = "EngineVolume", SensitivityKey = "Sensitivity", ControlsKey = "Controls";
    const float DefaultSensitivity = 2f;
    /// <summary>The control scheme when none is stored, the same for the settings pages and the race: tilt with the gas button.</summary>
    public const int DefaultControls = 1;

    /// <summary>Steer by tilting the device (or the keyboard and mouse standing in for it).</summary>
    public bool TiltSteering { get; set; } = true;
    /// <summary>Steer with the on-screen steering wheel.</summary>
    public bool SteeringWheel { get; set; }
    /// <summary>Tilt sensitivity: steering = sideways tilt × this.</summary>
    public float Sensitivity { get; set; } = DefaultSensitivity;
    /// <summary>The control scheme read last (0 to 3).</summary>
    public int Controls { get; private set; } = DefaultControls;
    /// <summary>Gas held down from the start; null leaves it to the gas button's own setting.</summary>
    public bool? AutoGas { get; private set; } = false;

    /// <summary>The effects volume as the store holds it (0.5 when never set).</summary>
    public float SfxVolume { get; private set; } = 0.5f;
    public float EngineVolume { get; private set; } = 0.5f;

    // Per sound, as the car sets them up; some sounds read the effects volume with their own default.
    public float EngineMaxVolume { get; private set; } = 0.5f;
    public float EngineMinVolume { get; private set; } = 0.01f;
    public float EngineStartVolume { get; private set; } = 0.5f;
    public float GearShiftVolume { get; private set; } = 0.25f;
    public float CrashVolume { get; private set; } = 0.25f;
    public float BrakeVolume { get; private set; } = 0.25f;
    public float SkidVolume { get; private set; } = 0.5f;
    public float NitrousButtonVolume { get; private set; }

    /// <summary>The world's shared settings object, made on first use.</summary>
    public static VehicleSettings For(World world)
    {
        var s = world.Services.TryGet<VehicleSettings>();
        if (s == null) { s = new VehicleSettings(); world.Services.Add(s); }
        return s;
    }

    /// <summary>Reads every key: sounds, sensitivity, the control scheme (steering and gas).</summary>
    public void Load(IStoreReader store)
    {
        LoadSounds(store);
        Sensitivity = Finite(store.GetFloat(SensitivityKey, DefaultSensitivity), DefaultSensitivity);
        ApplyControls(store.GetInt(ControlsKey, DefaultControls));
    }

    public void LoadSounds(IStoreReader store)
    {
        EngineVolume = Volume(store.GetFloat(EngineVolumeKey, 0.5f));
        EngineMaxVolume = EngineVolume;
        EngineMinVolume = MathF.Min(EngineVolume, 0.01f);
        EngineStartVolume = EngineVolume;
        GearShiftVolume = MathF.Min(Volume(store.GetFloat(SfxVolumeKey, 0.25f)), 0.25f);
        CrashVolume = Volume(store.GetFloat(SfxVolumeKey, 0.25f));
        BrakeVolume = CrashVolume;
        SfxVolume = Volume(store.GetFloat(SfxVolumeKey, 0.5f));
        SkidVolume = SfxVolume;
        NitrousButtonVolume = Volume(store.GetFloat(SfxVolumeKey, 0f));
    }

    /// <summary>
    /// Applies a control scheme: 0 tilt and automatic gas, 1 tilt and the gas button, 2 the
    /// steering wheel and automatic gas, 3 steering buttons and the gas button. Any other value
    /// turns both steering modes off and leaves the gas to the button's own setting.
    /// </summary>
    public void ApplyControls(int controls)
    {
        Controls = controls;
        TiltSteering = controls is 0 or 1;
        SteeringWheel = controls == 2;
        AutoGas = controls switch { 0 or 2 => true, 1 or 3 => false, _ => null };
    }

    // A volume outside 0..1 in the store would make a sound clip or vanish; the audio takes 0..1.
    static float Volume(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0.5f;
    static float Finite(float v, float fallback) => float.IsFinite(v) ? v : fallback;
}
