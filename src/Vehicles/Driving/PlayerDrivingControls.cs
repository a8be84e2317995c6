using System.Numerics;
using CashCircuit.Engine;

namespace CashCircuit.Vehicles;

/// <summary>The on-screen race buttons.</summary>
public enum DrivingButton { Gas, Brake, Left, Right, Nitrous, Handbrake }

/// <summary>
/// The player's driving: the keyboard (arrows or WASD, space for the brake and handbrake, shift
/// for nitrous), the on-screen buttons the UI presses and releases through <see cref="SetButton"/>,
/// tilt steering (the device tilt, or the mouse dragged sideways standing in for it), the
/// on-screen steering wheel and automatic gas, as the shared <see cref="VehicleSettings"/> say.
/// Feeds the car every frame.
/// </summary>
public sealed class PlayerDrivingControls : Behaviour, IStarted, IFrameStep
{
    readonly bool[] _buttons = new bool[Enum.GetValues<DrivingButton>().Length];
    bool _mouseTilting;
    float _keySteer;
    AudioSource? _buttonSound;

    /// <summary>The car driven; the car on this object when not set.</summary>
    public CarController? Car;
    /// <summary>Gas held automatically when the control scheme leaves it to this button's own setting.</summary>
    public bool AutoGasWhenUnset;
    public SteeringWheelInput Wheel { get; } = new();

    public VehicleSettings Settings => VehicleSettings.For(World);
    /// <summary>Gas is held for the player (the gas button's picture can be hidden).</summary>
    public bool AutoGas => Settings.AutoGas ?? AutoGasWhenUnset;
    /// <summary>The gas button's picture is shown only when the player presses it.</summary>
    public bool GasButtonVisible => !AutoGas;
    public bool IsButtonHeld(DrivingButton b) => _buttons[(int)b];
    /// <summary>Plays the nitrous button's sound.</summary>
    public AudioSource? ButtonSound => _buttonSound;

    // What was sent to the car this frame.
    public float Throttle { get; private set; }
    public float Brake { get; private set; }
    public float Steer { get; private set; }
    public bool Handbrake { get; private set; }
    public bool Nitrous { get; private set; }

    public void OnStart()
    {
        Car ??= GetBehaviour<CarController>();
        if (World.Services.TryGet<ProfileStore>() is { } store) Settings.Load(new ProfileStoreReader(store));
        _buttonSound = Object.CreateChild("Nitrous Button Sound").AddBehaviour<AudioSource>(s => s.Clip = CarSoundClips.NitrousButton);
    }

    /// <summary>Called by the race buttons on press (true) and release (false).</summary>
    public void SetButton(DrivingButton button, bool held)
    {
        if (button == DrivingButton.Nitrous && held && !_buttons[(int)button] && _buttonSound is { IsActiveAndEnabled: true } sound)
            sound.PlayOneShot(CarSoundClips.NitrousButton, Settings.NitrousButtonVolume);
        _buttons[(int)button] = held;
    }

    /// <summary>Lets go of every button, e.g. when the controls are hidden at the finish.</summary>
    public void ReleaseAll() => Array.Clear(_buttons);

    public void FrameStep()
    {
        var input = World.Input;
        var settings = Settings;
        bool gasKey = input.AnyHeld(Key.Up, Key.W) || IsButtonHeld(DrivingButton.Gas);
        bool brakeKey = input.AnyHeld(Key.Down, Key.S) || IsButtonHeld(DrivingButton.Brake);
        bool space = input.IsHeld(Key.Space);
        bool handbrake = space || IsButtonHeld(DrivingButton.Handbrake);
        Nitrous = input.AnyHeld(Key.LeftShift, Key.RightShift) || IsButtonHeld(DrivingButton.Nitrous);

        bool braking = brakeKey || space;
        Brake = braking ? 1f : 0f;
        Throttle = gasKey || (AutoGas && !braking) ? 1f : 0f;
        Handbrake = handbrake;

        float keys = 0f;
        if (input.AnyHeld(Key.Left, Key.A) || IsButtonHeld(DrivingButton.Left)) keys -= 1f;
        if (input.AnyHeld(Key.Right, Key.D) || IsButtonHeld(DrivingButton.Right)) keys += 1f;
        float speedKmh = Car != null ? MathF.Abs(Car.ForwardSpeedKmh) : 0f;
        _keySteer = EaseKeySteer(_keySteer, keys, speedKmh, Clock.DeltaTime);
        float steer = _keySteer * KeySteerLimit(speedKmh);
        if (settings.SteeringWheel)
        {
            Wheel.Update(input.MousePosition, input.MouseHeld, input.MousePressed, Clock.UnscaledDeltaTime);
            steer += Wheel.Steer;
        }
        else if (settings.TiltSteering)
        {
            steer += TiltX(input) * settings.Sensitivity;
        }
        Steer = Math.Clamp(steer, -1f, 1f);
        Car?.SetDriverInput(Throttle, Brake, Steer, Handbrake, Nitrous);
    }

    /// <summary>
    /// How far a steering key or button turns the wheel at a speed: all the way at parking speed,
    /// easing to under a third by 120 km/h, so a tap at speed moves the car a lane instead of a road's width.
    /// </summary>
    public static float KeySteerLimit(float speedKmh) => MathX.Lerp(1f, KeySteerLimitAtSpeed, (speedKmh - 20f) / 100f);
    public const float KeySteerLimitAtSpeed = 0.3f;

    /// <summary>
    /// Keys are all or nothing, so their steering ramps in: over up to 0.35 s once moving fast
    /// (instant at a standstill), back to straight three times as fast.
    /// </summary>
    public static float EaseKeySteer(float current, float target, float speedKmh, float dt)
    {
        float ramp = 0.35f * Math.Clamp(speedKmh / 100f, 0f, 1f);
        if (ramp <= 0f) return target;
        bool easingOff = target == 0f || MathF.Sign(target) != MathF.Sign(current);
        float rate = easingOff ? 3f / ramp : 1f / ramp;
        return MathX.MoveTowards(current, target, rate * MathF.Max(0f, dt));
    }

    /// <summary>The sideways tilt: the device's, or the mouse held and dragged away from the screen's middle.</summary>
    float TiltX(InputState input)
    {
        if (input.MousePressed) _mouseTilting = !input.PointerOverUi && !AnyButtonHeld();
        if (!input.MouseHeld) _mouseTilting = false;
        if (_mouseTilting)
        {
            float half = MathF.Max(1f, World.Renderer.ScreenSize.X / 2f);
            return Math.Clamp((input.MousePosition.X - half) / half, -1f, 1f);
        }
        float x = input.Acceleration.X;
        return float.IsFinite(x) ? Math.Clamp(x, -1f, 1f) : 0f;
    }

    bool AnyButtonHeld()
    {
        foreach (var b in _buttons) if (b) return true;
        return false;
    }
}
