namespace CashCircuit.Engine;

/// <summary>
/// Where the world's sounds play: a sound device, or silence that still keeps time. One per world,
/// found with <see cref="Get"/>; hosts install the device backend with <see cref="Install"/>.
/// </summary>
public abstract class AudioSystem : IFrameSystem, IDisposable
{
    internal AudioMixer Mixer { get; } = new();

    /// <summary>True when sounds are really heard.</summary>
    public abstract bool HasDevice { get; }
    /// <summary>Overall loudness 0..1 applied on top of every source.</summary>
    public float MasterVolume { get => Mixer.MasterVolume; set => Mixer.MasterVolume = value; }
    /// <summary>Holds every sound where it is (a pause menu); false lets them go on.</summary>
    public bool Paused { get => Mixer.Paused; set => Mixer.Paused = value; }
    /// <summary>How many sounds are playing or paused right now.</summary>
    public int ActiveVoices => Mixer.VoiceCount;

    public virtual void EarlyFrame(World world) { }
    public virtual void Dispose() => GC.SuppressFinalize(this);

    /// <summary>The world's audio system; a silent one is installed if the host set none.</summary>
    public static AudioSystem Get(World world)
    {
        var s = world.Services.TryGet<AudioSystem>();
        if (s != null) return s;
        s = new SilentAudioSystem();
        Install(world, s);
        return s;
    }

    /// <summary>Makes <paramref name="system"/> the world's audio system (replacing any earlier one).</summary>
    public static void Install(World world, AudioSystem system)
    {
        var old = world.Services.TryGet<AudioSystem>();
        if (old != null && !ReferenceEquals(old, system)) world.RemoveSystem(old);
        world.Services.Add<AudioSystem>(system);
        world.AddSystem(system);
    }

    /// <summary>The sound device when the machine has one, otherwise silence.</summary>
    public static AudioSystem CreateDefault(EngineLog log) => (AudioSystem?)RaylibAudioSystem.TryCreate(log) ?? new SilentAudioSystem();
}

/// <summary>Plays nothing but advances every sound by the frame's real time, so playback state is right headless.</summary>
public sealed class SilentAudioSystem : AudioSystem
{
    public override bool HasDevice => false;
    public override void EarlyFrame(World world) => Mixer.Advance(world.Clock.UnscaledDeltaTime);
}
