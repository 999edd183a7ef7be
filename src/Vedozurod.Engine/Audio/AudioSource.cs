namespace Vedozurod.Engine;

/// <summary>An audio source on an object: a clip with a volume that plays, stops and reports playing.</summary>
public sealed class AudioSource : Component
{
    private IAudioVoice? _voice;
    private float _volume = 1f;
    private float _gain = 1f;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = MathUtil.Clamp01(value);
            if (_voice != null) _voice.Volume = EffectiveVolume;
        }
    }

    /// <summary>
    /// The player's level for this source's channel (music, effects), applied on top of
    /// <see cref="Volume"/> so the game's own volume changes and the setting never overwrite each other.
    /// </summary>
    public float Gain
    {
        get => _gain;
        set
        {
            _gain = MathUtil.Clamp01(value);
            if (_voice != null) _voice.Volume = EffectiveVolume;
        }
    }

    /// <summary>What the device plays at: <see cref="Volume"/> times <see cref="Gain"/>.</summary>
    public float EffectiveVolume => _volume * _gain;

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
        _voice = Runtime.Audio.Play(Clip, EffectiveVolume, Loop);
    }

    public void Stop()
    {
        _voice?.Stop();
        _voice = null;
    }

    protected internal override void OnDestroy() => Stop();
}
