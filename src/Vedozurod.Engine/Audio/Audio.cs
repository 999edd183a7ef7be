namespace Vedozurod.Engine;

/// <summary>A sound: mono samples in -1..1 at a sample rate. The game makes its clips in code.</summary>
public sealed class AudioClip(string name, float[] samples, int sampleRate = 22050)
{
    public string Name { get; } = name;
    public float[] Samples { get; } = samples;
    public int SampleRate { get; } = sampleRate;
    public float LengthSeconds => Samples.Length / (float)SampleRate;
}

/// <summary>One playing sound on a device.</summary>
public interface IAudioVoice
{
    bool IsPlaying { get; }
    float Volume { set; }
    void Stop();
}

/// <summary>Where sounds go: the desktop's sound card, or a recorder that plays silently.</summary>
public interface IAudioDevice
{
    /// <summary>False when sound is silent (no device); playing still works and records.</summary>
    bool IsAudible { get; }
    IAudioVoice Play(AudioClip clip, float volume, bool loop);
    /// <summary>Called once a frame so a device can keep streams fed and notice ended sounds.</summary>
    void Update(float deltaSeconds);
}

public readonly record struct PlayedSound(string ClipName, float Volume, bool Loop, double AtSeconds);

/// <summary>
/// Silent device that remembers what was played and tracks each voice's end by the game clock.
/// Used headless and when the machine has no sound device.
/// </summary>
public sealed class RecordingAudioDevice : IAudioDevice
{
    private readonly List<Voice> _voices = new();
    private double _clock;

    public bool IsAudible => false;
    public List<PlayedSound> Played { get; } = new();

    public IAudioVoice Play(AudioClip clip, float volume, bool loop)
    {
        Played.Add(new PlayedSound(clip.Name, volume, loop, _clock));
        var v = new Voice(this, loop ? double.PositiveInfinity : _clock + clip.LengthSeconds);
        _voices.Add(v);
        return v;
    }

    public void Update(float deltaSeconds)
    {
        _clock += deltaSeconds;
        _voices.RemoveAll(v => !v.IsPlaying);
    }

    public int CountPlayed(string clipName)
    {
        int n = 0;
        foreach (var p in Played) if (p.ClipName == clipName) n++;
        return n;
    }

    private sealed class Voice(RecordingAudioDevice device, double endsAt) : IAudioVoice
    {
        private bool _stopped;
        public bool IsPlaying => !_stopped && device._clock < endsAt;
        public float Volume { set { } }
        public void Stop() => _stopped = true;
    }
}

/// <summary>An audio source on an object: a clip with a volume that plays, stops and reports playing.</summary>
public sealed class AudioSource : Component
{
    private IAudioVoice? _voice;
    private float _volume = 1f;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = MathUtil.Clamp01(value);
            if (_voice != null) _voice.Volume = _volume;
        }
    }

    public bool IsPlaying => _voice?.IsPlaying == true;

    protected internal override void Awake()
    {
        if (PlayOnAwake) Play();
    }

    /// <summary>Starts the clip from its beginning, cutting itself off if it was still sounding.</summary>
    public void Play()
    {
        if (Clip == null) return;
        _voice?.Stop();
        _voice = Runtime.Audio.Play(Clip, _volume, Loop);
    }

    public void Stop()
    {
        _voice?.Stop();
        _voice = null;
    }

    protected internal override void OnDestroy() => Stop();
}
