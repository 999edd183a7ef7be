using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>
/// Background music and sound effects for the whole application run; follows "AudioOpen". One per
/// runtime: a second runtime in the process (the attract show, a replay) has its own or none, and
/// never plays through another's. The music follows the scene and the run (<see cref="SoundCues"/>);
/// the stand's volume cap (<see cref="StandSound"/>) bounds every level the player sets.
/// </summary>
public sealed class AudioManager : Component
{
    private static readonly RuntimeSlot<AudioManager> PerRuntime = new();
    private const int PoolSize = 6;
    private const float GoldSeriesSeconds = 0.5f;

    /// <summary>The runtime's live manager; null where none was made (a run scene loaded on its own).</summary>
    public static AudioManager? Of(GameRuntime runtime)
        => PerRuntime.Of(runtime) is { } m && !m.GameObject.IsDestroyed ? m : null;

    public AudioSource? backgroundMusic;
    public AudioSource[] soundEffects = Array.Empty<AudioSource>();

    private readonly AudioSource?[] _pool = new AudioSource?[PoolSize];
    private int _nextSource;
    private SoundCues? _cues;
    private int _goldStep;
    private float _lastGold = float.NegativeInfinity;

    /// <summary>The music stream, when the music is made by the game's synthesiser.</summary>
    public MusicPlayer? Music => backgroundMusic?.Clip?.Stream as MusicPlayer;

    /// <summary>
    /// Set by the host while its attract show covers the menu: the stand's calm music plays. Applied at
    /// once, since the menu's own frames wait while the show runs.
    /// </summary>
    public bool AttractShow
    {
        get => _attractShow;
        set
        {
            if (_attractShow == value) return;
            _attractShow = value;
            _cues?.MenuMusic();
        }
    }

    private bool _attractShow;

    protected override bool UpdatesWhilePaused => true;

    protected override void Awake()
    {
        if (Of(Runtime) != null)
        {
            GameObject.Destroy();
            return;
        }
        PerRuntime.Set(Runtime, this);
        GameObject.KeepAcrossSceneLoads();
        for (int i = 0; i < PoolSize; i++) _pool[i] = GameObject.AddComponent<AudioSource>();
        _cues = new SoundCues(this);
    }

    protected override void Start()
    {
        if (Of(Runtime) != this) return;
        ApplyVolumes();
        if (Prefs.GetInt("AudioOpen") != 0)
        {
            StopBackgroundMusic();
            return;
        }
        PlayBackgroundMusic();
        if (backgroundMusic != null) backgroundMusic.Volume = 0.2f;
    }

    protected override void Update()
    {
        if (Of(Runtime) != this) return;
        _cues?.Update();
        if (!_warming && Time.UnscaledTime > WarmAfterSeconds)
        {
            // Every sound made off the frame loop once the first frames are drawn; until then each is made as it is first wanted.
            _warming = true;
            _ = Task.Run(SoundBank.Warm);
        }
    }

    private const float WarmAfterSeconds = 1f;
    private bool _warming;

    public void PlayBackgroundMusic()
    {
        if (Prefs.GetInt("AudioOpen") == 0 && backgroundMusic != null && !backgroundMusic.IsPlaying)
            backgroundMusic.Play();
    }

    public void StopBackgroundMusic()
    {
        if (Prefs.GetInt("AudioOpen") == 1 && backgroundMusic != null && backgroundMusic.IsPlaying)
            backgroundMusic.Stop();
    }

    public void PlaySoundEffect(int index)
    {
        int audioOpen = Prefs.GetInt("AudioOpen");
        if (index < 0 || audioOpen != 0 || index >= soundEffects.Length) return;
        if (index == 1)
        {
            // A quick series of coins climbs a step each; a pause in the gold starts it over.
            float now = Time.Time;
            _goldStep = now - _lastGold <= GoldSeriesSeconds ? Math.Min(_goldStep + 1, SoundBank.GoldSteps - 1) : 0;
            _lastGold = now;
            soundEffects[1].Clip = SoundBank.GoldStep(_goldStep);
        }
        soundEffects[index].Play();
    }

    /// <summary>The current step of the gold series (0 for a lone coin).</summary>
    public int GoldStep => _goldStep;

    /// <summary>One of the game's other sounds, at <paramref name="volume"/> under the player's effects level.</summary>
    public void Play(GameSound sound, float volume = 1f)
    {
        if (Prefs.GetInt("AudioOpen") != 0) return;
        var source = _pool[_nextSource];
        _nextSource = (_nextSource + 1) % PoolSize;
        if (source == null) return;
        source.Clip = SoundBank.Of(sound);
        source.Volume = volume;
        source.Gain = EffectsGain();
        source.Play();
    }

    /// <summary>The runner entered level <paramref name="level"/> (1–4): its theme comes in on the beat.</summary>
    public void EnterLevel(int level) => _cues?.EnterLevel(level);

    /// <summary>
    /// The player's music and effects levels, as gains under the volumes the game sets itself, and
    /// never above the stand's cap; the sound toggle ("AudioOpen") still decides whether anything plays at all.
    /// </summary>
    public void ApplyVolumes()
    {
        var settings = PlayerSettings.Of(Runtime);
        float cap = StandSound.Of(Runtime).VolumeCap;
        if (backgroundMusic != null) backgroundMusic.Gain = MathF.Min(settings.MusicGain, cap);
        float effects = EffectsGain();
        for (int i = 0; i < soundEffects.Length; i++) soundEffects[i].Gain = effects;
        foreach (var s in _pool) if (s != null) s.Gain = effects;
    }

    private float EffectsGain() => MathF.Min(PlayerSettings.Of(Runtime).EffectsGain, StandSound.Of(Runtime).VolumeCap);

    public void SetBackgroundMusicVolume(int volume)
    {
        float x = volume / 10f;
        if (backgroundMusic != null) backgroundMusic.Volume = x < 0f ? 0f : x > 1f ? 1f : x;
    }
}
