using System.Numerics;

namespace CashCircuit.Engine;

/// <summary>
/// Plays clips from an object: one main clip (Play/Stop/Pause, optionally looping) and any number
/// of overlapping one-shots. Volume and pitch changes apply to the sound already playing, so an
/// engine hum can follow the car's speed. Playback runs on real time, unaffected by time scale.
/// </summary>
public sealed class AudioSource : Behaviour, IEnabled, IDisabled, IDestroyed, ILateStep
{
    AudioVoice? _main;
    List<(AudioVoice voice, float scale)> _oneShots = new();
    AudioSystem? _system;
    float _volume = 1f, _pitch = 1f;
    bool _loop, _mute;

    public AudioClip? Clip;
    /// <summary>Starts the clip whenever the source becomes active and enabled.</summary>
    public bool PlayOnAwake;

    /// <summary>0 plays at the same loudness everywhere; 1 fades fully with distance from the listener.</summary>
    public float SpatialBlend;
    /// <summary>Within this distance a spatial sound is at full volume.</summary>
    public float MinDistance = 5f;
    /// <summary>From this distance on a spatial sound is silent; between the two it fades linearly.</summary>
    public float MaxDistance = 150f;

    /// <summary>How many times Play or PlayOneShot started a sound.</summary>
    public int PlayCount { get; private set; }

    public float Volume
    {
        get => _volume;
        set { _volume = Math.Clamp(float.IsFinite(value) ? value : 0, 0, 1); ApplyToMain(); }
    }

    /// <summary>Playback speed: 2 plays an octave higher and twice as fast. 0 holds the sound still.</summary>
    public float Pitch
    {
        get => _pitch;
        set { _pitch = Math.Clamp(float.IsFinite(value) ? value : 1, 0, 8); ApplyToMain(); }
    }

    public bool Loop
    {
        get => _loop;
        set { _loop = value; ApplyToMain(); }
    }

    /// <summary>Silences this source without stopping it.</summary>
    public bool Mute
    {
        get => _mute;
        set { _mute = value; ApplyToMain(); }
    }

    AudioSystem Audio => _system ??= AudioSystem.Get(World);
    float _distanceGain = 1f, _appliedVolume = -1f;
    float EffectiveVolume => _mute ? 0 : _volume * MathX.Lerp(1f, _distanceGain, SpatialBlend);

    /// <summary>The loudness this source plays at now, after mute and distance (0..1).</summary>
    public float AudibleVolume => EffectiveVolume;

    /// <summary>The fade for a listener <paramref name="distance"/> metres away (1 near, 0 far).</summary>
    public float DistanceGain(float distance)
    {
        float min = MathF.Max(0, MinDistance), max = MathF.Max(min + 0.001f, MaxDistance);
        return distance <= min ? 1 : distance >= max ? 0 : 1 - (distance - min) / (max - min);
    }

    void UpdateDistanceGain()
    {
        if (SpatialBlend <= 0) { _distanceGain = 1; return; }
        var ear = AudioListener.HearingPosition(World);
        _distanceGain = ear is { } e ? DistanceGain(Vector3.Distance(e, Object.Position)) : 1;
    }

    /// <summary>Spatial sounds follow the listener and the source as they move.</summary>
    public void LateStep()
    {
        if (_main == null && _oneShots.Count == 0) return;
        UpdateDistanceGain();
        float now = EffectiveVolume;
        if (now != _appliedVolume) ApplyToMain();
    }

    /// <summary>True while the main clip or a one-shot is sounding (paused sounds are not playing).</summary>
    public bool IsPlaying
    {
        get
        {
            if (_main != null && Audio.Mixer.Read(_main, v => v.IsPlaying)) return true;
            PruneOneShots();
            foreach (var (v, _) in _oneShots) if (Audio.Mixer.Read(v, x => x.IsPlaying)) return true;
            return false;
        }
    }

    public bool IsPaused => _main != null && Audio.Mixer.Read(_main, v => v.Paused && !v.Finished);

    /// <summary>Seconds into the main clip (0 when nothing plays); setting it jumps there.</summary>
    public float Time
    {
        get => _main == null ? 0 : Audio.Mixer.Read(_main, v => v.Finished ? 0f : (float)(v.Position / v.Clip.SampleRate));
        set
        {
            if (_main == null || Clip == null) return;
            double sample = Math.Clamp(value, 0, Clip.Length) * Clip.SampleRate;
            Audio.Mixer.Update(_main, v => v.Position = Math.Min(sample, v.Clip.SampleCount - 1));
        }
    }

    /// <summary>Plays <see cref="Clip"/> from the start (restarting it if it was playing).</summary>
    public void Play()
    {
        if (Clip == null) { World.Log.Warn($"audio source on '{Object.Name}' has no clip to play"); return; }
        if (!IsActiveAndEnabled) return;
        Audio.Mixer.Stop(_main);
        UpdateDistanceGain();
        _main = Audio.Mixer.Start(Clip, EffectiveVolume, _pitch, _loop);
        PlayCount++;
    }

    /// <summary>Stops the main clip and every one-shot.</summary>
    public void Stop()
    {
        if (_system == null) return;
        _system.Mixer.Stop(_main);
        _main = null;
        foreach (var (v, _) in _oneShots) _system.Mixer.Stop(v);
        _oneShots.Clear();
    }

    /// <summary>Holds the main clip where it is; <see cref="UnPause"/> or <see cref="Play"/> goes on.</summary>
    public void Pause()
    {
        if (_main != null) Audio.Mixer.Update(_main, v => v.Paused = true);
    }

    public void UnPause()
    {
        if (_main != null) Audio.Mixer.Update(_main, v => v.Paused = false);
    }

    /// <summary>Plays a clip once on top of whatever plays, at this source's pitch and volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || !IsActiveAndEnabled) return;
        PruneOneShots();
        UpdateDistanceGain();
        float scale = Math.Clamp(float.IsFinite(volumeScale) ? volumeScale : 0, 0, 1);
        _oneShots.Add((Audio.Mixer.Start(clip, EffectiveVolume * scale, _pitch, loop: false), scale));
        PlayCount++;
    }

    void PruneOneShots() => _oneShots.RemoveAll(s => s.voice.Finished);

    // Volume and pitch reach the sounds already playing (one-shots keep their own loudness scale).
    void ApplyToMain()
    {
        if (_system == null) return;
        float vol = EffectiveVolume; float pitch = _pitch; bool loop = _loop;
        _appliedVolume = vol;
        if (_main != null) _system.Mixer.Update(_main, v => { v.Volume = vol; v.Pitch = pitch; v.Loop = loop; });
        foreach (var (voice, scale) in _oneShots) _system.Mixer.Update(voice, v => { v.Volume = vol * scale; v.Pitch = pitch; });
    }

    public void OnEnabled()
    {
        if (PlayOnAwake && Clip != null) Play();
    }

    public void OnDisabled() => Stop();
    public void OnDestroyed() => Stop();

    protected internal override void OnCloned(Func<object?, object?> remap)
    {
        // A copy plays its own sounds.
        _main = null;
        _oneShots = new();
        PlayCount = 0;
    }
}
