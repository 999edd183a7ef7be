using System.Text.Json;
using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>
/// The stand's own sound settings, set by the organisers in <see cref="FileName"/> in the data folder
/// and kept apart from the player's preferences (a logout or a new visitor never touches them):
/// the attract show's music level, the idle menu's, how long the menu waits before it counts as idle,
/// and a cap on the volume that no player setting exceeds. Percent values; 0 turns that music off.
/// </summary>
public sealed record StandSound
{
    public const string FileName = "stand-sound.json";
    private static readonly RuntimeSlot<StandSound> PerRuntime = new();

    /// <summary>The music under the attract show, in percent of the menu's; 0: silent.</summary>
    public int AttractMusicPercent { get; init; } = 70;
    /// <summary>The music of a menu no one has touched for <see cref="IdleAfterSeconds"/>; 0: silent.</summary>
    public int IdleMusicPercent { get; init; } = 70;
    public int IdleAfterSeconds { get; init; } = 60;
    /// <summary>The loudest any sound may be, in percent of full; the player's volumes stay under it.</summary>
    public int VolumeCapPercent { get; init; } = 100;

    public float AttractLevel => Math.Clamp(AttractMusicPercent, 0, 100) / 100f;
    public float IdleLevel => Math.Clamp(IdleMusicPercent, 0, 100) / 100f;
    public float VolumeCap => Math.Clamp(VolumeCapPercent, 0, 100) / 100f;

    public static StandSound Of(GameRuntime runtime) => PerRuntime.Of(runtime) ?? Default;
    public static void Set(GameRuntime runtime, StandSound settings) => PerRuntime.Set(runtime, settings);
    public static readonly StandSound Default = new();

    /// <summary>The stand's file; without one the defaults, and a damaged one is named in the log and left as it is.</summary>
    public static StandSound Load(string path, DevLog log)
    {
        if (!File.Exists(path)) return Default;
        try
        {
            var read = JsonSerializer.Deserialize<StandSound>(File.ReadAllText(path), new JsonSerializerOptions { AllowTrailingCommas = true, ReadCommentHandling = JsonCommentHandling.Skip });
            if (read == null) return Default;
            log.Info($"Stand sound: attract {read.AttractMusicPercent} %, idle {read.IdleMusicPercent} % after {read.IdleAfterSeconds} s, cap {read.VolumeCapPercent} %");
            return read;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            log.Error($"Stand sound settings not read ({Path.GetFileName(path)}): {e.Message}; the defaults hold");
            return Default;
        }
    }
}
