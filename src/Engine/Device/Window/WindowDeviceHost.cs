using CashCircuit.Engine.UI;
using RL = Raylib_cs;

namespace CashCircuit.Engine.Device;

/// <summary>
/// What the game window does for the device while it is open, apart from drawing: text fields
/// copy and paste through the desktop's clipboard, files dropped on the window go to the world's
/// <see cref="DroppedFiles"/>, the screen stays awake while the game or the device asks, and a
/// device vibration shows as a short screen shake. Installed once per world beside the window's
/// renderer; it ends with the world (or when disposed).
/// </summary>
public sealed class WindowDeviceHost : IFrameSystem, IDisposable
{
    /// <summary>How far a vibration shakes the picture, in pixels.</summary>
    public const float VibrationShakePixels = 8f;

    readonly World _world;
    readonly ScreenAwakeKeeper _awake;
    readonly RaylibClipboard _clipboard = new();
    DeviceServices? _device;
    bool _disposed;

    WindowDeviceHost(World world)
    {
        _world = world;
        _awake = new ScreenAwakeKeeper(world.Log);
    }

    /// <summary>Puts the window's device duties into the world; needs the window to be open.</summary>
    public static WindowDeviceHost Install(World world)
    {
        if (world.Services.TryGet<WindowDeviceHost>() is { } known) return known;
        var host = new WindowDeviceHost(world);
        world.Services.Add(host);
        if (world.Services.TryGet<IClipboard>() == null) world.Services.Add<IClipboard>(host._clipboard);
        world.AddSystem(host);
        world.Quitting += host.Dispose;
        return host;
    }

    public void EarlyFrame(World world)
    {
        if (_disposed) return;
        FollowDevice(world.Services.TryGet<DeviceServices>());
        if (RL.Raylib.IsFileDropped()) DroppedFiles.Get(world).Add(RL.Raylib.GetDroppedFiles());
        bool keepAwake = ScreenEffects.Get(world).KeepScreenAwake || (_device?.KeepScreenAwake ?? false);
        _awake.Update(keepAwake, world.Clock.RealTime);
    }

    // The device service may be registered after the window opened, or replaced.
    void FollowDevice(DeviceServices? device)
    {
        if (ReferenceEquals(device, _device)) return;
        if (_device != null) _device.Vibrated -= OnVibrated;
        _device = device;
        if (device != null) device.Vibrated += OnVibrated;
    }

    void OnVibrated(int ms) => ScreenEffects.Get(_world).Shake(VibrationShakePixels, ms / 1000f);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        FollowDevice(null);
        _world.RemoveSystem(this);
        _awake.Dispose();
    }
}
