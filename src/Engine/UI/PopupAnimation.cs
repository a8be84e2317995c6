using System.Numerics;

namespace CashCircuit.Engine.UI;

public enum PopupStyle { Scale, Fade, ScaleAndFade }

/// <summary>
/// Brings a popup in whenever its object is shown (or <see cref="Play"/> is called): it grows from
/// nothing past full size and settles (0 -> 1.1 -> 1), fades in, or both, over <see cref="Duration"/>
/// seconds of real time, so it plays while the game is paused too.
/// </summary>
public sealed class PopupAnimation : Behaviour, IEnabled, IFrameStep
{
    public PopupStyle Style = PopupStyle.Scale;
    public float Duration = 0.25f;
    public float Overshoot = 1.1f;
    /// <summary>Plays each time the object is shown.</summary>
    public bool PlayOnShow = true;
    /// <summary>Hides the object this many seconds after it finished coming in; 0 keeps it shown.</summary>
    public float AutoHideSeconds;

    float _time;
    bool _playing;

    public bool IsPlaying => _playing;
    /// <summary>Seconds since the last start.</summary>
    public float Elapsed => _time;

    public void OnEnabled() { if (PlayOnShow) Play(); }

    /// <summary>Starts the animation from the beginning (showing the object if it was hidden).</summary>
    public void Play()
    {
        _time = 0;
        _playing = true;
        Apply(0);
        if (!Object.ActiveSelf) Object.SetActive(true);
    }

    /// <summary>Jumps to the end state.</summary>
    public void Finish()
    {
        _playing = false;
        Apply(1);
    }

    public void FrameStep()
    {
        if (!_playing && AutoHideSeconds <= 0) return;
        _time += Clock.UnscaledDeltaTime;
        if (_playing)
        {
            float d = MathF.Max(1e-4f, Duration);
            if (_time >= d) { _playing = false; Apply(1); }
            else Apply(_time / d);
        }
        if (!_playing && AutoHideSeconds > 0 && _time >= Duration + AutoHideSeconds) Object.SetActive(false);
    }

    /// <summary>Scale for a progress 0..1: eases out to the overshoot over the first 60%, then back to 1.</summary>
    public float ScaleAt(float t)
    {
        t = Math.Clamp(t, 0, 1);
        const float peak = 0.6f;
        if (t < peak) { float u = t / peak; return Overshoot * (1 - (1 - u) * (1 - u)); }
        float v = (t - peak) / (1 - peak);
        return Overshoot + (1 - Overshoot) * v;
    }

    void Apply(float t)
    {
        if (Style != PopupStyle.Fade)
        {
            float s = ScaleAt(t);
            Object.LocalScale = new Vector3(s, s, 1);
        }
        if (Style != PopupStyle.Scale)
        {
            var r = Object.GetBehaviour<UiRect>() ?? Object.AddBehaviour<UiRect>();
            r.Alpha = Math.Clamp(t, 0, 1);
        }
    }
}
