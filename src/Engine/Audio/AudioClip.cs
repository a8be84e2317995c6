namespace CashCircuit.Engine;

/// <summary>
/// A sound as mono float samples in -1..1 at <see cref="SampleRate"/>, made in code (engine hum,
/// crash, menu click). Samples are never changed after creation, so playback may read them from
/// the audio thread.
/// </summary>
public sealed class AudioClip
{
    public const int DefaultSampleRate = 44100;

    readonly float[] _samples;

    public string Name { get; }
    public int SampleRate { get; }
    public int SampleCount => _samples.Length;
    /// <summary>Length in seconds.</summary>
    public float Length => (float)_samples.Length / SampleRate;
    public ReadOnlySpan<float> Samples => _samples;
    internal float[] SampleArray => _samples;

    public AudioClip(string name, float[] samples, int sampleRate = DefaultSampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate is < 1000 or > 192000) throw new ArgumentOutOfRangeException(nameof(sampleRate), $"sample rate {sampleRate} is outside 1000..192000");
        if (samples.Length == 0) throw new ArgumentException($"clip '{name}' has no samples", nameof(samples));
        Name = name;
        SampleRate = sampleRate;
        _samples = (float[])samples.Clone();
        for (int i = 0; i < _samples.Length; i++)
            _samples[i] = float.IsFinite(_samples[i]) ? Math.Clamp(_samples[i], -1f, 1f) : 0f;
    }

    /// <summary>A clip of <paramref name="seconds"/> whose sample at time t (seconds) is <paramref name="wave"/>(t).</summary>
    public static AudioClip FromFunction(string name, float seconds, Func<double, float> wave, int sampleRate = DefaultSampleRate)
    {
        if (!(seconds > 0) || seconds > 600) throw new ArgumentOutOfRangeException(nameof(seconds), "a clip lasts more than 0 and at most 600 seconds");
        int n = Math.Max(1, (int)Math.Round(seconds * sampleRate));
        var s = new float[n];
        for (int i = 0; i < n; i++) s[i] = wave((double)i / sampleRate);
        return new AudioClip(name, s, sampleRate);
    }

    /// <summary>
    /// A clip meant to loop: its length is rounded to whole periods of <paramref name="baseFrequency"/>
    /// so the end meets the start without a click.
    /// </summary>
    public static AudioClip LoopFromFunction(string name, float baseFrequency, float approxSeconds, Func<double, float> wave, int sampleRate = DefaultSampleRate)
    {
        if (!(baseFrequency > 0)) throw new ArgumentOutOfRangeException(nameof(baseFrequency), "frequency must be positive");
        int periods = Math.Max(1, (int)Math.Round(approxSeconds * baseFrequency));
        return FromFunction(name, periods / baseFrequency, wave, sampleRate);
    }

    /// <summary>A pure tone with short fades so it starts and ends without clicks.</summary>
    public static AudioClip Tone(string name, float frequency, float seconds, float volume = 0.5f, int sampleRate = DefaultSampleRate)
    {
        const float fade = 0.005f;
        return FromFunction(name, seconds, t =>
        {
            float env = (float)Math.Min(1, Math.Min(t / fade, (seconds - t) / fade));
            return volume * Math.Max(0, env) * (float)Math.Sin(Math.Tau * frequency * t);
        }, sampleRate);
    }

    public static AudioClip Silence(string name, float seconds, int sampleRate = DefaultSampleRate) =>
        new(name, new float[Math.Max(1, (int)Math.Round(seconds * sampleRate))], sampleRate);

    public override string ToString() => $"AudioClip({Name}, {Length:0.###} s)";
}
