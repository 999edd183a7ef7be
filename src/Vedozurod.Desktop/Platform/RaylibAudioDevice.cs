using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Vedozurod.Engine;

namespace Vedozurod.Desktop;

/// <summary>
/// Sound through the window library's audio: one stereo stream at 44.1 kHz that the library's audio
/// thread fills by calling back into the engine's mixer, so music keeps going through a long frame,
/// a scene load or the attract show (whose runtime is silent while the menu's waits). Everything the
/// game plays goes through the mixer: clips, the music stream, ducking and the master limiter.
/// </summary>
internal sealed unsafe class RaylibAudioDevice : IAudioDevice, IDisposable
{
    /// <summary>Frames the library asks for at a time: about 23 ms, the most a new sound waits.</summary>
    private const int BufferFrames = 1024;

    // The library's callback carries no user pointer, and it opens one sound device per process.
    private static MixingAudioDevice? _playing;

    private readonly MixingAudioDevice _mixer = new(audible: true);
    private AudioStream _stream;

    private RaylibAudioDevice() { }

    public bool IsAudible => true;
    public MixingAudioDevice Mixer => _mixer;

    /// <summary>The sound card if there is one; otherwise a silent recorder, with one log line.</summary>
    public static IAudioDevice Open(DevLog log)
    {
        try
        {
            Raylib.InitAudioDevice();
            if (Raylib.IsAudioDeviceReady())
            {
                var device = new RaylibAudioDevice();
                device.Start();
                return device;
            }
            Raylib.CloseAudioDevice();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            log.Error($"Audio library could not be loaded: {e.GetType().Name}");
        }
        log.Error("No audio device; the game runs silent");
        return new RecordingAudioDevice();
    }

    private void Start()
    {
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        _stream = Raylib.LoadAudioStream(AudioFormat.SampleRate, 32, AudioFormat.Channels);
        _playing = _mixer;
        Raylib.SetAudioStreamCallback(_stream, &Fill);
        Raylib.PlayAudioStream(_stream);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Fill(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames * AudioFormat.Channels);
        var mixer = _playing;
        if (mixer == null) { output.Clear(); return; }
        try { mixer.Render(output); }
        catch (Exception)
        {
            // Nothing may leave a native callback; a failed block is silence.
            output.Clear();
        }
    }

    public IAudioVoice Play(AudioClip clip, float volume, bool loop) => _mixer.Play(clip, volume, loop);

    public void Update(float deltaSeconds) => _mixer.Update(deltaSeconds);

    public void SetPaused(bool paused) => _mixer.SetPaused(paused);

    public void Dispose()
    {
        Raylib.StopAudioStream(_stream);
        _playing = null;
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
    }
}
