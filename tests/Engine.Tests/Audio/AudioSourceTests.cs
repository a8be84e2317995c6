/*
 * Tests sound at two levels: audio sources stepped by a world's frames, and the mixer called
 * directly with a float buffer. The source tests run frames of a chosen length and read the play
 * position, flags and voice count, so they never wait for real time. The mixer tests use clips
 * whose samples are known and compare the output with values worked out by hand. The spatial tests
 * check the distance gain alone and then the volume that frames pass on to a playing voice.
 */
namespace CashCircuit.Engine.Tests.Audio;

public class AudioSourceTests
{
    /// <summary>
    /// The init action runs before the source's hooks, so a clip and PlayOnAwake set in it are
    /// already in place when the source is first enabled.
    /// </summary>
    static (World w, AudioSource src) Make(Action<AudioSource>? init = null)
    {
        var w = new World();
        var s = w.CreateObject("Speaker").AddBehaviour(init);
        return (w, s);
    }

    static readonly AudioClip OneSecond = AudioClip.Tone("beep", 440, 1f);

    /// <summary>
    /// A frame of 0.1 s uses up 0.1 × pitch seconds of clip: at pitch 2 the one-second clip ends in
    /// frame 5, at pitch 0.5 in frame 20.
    /// </summary>
    [Theory]
    [InlineData(1f, 10)]
    [InlineData(2f, 5)]
    [InlineData(0.5f, 20)]
    public void Clip_plays_for_its_length_divided_by_pitch(float pitch, int framesOfTenth)
    {
        var (w, s) = Make(x => x.Clip = OneSecond);
        s.Pitch = pitch;
        s.Play();
        // Stops one frame short of the end, so that the frame after the loop pins down exactly
        // when the clip finishes.
        for (int i = 0; i < framesOfTenth - 1; i++)
        {
            w.RunFrame(0.1f);
            Assert.True(s.IsPlaying, $"still playing after {(i + 1) * 0.1:0.0} s");
        }
        w.RunFrame(0.1f);
        Assert.False(s.IsPlaying);
        Assert.Equal(1, s.PlayCount);
        Assert.Equal(0, AudioSystem.Get(w).ActiveVoices);
    }

    [Fact]
    public void Pitch_change_while_playing_applies_at_once()
    {
        var (w, s) = Make(x => x.Clip = OneSecond);
        s.Play();
        for (int i = 0; i < 3; i++) w.RunFrame(0.1f); // 0.3 s of clip
        // The position keeps its 0.3 s and only later frames run at double speed: 0.3 + 3 × 0.2 =
        // 0.9. One more frame would reach 1.1 s, past the end.
        s.Pitch = 2f;
        for (int i = 0; i < 3; i++) w.RunFrame(0.1f); // +0.6 s
        Assert.Equal(0.9f, s.Time, 3);
        Assert.True(s.IsPlaying);
        w.RunFrame(0.1f);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Looping_wraps_time_and_pause_holds_it()
    {
        var (w, s) = Make(x => { x.Clip = OneSecond; x.Loop = true; });
        s.Play();
        // 2.5 s of play on a one-second clip wraps twice and leaves the position at 0.5 s.
        for (int i = 0; i < 25; i++) w.RunFrame(0.1f);
        Assert.True(s.IsPlaying);
        Assert.Equal(0.5f, s.Time, 3);
        s.Pause();
        w.RunFrame(0.1f);
        Assert.False(s.IsPlaying);
        Assert.True(s.IsPaused);
        Assert.Equal(0.5f, s.Time, 3);
        s.UnPause();
        w.RunFrame(0.1f);
        Assert.Equal(0.6f, s.Time, 3);
        // From 0.6 s, four more frames reach the end of the clip, and without the loop the source
        // stops there.
        s.Loop = false;
        for (int i = 0; i < 4; i++) w.RunFrame(0.1f);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Time_scale_does_not_slow_sound_and_system_pause_holds_every_voice()
    {
        var (w, s) = Make(x => x.Clip = OneSecond);
        // With the scene clock at a standstill the four frames still move the sound by 0.4 s, so
        // playback follows unscaled frame time.
        w.Clock.TimeScale = 0;
        s.Play();
        for (int i = 0; i < 4; i++) w.RunFrame(0.1f);
        Assert.Equal(0.4f, s.Time, 3);
        // The system-wide pause is separate from the source's own, so IsPaused stays false. The
        // ten frames add up to 1 s, which would have finished the clip had the voice moved.
        AudioSystem.Get(w).Paused = true;
        for (int i = 0; i < 10; i++) w.RunFrame(0.1f);
        Assert.True(s.IsPaused == false && s.Time > 0.39f && s.Time < 0.41f);
        AudioSystem.Get(w).Paused = false;
        w.RunFrame(0.1f);
        Assert.Equal(0.5f, s.Time, 3);
    }

    [Fact]
    public void OneShots_overlap_stop_ends_all_and_disable_silences()
    {
        // No clip is set, since PlayOneShot brings its own.
        var (w, s) = Make();
        var click = AudioClip.Tone("click", 1000, 0.25f);
        s.PlayOneShot(click);
        s.PlayOneShot(click, 0.5f);
        Assert.True(s.IsPlaying);
        Assert.Equal(2, s.PlayCount);
        Assert.Equal(2, AudioSystem.Get(w).ActiveVoices);
        // 0.3 s is longer than the 0.25 s click, so a single frame ends both voices.
        w.RunFrame(0.3f);
        Assert.False(s.IsPlaying);

        s.Clip = OneSecond;
        s.Play();
        // Puts a one-shot beside the main clip, so that Stop has two kinds of voice to end.
        s.PlayOneShot(click);
        s.Stop();
        Assert.False(s.IsPlaying);
        Assert.Equal(0, AudioSystem.Get(w).ActiveVoices);

        s.Play();
        s.Object.SetActive(false);
        Assert.False(s.IsPlaying);
        s.Play(); // inactive sources don't start
        Assert.Equal(0, AudioSystem.Get(w).ActiveVoices);
    }

    [Fact]
    public void PlayOnAwake_starts_when_enabled_and_restarts_on_reenable()
    {
        var (w, s) = Make(x => { x.Clip = OneSecond; x.PlayOnAwake = true; });
        // No frame has run yet: the sound starts while the behaviour is being added.
        Assert.True(s.IsPlaying);
        s.Enabled = false;
        Assert.False(s.IsPlaying);
        s.Enabled = true;
        Assert.True(s.IsPlaying);
        // Enabling again counts as a second play from the beginning, not as a resume.
        Assert.Equal(2, s.PlayCount);
        Assert.Equal(0f, s.Time);
        // Destroying the object frees its voices.
        w.Destroy(s.Object);
        // Destroy takes effect at the end of a frame, so one has to run before the voices are
        // counted.
        w.RunFrame(0.01f);
        Assert.Equal(0, AudioSystem.Get(w).ActiveVoices);
    }
}

public class AudioClipAndMixerTests
{
    [Fact]
    public void FromFunction_samples_the_wave_and_cleans_bad_values()
    {
        // 0.5 s at 1000 Hz gives 500 samples, and sample 250 lies at t = 0.25, where 0.25 × 4 - 1
        // = 0.
        var c = AudioClip.FromFunction("ramp", 0.5f, t => (float)(t * 4) - 1, 1000);
        Assert.Equal(500, c.SampleCount);
        Assert.Equal(0.5f, c.Length, 4);
        Assert.Equal(-1f, c.Samples[0]);
        Assert.Equal(0f, c.Samples[250], 3);
        // NaN becomes silence, and values beyond full scale are clamped to 1 or -1.
        var bad = new AudioClip("bad", [float.NaN, 3f, -7f], 8000);
        Assert.Equal(new[] { 0f, 1f, -1f }, bad.Samples.ToArray());
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.FromFunction("x", 0, _ => 0));
        Assert.Throws<ArgumentException>(() => new AudioClip("empty", []));
    }

    [Fact]
    public void Loop_clip_has_whole_periods_and_mixes_seamlessly()
    {
        // 100 Hz at 8 kHz: 80 samples a period.
        var clip = AudioClip.LoopFromFunction("hum", 100, 0.33f, t => (float)Math.Sin(Math.Tau * 100 * t), 8000);
        Assert.Equal(0, clip.SampleCount % 80);
        var mixer = new AudioMixer();
        mixer.Start(clip, 0.5f, 1f, loop: true);
        // Three clip lengths put two loop seams inside the buffer. Mixing at the clip's own rate
        // and at pitch 1 lets output sample i be compared with the sine at i / 8000 s.
        var buf = new float[clip.SampleCount * 3];
        mixer.Mix(buf, 8000);
        // Across the loop seams the output is the same sine without jumps.
        for (int i = 0; i < buf.Length; i++)
            Assert.True(MathF.Abs(0.5f * MathF.Sin(MathF.Tau * 100 * i / 8000f) - buf[i]) < 1e-3f, $"sample {i}: {buf[i]}");
    }

    [Fact]
    public void Mixer_resamples_by_pitch_and_finishes_one_shots()
    {
        var clip = new AudioClip("ramp", Enumerable.Range(0, 100).Select(i => i / 100f).ToArray(), 1000);
        var mixer = new AudioMixer();
        var v = mixer.Start(clip, 1f, 2f, loop: false);
        // At pitch 2 the 100 samples last for 50 outputs, so the last ten places of this buffer
        // must be silent. Output 5 reads sample 10, which is 0.1.
        var buf = new float[60];
        mixer.Mix(buf, 1000);
        Assert.Equal(0.1f, buf[5], 4);   // reads every second sample
        Assert.Equal(0f, buf[55]);       // done after 50 output samples
        Assert.True(v.Finished);
        Assert.Equal(0, mixer.VoiceCount);
    }
}

public class MixerLimiterTests
{
    [Fact]
    public void Loud_mixes_stay_within_full_scale_without_a_jump()
    {
        // Each sample of this clip is 1, so the unlimited output equals the voice's volume and one
        // output sample is enough to see the limiter's curve.
        var dc = new AudioClip("dc", Enumerable.Repeat(1f, 400).ToArray(), 1000);
        var mixer = new AudioMixer();
        var buf = new float[1];
        float last = 0;
        // Raising the total a little at a time, the limited output rises smoothly and never passes 1.
        for (int k = 1; k <= 30; k++)
        {
            // The volume climbs from 0.1 to 3.0. Each voice is stopped before the next starts, so
            // the totals do not add up across rounds.
            var v = mixer.Start(dc, k * 0.1f, 1f, loop: true);
            mixer.Mix(buf, 1000);
            Assert.InRange(buf[0], last, 1f);
            // The input grows by 0.1 a round, so the output may grow by no more than that, with
            // 0.001 left for rounding.
            Assert.True(buf[0] - last < 0.101f);
            last = buf[0];
            mixer.Stop(v);
        }
    }
}

public class SpatialAudioTests
{
    [Fact]
    public void Spatial_sources_fade_with_distance_from_the_listener_as_things_move()
    {
        var w = new World();
        var ear = w.CreateObject("Ear").AddBehaviour<AudioListener>();
        var car = w.CreateObject("Car", new System.Numerics.Vector3(77.5f, 0, 0));
        var s = car.AddBehaviour<AudioSource>(a => { a.Clip = AudioClip.Tone("hum", 110, 1); a.Loop = true; a.SpatialBlend = 1; a.Volume = 0.8f; });
        s.Play();
        Assert.Equal(0.4f, s.AudibleVolume, 4); // halfway between 5 m and 150 m
        // The field is looked up by its name, so renaming _main breaks this test at run time and
        // not at compile time.
        var voice = typeof(AudioSource).GetField("_main", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.GetValue(s)!;
        float VoiceVolume() => ((AudioVoice)voice).Volume;
        Assert.Equal(0.4f, VoiceVolume(), 4);

        // 3 m is inside the 5 m minimum, so the full 0.8 applies, but the voice only gets it once
        // a frame has run.
        car.Position = new System.Numerics.Vector3(3, 0, 0);
        w.RunFrame(0.02f);
        Assert.Equal(0.8f, VoiceVolume(), 4);
        ear.Object.Position = new System.Numerics.Vector3(500, 0, 0);
        w.RunFrame(0.02f);
        Assert.Equal(0f, VoiceVolume());
        // Half spatial keeps half its loudness however far away.
        s.SpatialBlend = 0.5f;
        w.RunFrame(0.02f);
        // The distance gain is 0 here, so the volume is 0.8 × (0.5 × 1 + 0.5 × 0) = 0.4.
        Assert.Equal(0.4f, VoiceVolume(), 4);
    }

    /// <summary>
    /// Between 5 m and 150 m the midpoint gives half: (150 - 77.5) / 145 = 0.5. Both limits are the
    /// defaults of a new source.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(5f, 1f)]
    [InlineData(77.5f, 0.5f)]
    [InlineData(150f, 0f)]
    [InlineData(1e6f, 0f)]
    public void Distance_gain_is_full_inside_min_and_silent_past_max(float d, float gain)
    {
        var w = new World();
        var s = w.CreateObject("S").AddBehaviour<AudioSource>();
        Assert.Equal(gain, s.DistanceGain(d), 4);
    }
}
