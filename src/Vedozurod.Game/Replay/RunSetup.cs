using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>
/// The setup values a run recording carries besides the seed: the game build it was made with,
/// the chosen character, the starting level, the first-run hints already learned (they slow the
/// run down), the player's settings that change play (<see cref="Options"/>) and the course its levels
/// were laid out on (<see cref="Course"/>). A replay applies them before the run scene loads.
/// Values: the five, then the ticket's mark when the run has one (<see cref="RunTicketMark"/>), then the
/// course when it has one; a recording without a course (older builds) replays on the fixed layout.
/// </summary>
public readonly record struct RunSetup(int Build, int Character, int StartLevel, int Hints, int Options, int? Course = null)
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
               runtime.Prefs.GetInt(FirstRunHints.PrefKey) & FirstRunHints.AllLearned, OptionsOf(PlayerSettings.Of(runtime)), RunScene.CourseOf(runtime));

    /// <summary>Start levels a recording can have: 1 to this.</summary>
    public const int StartLevels = 4;

    /// <summary>Values of a recording without a ticket or course; a ticket adds <see cref="RunTicketMark.Values"/>, a course one.</summary>
    public const int SetupValues = 5;

    public int[] ToValues() => ToValues(null);

    /// <summary>The values with the ticket's mark, when given, between the five and the course.</summary>
    public int[] ToValues(RunTicketMark? mark)
    {
        var values = new int[SetupValues + (mark != null ? RunTicketMark.Values : 0) + (Course != null ? 1 : 0)];
        values[0] = Build; values[1] = Character; values[2] = StartLevel; values[3] = Hints; values[4] = Options;
        mark?.WriteTo(values.AsSpan(SetupValues));
        if (Course is int c) values[^1] = c;
        return values;
    }

    /// <summary>Whether the values carry a ticket's mark (five more than the setup) and whether a course (one more).</summary>
    public static (bool Ticket, bool Course)? ShapeOf(int length) => length switch
    {
        SetupValues => (false, false),
        SetupValues + 1 => (false, true),
        SetupValues + RunTicketMark.Values => (true, false),
        SetupValues + RunTicketMark.Values + 1 => (true, true),
        _ => null,
    };

    private static int OptionsOf(PlayerSettings s) => (s.SwipeBuffer ? SwipeBuffer : 0) | (s.ReducedMotion ? ReducedMotion : 0);

    /// <summary>Null when the values are a run's; else the reason.</summary>
    public static string? TryRead(int[] values, out RunSetup setup)
    {
        setup = default;
        if (ShapeOf(values.Length) is not var (_, hasCourse)) return "kayıt bir koşunun değil";
        setup = new RunSetup(values[0], values[1], values[2], values[3], values[4], hasCourse ? values[^1] : null);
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
        RunScene.SetCourse(runtime, Course);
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
