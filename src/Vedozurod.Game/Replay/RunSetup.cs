using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>
/// The setup values a run recording carries besides the seed: the game build it was made with,
/// the chosen character, the starting level, the first-run hints already learned (they slow the
/// run down) and the player's settings that change play (<see cref="Options"/>). A replay applies
/// them before the run scene loads.
/// </summary>
public readonly record struct RunSetup(int Build, int Character, int StartLevel, int Hints, int Options)
{
    /// <summary>Bits of <see cref="Options"/>: the swipe buffer changes when jumps happen; reduced motion stops obstacles shaking.</summary>
    public const int SwipeBuffer = 1, ReducedMotion = 2;

    /// <summary>
    /// Identifies the code the run played on: a replay is only exact on the same game and engine
    /// builds. Deterministic builds give the same value for the same sources.
    /// </summary>
    public static int CurrentBuild { get; } = HashOf(typeof(RunSetup).Assembly.ManifestModule.ModuleVersionId,
                                                     typeof(GameRuntime).Assembly.ManifestModule.ModuleVersionId);

    public static RunSetup Of(GameRuntime runtime)
        => new(CurrentBuild, runtime.Prefs.GetInt("Characters") == 1 ? 1 : 0, Math.Clamp(RunScene.StartLevelOf(runtime), 1, StartLevels),
               runtime.Prefs.GetInt(FirstRunHints.PrefKey) & FirstRunHints.AllLearned, OptionsOf(PlayerSettings.Of(runtime)));

    /// <summary>Start levels a recording can have: 1 to this.</summary>
    public const int StartLevels = 4;

    /// <summary>Values of a recording without a ticket; one with a ticket has <see cref="RunTicketMark.Values"/> more.</summary>
    public const int SetupValues = 5;

    public int[] ToValues() => [Build, Character, StartLevel, Hints, Options];

    private static int OptionsOf(PlayerSettings s) => (s.SwipeBuffer ? SwipeBuffer : 0) | (s.ReducedMotion ? ReducedMotion : 0);

    /// <summary>Null when the values are a run's; else the reason.</summary>
    public static string? TryRead(int[] values, out RunSetup setup)
    {
        setup = default;
        if (values.Length != SetupValues && values.Length != SetupValues + RunTicketMark.Values) return "kayıt bir koşunun değil";
        setup = new RunSetup(values[0], values[1], values[2], values[3], values[4]);
        if (setup.Character is not (0 or 1)) return "kayıttaki karakter geçersiz";
        if (setup.StartLevel < 1 || setup.StartLevel > StartLevels) return "kayıttaki başlangıç seviyesi geçersiz";
        if ((setup.Hints & ~FirstRunHints.AllLearned) != 0) return "kayıttaki ipucu değeri geçersiz";
        if ((setup.Options & ~(SwipeBuffer | ReducedMotion)) != 0) return "kayıttaki ayar değeri geçersiz";
        if (RunTicketMark.From(values) is { ArrivalFrame: < -1 }) return "kayıttaki bilet değeri geçersiz";
        return null;
    }

    /// <summary>Puts the preferences and the scene's start level where the recorded run had them.</summary>
    public void Apply(GameRuntime runtime)
    {
        runtime.Prefs.SetInt("Characters", Character);
        runtime.Prefs.SetInt(FirstRunHints.PrefKey, Hints);
        var settings = PlayerSettings.Of(runtime);
        settings.SwipeBuffer = (Options & SwipeBuffer) != 0;
        settings.ReducedMotion = (Options & ReducedMotion) != 0;
        RunScene.SetStartLevel(runtime, StartLevel);
    }

    private static int HashOf(Guid a, Guid b)
    {
        Span<byte> bytes = stackalloc byte[32];
        a.TryWriteBytes(bytes);
        b.TryWriteBytes(bytes[16..]);
        uint h = 2166136261;
        foreach (var x in bytes) h = (h ^ x) * 16777619;
        return (int)h;
    }
}
