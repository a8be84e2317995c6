namespace CashCircuit.Engine;

/// <summary>One sound being played: a clip, where it is in the clip, and how loud and fast it plays.</summary>
internal sealed class AudioVoice(AudioClip clip)
{
    public readonly AudioClip Clip = clip;
    /// <summary>Read position in clip samples (fractional when the pitch is not 1).</summary>
    public double Position;
    public float Volume = 1f;
    public float Pitch = 1f;
    public bool Loop;
    public bool Paused;
    public bool Finished;
    /// <summary>The gain last mixed, eased toward the target so volume changes don't click.</summary>
    public float MixedGain = -1f;
    public bool IsPlaying => !Finished && !Paused;
}

/// <summary>
/// The voices playing in one audio system. The device thread mixes them into its buffer, or a
/// silent system just advances them by frame time; both move the same positions, so playback
/// state reads the same with or without a sound card. Every access holds the lock.
/// </summary>
internal sealed class AudioMixer
{
    readonly object _gate = new();
    readonly List<AudioVoice> _voices = new();
    float _master = 1f;
    bool _paused;

    public float MasterVolume { get { lock (_gate) return _master; } set { lock (_gate) _master = Math.Clamp(float.IsFinite(value) ? value : 0, 0, 1); } }
    public bool Paused { get { lock (_gate) return _paused; } set { lock (_gate) _paused = value; } }
    public int VoiceCount { get { lock (_gate) return _voices.Count; } }

    public AudioVoice Start(AudioClip clip, float volume, float pitch, bool loop, double startSample = 0)
    {
        var v = new AudioVoice(clip) { Volume = volume, Pitch = pitch, Loop = loop, Position = startSample };
        lock (_gate) _voices.Add(v);
        return v;
    }

    public void Stop(AudioVoice? v)
    {
        if (v == null) return;
        lock (_gate) { v.Finished = true; _voices.Remove(v); }
    }

    public void Update(AudioVoice v, Action<AudioVoice> change) { lock (_gate) change(v); }
    public T Read<T>(AudioVoice v, Func<AudioVoice, T> read) { lock (_gate) return read(v); }

    /// <summary>Moves every playing voice on by <paramref name="seconds"/> without producing sound.</summary>
    public void Advance(double seconds)
    {
        if (!(seconds > 0)) return;
        lock (_gate)
        {
            if (_paused) return;
            for (int i = _voices.Count - 1; i >= 0; i--)
            {
                var v = _voices[i];
                if (v.Paused) continue;
                v.Position += seconds * v.Clip.SampleRate * v.Pitch;
                WrapOrFinish(v, i);
            }
        }
    }

    void WrapOrFinish(AudioVoice v, int index)
    {
        int n = v.Clip.SampleCount;
        if (v.Position < n - 1e-6) return;
        if (v.Loop) v.Position %= n;
        else { v.Finished = true; _voices.RemoveAt(index); }
    }

    /// <summary>Mixes every playing voice into <paramref name="output"/> (mono) at <paramref name="outputRate"/>.</summary>
    public void Mix(Span<float> output, int outputRate)
    {
        output.Clear();
        lock (_gate)
        {
            if (_paused) return;
            for (int i = _voices.Count - 1; i >= 0; i--)
            {
                var v = _voices[i];
                if (v.Paused) continue;
                MixVoice(v, output, outputRate);
                WrapOrFinish(v, i);
            }
            for (int i = 0; i < output.Length; i++) output[i] = SoftClip(output[i]);
        }
    }

    void MixVoice(AudioVoice v, Span<float> output, int outputRate)
    {
        var s = v.Clip.SampleArray;
        int n = s.Length;
        double step = (double)v.Clip.SampleRate / outputRate * Math.Max(0, v.Pitch);
        float target = v.Volume * _master;
        float gain = v.MixedGain < 0 ? target : v.MixedGain;
        float gainStep = (target - gain) / output.Length;
        double pos = v.Position;
        for (int i = 0; i < output.Length; i++)
        {
            if (pos >= n)
            {
                if (!v.Loop) break;
                pos %= n;
            }
            int i0 = (int)pos;
            float frac = (float)(pos - i0);
            // The sample after the last is the first when looping, so the seam is seamless.
            float b = i0 + 1 < n ? s[i0 + 1] : v.Loop ? s[0] : 0f;
            output[i] += (s[i0] + (b - s[i0]) * frac) * gain;
            gain += gainStep;
            pos += step;
        }
        v.MixedGain = target;
        v.Position = pos;
    }

    // Keeps several loud voices from clipping hard: straight below the knee, then bending smoothly toward 1.
    const float Knee = 0.8f;
    static float SoftClip(float x)
    {
        float a = MathF.Abs(x);
        if (a <= Knee) return x;
        return MathF.CopySign(Knee + (1 - Knee) * MathF.Tanh((a - Knee) / (1 - Knee)), x);
    }
}
