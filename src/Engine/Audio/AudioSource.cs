namespace CashCircuit.Engine;

/// <summary>
/// Plays clips from an object: one main clip (Play/Stop/Pause, optionally looping) and any number
/// of overlapping one-shots. Volume and pitch changes apply to the sound already playing, so an
/// engine hum can follow the car's speed. Playback runs on real time, unaffected by time scale.
/// </summary>
public sealed class AudioSource : Behaviour, IEnabled, IDisabled, IDestroyed
{
    AudioVoice? _main;
    List<(AudioVoice voice, float scale)> _oneShots = new();
    AudioSystem? _system;
    float _volume = 1f, _pitch = 1f;
    bool _loop, _mute;

    public AudioClip? Clip;
    /// <summary>Starts the clip whenever the source becomes active and enabled.</summary>
    public bool PlayOnAwake;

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

    AudioSystem System => _system ??= AudioSystem.Get(World);
    float EffectiveVolume => _mute ? 0 : _volume;

    /// <summary>True while the main clip or a one-shot is sounding (paused sounds are not playing).</summary>
    public bool IsPlaying
    {
        get
        {
            if (_main != null && System.Mixer.Read(_main, v => v.IsPlaying)) return true;
            PruneOneShots();
            foreach (var (v, _) in _oneShots) if (System.Mixer.Read(v, x => x.IsPlaying)) return true;
            return false;
        }
    }

    public bool IsPaused => _main != null && System.Mixer.Read(_main, v => v.Paused && !v.Finished);

    /// <summary>Seconds into the main clip (0 when nothing plays); setting it jumps there.</summary>
    public float Time
    {
        get => _main == null ? 0 : System.Mixer.Read(_main, v => v.Finished ? 0f : (float)(v.Position / v.Clip.SampleRate));
        set
        {
            if (_main == null || Clip == null) return;
            double sample = Math.Clamp(value, 0, Clip.Length) * Clip.SampleRate;
            System.Mixer.Update(_main, v => v.Position = Math.Min(sample, v.Clip.SampleCount - 1));
        }
    }

    /// <summary>Plays <see cref="Clip"/> from the start (restarting it if it was playing).</summary>
    public void Play()
    {
        if (Clip == null) { World.Log.Warn($"audio source on '{Object.Name}' has no clip to play"); return; }
        if (!IsActiveAndEnabled) return;
        System.Mixer.Stop(_main);
        _main = System.Mixer.Start(Clip, EffectiveVolume, _pitch, _loop);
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
        if (_main != null) System.Mixer.Update(_main, v => v.Paused = true);
    }

    public void UnPause()
    {
        if (_main != null) System.Mixer.Update(_main, v => v.Paused = false);
    }

    /// <summary>Plays a clip once on top of whatever plays, at this source's pitch and volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || !IsActiveAndEnabled) return;
        PruneOneShots();
        float scale = Math.Clamp(float.IsFinite(volumeScale) ? volumeScale : 0, 0, 1);
        _oneShots.Add((System.Mixer.Start(clip, EffectiveVolume * scale, _pitch, loop: false), scale));
        PlayCount++;
    }

    void PruneOneShots() => _oneShots.RemoveAll(s => s.voice.Finished);

    // Volume and pitch reach the sounds already playing (one-shots keep their own loudness scale).
    void ApplyToMain()
    {
        if (_system == null) return;
        float vol = EffectiveVolume; float pitch = _pitch; bool loop = _loop;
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
