using System.Numerics;

namespace CashCircuit.Engine;

/// <summary>
/// Screen-level effects the game sets and the renderer applies: a shake that moves the 3D
/// picture by a few pixels, and keeping the display from sleeping during a race.
/// One per world, found through <see cref="Get"/>; headless runs keep the state without drawing.
/// </summary>
public sealed class ScreenEffects : IFrameSystem
{
    readonly Random _random = new(7);
    float _shakeAmplitude, _shakeTime, _shakeDuration;

    /// <summary>A fixed offset of the 3D picture in pixels (added to any running shake).</summary>
    public Vector2 ShakeOffset { get; set; }
    /// <summary>The offset drawn this frame: <see cref="ShakeOffset"/> plus the running shake.</summary>
    public Vector2 CurrentOffset { get; private set; }
    public bool IsShaking => _shakeTime > 0;
    /// <summary>Keeps the screen saver and display sleep away while true.</summary>
    public bool KeepScreenAwake { get; set; }

    /// <summary>The world's effects, made and installed on first use.</summary>
    public static ScreenEffects Get(World world)
    {
        var fx = world.Services.TryGet<ScreenEffects>();
        if (fx != null) return fx;
        fx = new ScreenEffects();
        world.Services.Add(fx);
        world.AddSystem(fx);
        return fx;
    }

    /// <summary>Shakes the picture by up to <paramref name="amplitudePixels"/>, fading out over <paramref name="seconds"/> of real time.</summary>
    public void Shake(float amplitudePixels, float seconds)
    {
        if (!(seconds > 0) || !(amplitudePixels > 0)) return;
        // A stronger shake replaces a weaker one; a weaker one does not cut a stronger one short.
        if (IsShaking && CurrentStrength() > amplitudePixels) return;
        _shakeAmplitude = amplitudePixels;
        _shakeDuration = _shakeTime = seconds;
    }

    public void StopShake() { _shakeTime = 0; CurrentOffset = ShakeOffset; }

    float CurrentStrength() => _shakeDuration > 0 ? _shakeAmplitude * (_shakeTime / _shakeDuration) : 0;

    public void EarlyFrame(World world)
    {
        if (_shakeTime > 0)
        {
            _shakeTime = MathF.Max(0, _shakeTime - world.Clock.UnscaledDeltaTime);
            float s = CurrentStrength();
            var jitter = new Vector2((float)_random.NextDouble() * 2 - 1, (float)_random.NextDouble() * 2 - 1) * s;
            CurrentOffset = ShakeOffset + jitter;
        }
        else CurrentOffset = ShakeOffset;
    }
}
