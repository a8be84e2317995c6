using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using RL = Raylib_cs;

namespace CashCircuit.Engine;

/// <summary>
/// Sound through the machine's audio device (Raylib's miniaudio): one mono float stream whose
/// buffers the device thread fills from the mixer, so pitch, volume and loops are handled here
/// sample by sample and never wait for a frame.
/// </summary>
public sealed unsafe class RaylibAudioSystem : AudioSystem
{
    public const int OutputRate = 44100;
    const int BufferFrames = 1024;

    // The device callback is a plain function; it finds the mixer here (one device per process).
    static AudioMixer? s_mixer;
    static RaylibAudioSystem? s_current;

    RL.AudioStream _stream;
    bool _open;

    public override bool HasDevice => _open;

    RaylibAudioSystem() { }

    /// <summary>Opens the default sound device, or returns null (and logs why) when there is none.</summary>
    public static RaylibAudioSystem? TryCreate(EngineLog log)
    {
        if (s_current != null) return s_current;
        try
        {
            RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.Warning);
            RL.Raylib.InitAudioDevice();
            if (!RL.Raylib.IsAudioDeviceReady())
            {
                log.Warn("no audio device: sounds are silent");
                return null;
            }
            var sys = new RaylibAudioSystem();
            RL.Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
            sys._stream = RL.Raylib.LoadAudioStream(OutputRate, 32, 1);
            s_mixer = sys.Mixer;
            RL.Raylib.SetAudioStreamCallback(sys._stream, &Fill);
            RL.Raylib.PlayAudioStream(sys._stream);
            sys._open = true;
            s_current = sys;
            return sys;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            log.Warn($"audio library unavailable ({e.GetType().Name}): sounds are silent");
            return null;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Fill(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames);
        try
        {
            if (s_mixer is { } m) m.Mix(output, OutputRate);
            else output.Clear();
        }
        catch
        {
            // An exception must never cross into the device thread; play silence for this buffer.
            output.Clear();
        }
    }

    public override void Dispose()
    {
        if (_open)
        {
            _open = false;
            RL.Raylib.StopAudioStream(_stream);
            RL.Raylib.UnloadAudioStream(_stream);
            s_mixer = null;
            RL.Raylib.CloseAudioDevice();
            s_current = null;
        }
        base.Dispose();
    }
}
