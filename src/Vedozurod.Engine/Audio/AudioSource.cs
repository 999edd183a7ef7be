namespace Vedozurod.Engine;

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
