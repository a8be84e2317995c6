using System.Numerics;

namespace CashCircuit.Engine;

/// <summary>
/// Blurs the camera's picture outward from a centre, stronger toward the edges: the feeling of
/// speed. Put it on a camera's object; the renderer applies it while it is enabled.
/// </summary>
public sealed class RadialBlurEffect : Behaviour
{
    /// <summary>0 is sharp; 1 smears the edges by about a seventh of the picture.</summary>
    public float Strength = 0.5f;
    /// <summary>The still point, in 0..1 of the camera's picture from the top-left.</summary>
    public Vector2 Center = new(0.5f, 0.5f);

    public bool IsVisible => IsActiveAndEnabled && Strength > 0.001f;
}

/// <summary>
/// Colour grading of the camera's picture: saturation, contrast, brightness, a tint and a dark
/// vignette at the edges. Put it on a camera's object; the renderer applies it while it is enabled.
/// </summary>
public sealed class ColorGradingEffect : Behaviour
{
    public float Saturation = 1.15f;
    public float Contrast = 1.08f;
    /// <summary>Added to every channel, -1..1.</summary>
    public float Brightness;
    public Color Tint = Color.White;
    /// <summary>0 leaves the corners alone; 1 darkens them strongly.</summary>
    public float Vignette = 0.35f;

    public bool IsVisible => IsActiveAndEnabled;
}

/// <summary>
/// Shakes the view while enabled: a steady rumble scaled by <see cref="Intensity"/> (engine speed,
/// rough ground) plus short jolts from <see cref="Jolt"/> (crashes). Moves the picture through
/// <see cref="ScreenEffects"/>, so it works with whatever camera code places the camera.
/// </summary>
public sealed class ShakeEffect : Behaviour, IFrameStep, IDisabled
{
    /// <summary>Largest steady rumble in pixels at <see cref="Intensity"/> 1.</summary>
    public float MaxPixels = 6f;
    /// <summary>0..1: how strong the steady rumble is now.</summary>
    public float Intensity;
    /// <summary>Rumble speed in shakes per second.</summary>
    public float Frequency = 18f;

    Vector2 _applied;
    double _phase;

    /// <summary>A short extra shake of <paramref name="pixels"/>, fading over <paramref name="seconds"/>.</summary>
    public void Jolt(float pixels, float seconds = 0.35f) => ScreenEffects.Get(World).Shake(pixels, seconds);

    public void FrameStep()
    {
        var fx = ScreenEffects.Get(World);
        _phase += Clock.UnscaledDeltaTime * Frequency * MathF.Tau;
        float a = Math.Clamp(Intensity, 0, 1) * MaxPixels;
        // Two unrelated sines so the rumble never settles into a visible pattern.
        var rumble = new Vector2((float)Math.Sin(_phase) * a, (float)Math.Sin(_phase * 1.37 + 1.1) * a * 0.7f);
        fx.ShakeOffset += rumble - _applied;
        _applied = rumble;
    }

    public void OnDisabled()
    {
        if (_applied == Vector2.Zero) return;
        var fx = ScreenEffects.Get(World);
        fx.ShakeOffset -= _applied;
        _applied = Vector2.Zero;
    }
}
