using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>
/// Scene 1, the run: the four-level festival city of <see cref="CityDesign"/>, and one group per
/// selectable character, of which the loader switches on the stored one.
/// </summary>
public static class RunScene
{
    public const string Name = "Oyun";
    public const int Index = 1;

    /// <summary>Level the runner starts on (1 normally); hosts set it to look at a level straight away.</summary>
    public static int StartLevelOf(GameRuntime runtime) => AppSession.Of(runtime).StartLevel;

    public static void SetStartLevel(GameRuntime runtime, int level) => AppSession.Of(runtime).StartLevel = level;

    /// <summary>The course seed the run scene lays out (null: the fixed layout).</summary>
    public static int? CourseOf(GameRuntime runtime) => AppSession.Of(runtime).Course;

    public static void SetCourse(GameRuntime runtime, int? course) => AppSession.Of(runtime).Course = course;

    /// <summary>What a built run scene depends on: a load with another start level or course builds afresh.</summary>
    public static long ReuseKeyOf(GameRuntime runtime)
    {
        long level = Math.Clamp(StartLevelOf(runtime), 1, 4);
        return CourseOf(runtime) is int c ? (long)(uint)c << 8 | 16 | level : level;
    }

    public static void Build(GameRuntime rt)
    {
        foreach (var _ in BuildSteps(rt)) { }
    }

    /// <summary>
    /// What a load that builds the run scene sets first: the course of the day (see <see cref="DayCourse.OnLoading"/>).
    /// For building the scene ahead; returns what puts the course of now back.
    /// </summary>
    public static Action SettleAhead(GameRuntime rt)
    {
        var session = AppSession.Of(rt);
        int? course = session.Course;
        DayCourse.OnLoading(rt, Index);
        return () => session.Course = course;
    }

    /// <summary><see cref="Build"/> in steps of a few milliseconds each, for building it ahead over menu frames.</summary>
    public static IEnumerable<bool> BuildSteps(GameRuntime rt)
    {
        var env = rt.Scenes.Current.Environment;
        env.Background = Color.FromHex(0x8fd0f5);
        env.FogColor = Color.FromHex(0xc7e8fa);
        env.FogStart = 80f;
        env.FogEnd = 210f;

        // The score texts are made once for the process: at the first load rather than at the first gold piece.
        _ = ScoreText.Of(0);
        yield return true;
        var city = new CityBuilder(rt) { Course = CourseOf(rt) };
        foreach (var step in city.BuildSteps()) yield return step;

        int startLevel = Math.Clamp(StartLevelOf(rt), 1, 4);
        if (startLevel != 1) city.ShowOnly(startLevel);
        var startSpline = city.Splines[startLevel - 1];
        var hud = RunHud.Build(rt, out var startButton1, out var startButton2);
        PauseOverlay.Build(rt);
        hud.endCard!.Stand = KioskCover.Build(rt, isMenu: false);
        yield return true;
        var first = RunnerFactory.Build(rt, CharacterLook.First, 1, startSpline, hud, startButton1);
        yield return true;
        var second = RunnerFactory.Build(rt, CharacterLook.Second, 2, startSpline, hud, startButton2);
        yield return true;
        foreach (var group in new[] { first, second })
        {
            group.Game.level1 = city.Junctions[0];
            group.Game.level2 = city.Junctions[1];
            group.Game.level3 = city.Junctions[2];
            group.Game.level4 = city.Junctions[3];
            foreach (var icon in RunHud.GoldIcons(hud)) group.Game.goldCollect.Add(icon);
        }
        var guides = RunGuides.Build(rt, hud);
        yield return true;
        for (int l = 1; l <= 4; l++)
        {
            guides.Hints.Levels.Add(city.LevelParts[l - 1][^1].GetComponent<LevelObstacles>()!);
            int level = l;
            city.Entrances[l - 1].OnPlayerEnter.Add(() => guides.Banner.Show(level));
            city.Entrances[l - 1].OnPlayerEnter.Add(() => AudioManager.Of(rt)?.EnterLevel(level));
        }
        // Gathered now, so the lists are part of the built scene and a restart's first frame makes none.
        guides.Hints.Gather();
        yield return true;
        foreach (var group in new[] { first, second }) RunLook(rt, city, group);
        RunHud.WireStart(startButton1, hud, first.Touch);
        RunHud.WireStart(startButton2, hud, second.Touch);

        var loader = new GameObject(rt, "KarakterYukleyici").AddComponent<CharacterLoad>();
        loader.character1 = first.Root;
        loader.character1startgame1 = first.StartObject;
        loader.character1ingameManager1 = first.Manager;
        loader.character1Kamera1 = first.Camera;
        loader.character2 = second.Root;
        loader.character2startgame2 = second.StartObject;
        loader.character2ingameManager2 = second.Manager;
        loader.character2Kamera2 = second.Camera;
    }

    /// <summary>The runner's shadow, the chase camera's crossbars and the crash camera's framing.</summary>
    private static void RunLook(GameRuntime rt, CityBuilder city, RunnerGroup group)
    {
        group.Camera.GetComponent<CharacterCameraFollow>()!.crossbars.AddRange(city.Crossbars);
        if (group.Game.outGameCam is { } outCam)
        {
            var framing = outCam.AddComponent<CrashCamera>();
            framing.Runner = group.Player.Transform;
            framing.Root = group.Root.Transform;
        }
        var shadow = Prims.Shape(rt, "Golge", group.Root.Transform, MeshShape.Cylinder, new System.Numerics.Vector3(0, 0.035f, 0),
            new System.Numerics.Vector3(1.1f, 0.01f, 1.25f), Color.FromHex(0x2a262e));
        shadow.AddComponent<RunnerShadow>().Runner = group.Player.Transform;
    }
}
