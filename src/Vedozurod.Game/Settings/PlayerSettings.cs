using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>
/// The settings a player changes, kept in the stored preferences under keys of our own beside the
/// game's seven. Nothing is cached: a cleared store (logout) reads as the defaults at once.
/// The sound on/off toggle stays the game's own "AudioOpen" and is not part of this.
/// </summary>
public readonly struct PlayerSettings
{
    public const string MusicVolumeKey = "Ayar.MuzikSesi";
    public const string EffectsVolumeKey = "Ayar.EfektSesi";
    public const string ReducedMotionKey = "Ayar.AzHareket";
    public const string SwipeBufferKey = "Ayar.KaydirmaTamponu";

    /// <summary>Volumes are whole steps 0 … <see cref="VolumeSteps"/>; absent reads as full.</summary>
    public const int VolumeSteps = 10;

    private readonly Preferences _prefs;

    public PlayerSettings(Preferences prefs) => _prefs = prefs;

    public static PlayerSettings Of(GameRuntime runtime) => new(runtime.Prefs);

    public int MusicVolume
    {
        get => Step(_prefs.GetInt(MusicVolumeKey, VolumeSteps));
        set => _prefs.SetInt(MusicVolumeKey, Step(value));
    }

    public int EffectsVolume
    {
        get => Step(_prefs.GetInt(EffectsVolumeKey, VolumeSteps));
        set => _prefs.SetInt(EffectsVolumeKey, Step(value));
    }

    /// <summary>Music level as a gain 0 … 1.</summary>
    public float MusicGain => MusicVolume / (float)VolumeSteps;
    public float EffectsGain => EffectsVolume / (float)VolumeSteps;

    /// <summary>No camera shake, no shaking objects, no flashing.</summary>
    public bool ReducedMotion
    {
        get => _prefs.GetInt(ReducedMotionKey) == 1;
        set => _prefs.SetInt(ReducedMotionKey, value ? 1 : 0);
    }

    /// <summary>A jump swiped while the runner is still in the air is kept briefly and made on landing.</summary>
    public bool SwipeBuffer
    {
        get => _prefs.GetInt(SwipeBufferKey) == 1;
        set => _prefs.SetInt(SwipeBufferKey, value ? 1 : 0);
    }

    private static int Step(int v) => Math.Clamp(v, 0, VolumeSteps);
}
