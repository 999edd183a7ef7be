using Raylib_cs;
using Vedozurod.Engine;

namespace Vedozurod.Desktop;

/// <summary>
/// Sound through the window library's audio: each clip becomes one sound, loaded on first play.
/// A loop is kept going by playing the sound again when it ends. Playing a clip again restarts it.
/// A pause holds the sounds then playing (the library pauses them where they are) and resumes them after.
/// </summary>
internal sealed unsafe class RaylibAudioDevice : IAudioDevice, IDisposable
{
    private readonly Dictionary<AudioClip, Sound> _sounds = new();
    private readonly List<Voice> _voices = new();
    private readonly DevLog _log;

    private RaylibAudioDevice(DevLog log) => _log = log;

    public bool IsAudible => true;

    /// <summary>The sound card if there is one; otherwise a silent recorder, with one log line.</summary>
    public static IAudioDevice Open(DevLog log)
    {
        try
        {
            Raylib.InitAudioDevice();
            if (Raylib.IsAudioDeviceReady()) return new RaylibAudioDevice(log);
            Raylib.CloseAudioDevice();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            log.Error($"Audio library could not be loaded: {e.GetType().Name}");
        }
        log.Error("No audio device; the game runs silent");
        return new RecordingAudioDevice();
    }

    public IAudioVoice Play(AudioClip clip, float volume, bool loop)
    {
        if (!_sounds.TryGetValue(clip, out var sound))
        {
            sound = Load(clip);
            _sounds[clip] = sound;
        }
        // One sound per clip: an older voice of the same clip is cut off.
        for (int i = _voices.Count - 1; i >= 0; i--)
            if (ReferenceEquals(_voices[i].Clip, clip)) { _voices[i].Stopped = true; _voices.RemoveAt(i); }
        var voice = new Voice(this, clip, sound, loop);
        if (sound.FrameCount > 0)
        {
            Raylib.SetSoundVolume(sound, volume);
            Raylib.PlaySound(sound);
        }
        _voices.Add(voice);
        return voice;
    }

    private Sound Load(AudioClip clip)
    {
        if (clip.Samples.Length == 0) return default;
        fixed (float* data = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.Samples.Length, // frames; mono, so the same
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32,
                Channels = 1,
                Data = data,
            };
            var sound = Raylib.LoadSoundFromWave(wave); // copies the samples
            if (sound.FrameCount == 0) _log.Error($"Sound could not be loaded: {clip.Name}");
            return sound;
        }
    }

    public void Update(float deltaSeconds)
    {
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (v.Stopped) { _voices.RemoveAt(i); continue; }
            // A held sound reads as not playing; it has not ended.
            if (v.Held || v.Sound.FrameCount == 0 || Raylib.IsSoundPlaying(v.Sound)) continue;
            if (v.Loop) Raylib.PlaySound(v.Sound);
            else { v.Stopped = true; _voices.RemoveAt(i); }
        }
    }

    public void SetPaused(bool paused)
    {
        foreach (var v in _voices)
        {
            if (v.Stopped || v.Held == paused) continue;
            v.Held = paused;
            if (v.Sound.FrameCount == 0) continue;
            if (paused) Raylib.PauseSound(v.Sound);
            else Raylib.ResumeSound(v.Sound);
        }
    }

    public void Dispose()
    {
        foreach (var s in _sounds.Values) if (s.FrameCount > 0) Raylib.UnloadSound(s);
        _sounds.Clear();
        Raylib.CloseAudioDevice();
    }

    private sealed class Voice(RaylibAudioDevice device, AudioClip clip, Sound sound, bool loop) : IAudioVoice
    {
        public readonly AudioClip Clip = clip;
        public readonly Sound Sound = sound;
        public readonly bool Loop = loop;
        public bool Stopped;
        public bool Held;

        public bool IsPlaying => !Stopped && (Loop || Held || (Sound.FrameCount > 0 && Raylib.IsSoundPlaying(Sound)));

        public float Volume
        {
            set { if (!Stopped && Sound.FrameCount > 0) Raylib.SetSoundVolume(Sound, value); }
        }

        public void Stop()
        {
            if (Stopped) return;
            Stopped = true;
            if (Sound.FrameCount > 0) Raylib.StopSound(Sound);
            device._voices.Remove(this);
        }
    }
}
