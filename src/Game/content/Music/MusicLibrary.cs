using CashCircuit.Engine;

namespace CashCircuit.Game.Content.Music;

/// <summary>
/// Nine background tracks made in code ("Music/1" to "Music/9"): a bass line, a chord pad and a
/// beat over a four-chord loop, each track with its own key, tempo and pattern.
/// </summary>
public static class MusicLibrary
{
    public const int TrackCount = 9;
    const int SampleRate = 22050;

    // A clip never changes once made, so every world of the process (several clients, bots) shares one.
    static readonly Lazy<AudioClip>[] Made = Enumerable.Range(1, TrackCount).Select(n => new Lazy<AudioClip>(() => Make(n))).ToArray();

    public static void Register(World world)
    {
        for (int i = 1; i <= TrackCount; i++)
        {
            var track = Made[i - 1];
            world.Resources.RegisterAsset("Music/" + i, () => track.Value);
        }
    }

    static readonly int[][] Progressions =
    {
        new[] { 0, 7, 9, 5 }, new[] { 0, 5, 7, 5 }, new[] { 9, 5, 0, 7 },
        new[] { 0, 3, 8, 10 }, new[] { 0, 8, 3, 10 }, new[] { 2, 7, 0, 0 },
    };

    /// <summary>Builds track <paramref name="n"/>; the same number always gives the same music.</summary>
    public static AudioClip Make(int n)
    {
        var rng = new Random(1000 + n);
        double bpm = 96 + rng.Next(0, 8) * 8;
        double beat = 60.0 / bpm;
        int root = 40 + rng.Next(0, 12);               // MIDI note of the key
        var prog = Progressions[rng.Next(Progressions.Length)];
        bool minor = prog[1] == 3 || prog[1] == 8;
        int bars = 8;
        double seconds = bars * 4 * beat;
        int count = (int)(seconds * SampleRate);
        var samples = new float[count];
        int bassPattern = rng.Next(3);

        for (int s = 0; s < count; s++)
        {
            double t = (double)s / SampleRate;
            double beatPos = t / beat;
            int bar = (int)(beatPos / 4);
            double inBeat = beatPos - Math.Floor(beatPos);
            int chordRoot = root + prog[bar % prog.Length];
            double v = 0;

            // Pad: a soft triad.
            int third = minor ? 3 : 4;
            v += 0.06 * (Sine(t, Freq(chordRoot + 12)) + Sine(t, Freq(chordRoot + 12 + third)) + Sine(t, Freq(chordRoot + 19)));

            // Bass: eighth notes, one of three rhythms.
            double eighth = beatPos * 2 - Math.Floor(beatPos * 2);
            bool bassOn = bassPattern switch { 0 => true, 1 => ((int)(beatPos * 2) % 3) != 2, _ => ((int)(beatPos * 2) % 2) == 0 };
            if (bassOn) v += 0.18 * Saw(t, Freq(chordRoot)) * Math.Exp(-eighth * 3);

            // Beat: kick on every beat, hat on the off-beats.
            v += 0.35 * Math.Sin(2 * Math.PI * (50 + 90 * Math.Exp(-inBeat * 30)) * inBeat * beat) * Math.Exp(-inBeat * 12);
            double off = (beatPos + 0.5) - Math.Floor(beatPos + 0.5);
            v += 0.05 * Noise(s) * Math.Exp(-off * 40);

            samples[s] = (float)Math.Clamp(v, -1, 1);
        }
        // Short fades so the loop point never clicks.
        int fade = SampleRate / 50;
        for (int i = 0; i < fade && i < count; i++)
        {
            float g = (float)i / fade;
            samples[i] *= g; samples[count - 1 - i] *= g;
        }
        return new AudioClip("Music/" + n, samples, SampleRate);
    }

    static double Freq(int midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);
    static double Sine(double t, double f) => Math.Sin(2 * Math.PI * f * t);
    static double Saw(double t, double f) { double p = t * f; return 2 * (p - Math.Floor(p + 0.5)); }
    static double Noise(int s) { uint x = (uint)s * 747796405u + 2891336453u; x ^= x >> 13; x *= 1274126177u; return ((x & 0xFFFF) / 32768.0) - 1; }
}
