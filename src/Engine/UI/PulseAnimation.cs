using System.Numerics;

namespace CashCircuit.Engine.UI;

/// <summary>
/// An attention pulse (a badge, a hint on a button): the object swells and shrinks around its own
/// scale while the behaviour is enabled, in real time; stopping puts the scale back.
/// </summary>
public sealed class PulseAnimation : Behaviour, IEnabled, IDisabled, IFrameStep
{
    /// <summary>How much larger than normal at the peak (0.08 = 8%).</summary>
    public float Amplitude = 0.08f;
    /// <summary>Seconds per swell and shrink.</summary>
    public float Period = 0.8f;

    Vector3 _baseScale = Vector3.One;
    float _time;
    bool _playing;

    public bool IsPlaying => _playing;

    public void OnEnabled() => Play();
    public void OnDisabled() => Stop();

    /// <summary>Starts pulsing (from the object's current scale).</summary>
    public void Play()
    {
        if (_playing) return;
        _baseScale = Object.LocalScale;
        _time = 0;
        _playing = true;
    }

    /// <summary>Stops and restores the scale the pulse started from.</summary>
    public void Stop()
    {
        if (!_playing) return;
        _playing = false;
        Object.LocalScale = _baseScale;
    }

    public void FrameStep()
    {
        if (!_playing) return;
        _time += Clock.UnscaledDeltaTime;
        float k = 1 + Amplitude * MathF.Sin(2 * MathF.PI * _time / MathF.Max(0.01f, Period));
        Object.LocalScale = new Vector3(_baseScale.X * k, _baseScale.Y * k, _baseScale.Z);
    }
}
