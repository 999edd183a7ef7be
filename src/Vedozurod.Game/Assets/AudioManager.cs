using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>
/// Background music and sound effects for the whole application run; follows "AudioOpen". One per
/// runtime: a second runtime in the process (the attract show, a replay) has its own or none, and
/// never plays through another's.
/// </summary>
public sealed class AudioManager : Component
{
    private static readonly RuntimeSlot<AudioManager> PerRuntime = new();

    /// <summary>The runtime's live manager; null where none was made (a run scene loaded on its own).</summary>
    public static AudioManager? Of(GameRuntime runtime)
        => PerRuntime.Of(runtime) is { } m && !m.GameObject.IsDestroyed ? m : null;

    public AudioSource? backgroundMusic;
    public AudioSource[] soundEffects = Array.Empty<AudioSource>();

    protected override void Awake()
    {
        if (Of(Runtime) != null)
        {
            GameObject.Destroy();
            return;
        }
        PerRuntime.Set(Runtime, this);
        GameObject.KeepAcrossSceneLoads();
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
        soundEffects[index].Play();
    }

    /// <summary>
    /// The player's music and effects levels, as gains under the volumes the game sets itself;
    /// the sound toggle ("AudioOpen") still decides whether anything plays at all.
    /// </summary>
    public void ApplyVolumes()
    {
        var settings = PlayerSettings.Of(Runtime);
        if (backgroundMusic != null) backgroundMusic.Gain = settings.MusicGain;
        float effects = settings.EffectsGain;
        for (int i = 0; i < soundEffects.Length; i++) soundEffects[i].Gain = effects;
    }

    public void SetBackgroundMusicVolume(int volume)
    {
        float x = volume / 10f;
        if (backgroundMusic != null) backgroundMusic.Volume = x < 0f ? 0f : x > 1f ? 1f : x;
    }
}
