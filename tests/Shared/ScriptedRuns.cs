using System.Numerics;
using Vedozurod.Engine;
using Vedozurod.Game;

namespace Vedozurod.Testing;

/// <summary>
/// Plays recorded runs the way a player's frame loop does, for tests and benchmarks: some frames
/// first, then the run scene through a real load, the start control clicked through the UI, uneven frame
/// durations with the odd stall, and swipes at random moments — some to dodge what is ahead, some
/// for nothing. Every run after the first is a restart in the same runtime, so the clock carries on.
/// </summary>
internal static class ScriptedRuns
{
    /// <param name="clockAt">Where the runtime's clock stands when play begins, as after hours of a kiosk's day.</param>
    /// <param name="pause">When set: after this many seconds of the first run the window loses the focus, and Devam is
    /// clicked that long after it comes back; the run then counts 3-2-1 and goes on.</param>
    /// <param name="courseDay">When set, the runs follow the course of the day as a stand's do, on this festival day (noon there).</param>
    public static List<RunTape> Play(int seed, int runs, float maxRunSeconds = 90f, double clockAt = 0, (float After, float Seconds)? pause = null,
                                     DateOnly? courseDay = null)
    {
        var rng = new Random(seed);
        var clock = courseDay is { } day ? new FixedClock(day.ToDateTime(new TimeOnly(9, 0), DateTimeKind.Utc)) : null;
        var host = new HeadlessHost(GameSetup.DefineScenes, seed, clock: clock);
        var rt = host.Runtime;
        if (courseDay != null) DayCourse.Follow(rt);
        if (clockAt > 0) rt.RestoreClock(rt.CaptureClock() with { Time = clockAt, UnscaledTime = clockAt + 1.25 });
        var recorder = new RunRecorder(rt);
        rt.Prefs.SetInt("Characters", rng.Next(2));
        var settings = PlayerSettings.Of(rt);
        settings.SwipeBuffer = rng.Next(2) == 0;
        settings.ReducedMotion = rng.Next(3) == 0;
        RunScene.SetStartLevel(rt, rng.Next(4) == 0 ? rng.Next(2, 5) : 1);
        // Frames before the run, so its clock does not start at zero.
        for (int i = rng.Next(10, 90); i > 0; i--) Frame(rt, recorder, rng);

        var tapes = new List<RunTape>(runs);
        for (int run = 0; run < runs; run++)
        {
            rt.Scenes.LoadScene(RunScene.Index);
            Frame(rt, recorder, rng);
            tapes.Add(PlayOne(rt, recorder, rng, maxRunSeconds, run == 0 ? pause : null));
        }
        return tapes;
    }

    private static RunTape PlayOne(GameRuntime rt, RunRecorder recorder, Random rng, float maxSeconds, (float After, float Seconds)? pause)
    {
        for (int i = rng.Next(1, 30); i > 0; i--) Frame(rt, recorder, rng);
        var panel = rt.Scenes.Find("BaslaPaneli")!;
        var buttons = new List<UIButton>();
        panel.GetComponentsInChildren(buttons);
        var at = rt.Ui.ScreenPointOf(buttons[0].GameObject);
        rt.Input.QueuePointer(at, true);
        Frame(rt, recorder, rng);
        rt.Input.QueuePointer(at, false);
        Frame(rt, recorder, rng);
        Wait(rt, recorder, rng, 0.55f + (float)rng.NextDouble() * 0.5f);
        Swipe(rt, recorder, rng, Vector2.Zero);

        float until = rt.Time.Time + maxSeconds;
        float pauseAt = pause is { } p ? rt.Time.Time + p.After : float.PositiveInfinity;
        float nextRandom = rt.Time.Time + 0.3f + (float)rng.NextDouble() * 2f;
        var obstacles = Obstacles(rt);
        while (InGameManager.PerRuntime.Of(rt) is { gameover: false } game && rt.Time.Time < until)
        {
            if (rt.Time.Time >= pauseAt)
            {
                Pause(rt, recorder, rng, pause!.Value.Seconds);
                pauseAt = float.PositiveInfinity;
            }
            var move = Dodge(game, obstacles);
            if (move == Vector2.Zero && rt.Time.Time >= nextRandom)
            {
                move = rng.Next(4) switch { 0 => new(-160, 0), 1 => new(160, 0), 2 => new(0, 160), _ => new(0, -160) };
                nextRandom = rt.Time.Time + 0.2f + (float)rng.NextDouble() * 2.5f;
            }
            // Now and then the player misses the moment.
            if (move != Vector2.Zero && rng.Next(12) != 0)
            {
                Swipe(rt, recorder, rng, move);
                Wait(rt, recorder, rng, 0.1f + (float)rng.NextDouble() * 0.3f);
            }
            else Frame(rt, recorder, rng);
        }
        // The record update happens once the end screen has scaled in.
        Wait(rt, recorder, rng, 1.9f + (float)rng.NextDouble());
        return recorder.Take()!;
    }

    // The window loses the focus, gets it back, and after a while Devam is clicked through the UI.
    private static void Pause(GameRuntime rt, RunRecorder recorder, Random rng, float seconds)
    {
        rt.Input.QueueFocus(false);
        Frame(rt, recorder, rng);
        rt.Input.QueueFocus(true);
        double until = rt.Time.PreciseUnscaledTime + seconds;
        while (rt.Time.PreciseUnscaledTime < until) Frame(rt, recorder, rng);
        var at = rt.Ui.ScreenPointOf(rt.Scenes.Find("DevamDugmesi")!);
        rt.Input.QueuePointer(at, true);
        Frame(rt, recorder, rng);
        rt.Input.QueuePointer(at, false);
        Frame(rt, recorder, rng);
        double limit = rt.Time.PreciseUnscaledTime + 10;
        while (rt.Time.Paused)
        {
            if (rt.Time.PreciseUnscaledTime > limit) throw new InvalidOperationException("the run did not go on after Devam");
            Frame(rt, recorder, rng);
        }
    }

    private static void Wait(GameRuntime rt, RunRecorder recorder, Random rng, float seconds)
    {
        float until = rt.Time.Time + seconds;
        while (rt.Time.Time < until) Frame(rt, recorder, rng);
    }

    private static void Swipe(GameRuntime rt, RunRecorder recorder, Random rng, Vector2 delta)
    {
        var from = rt.Input.ScreenSize / 2f + new Vector2(rng.Next(-100, 100), rng.Next(-200, 200));
        var to = from + delta;
        rt.Input.QueueTouch(new Touch(0, from, TouchPhase.Began));
        rt.Input.QueuePointer(from, true);
        Frame(rt, recorder, rng);
        for (int i = rng.Next(3); i >= 0; i--)
        {
            var mid = Vector2.Lerp(from, to, 0.5f) + new Vector2((float)rng.NextDouble(), (float)rng.NextDouble());
            rt.Input.QueueTouch(new Touch(0, mid, TouchPhase.Moved));
            rt.Input.QueuePointer(mid, true);
            Frame(rt, recorder, rng);
        }
        rt.Input.QueueTouch(new Touch(0, to, TouchPhase.Ended));
        rt.Input.QueuePointer(to, false);
        Frame(rt, recorder, rng);
    }

    // A window's frames: about 60 a second with jitter, sometimes a long one.
    private static void Frame(GameRuntime rt, RunRecorder recorder, Random rng)
    {
        float dt = 1f / 60f + (float)(rng.NextDouble() - 0.5) * 0.003f;
        if (rng.Next(200) == 0) dt = 0.03f + (float)rng.NextDouble() * 0.2f;
        rt.Frame(dt);
        recorder.AfterFrame();
    }

    private static List<EnemyTrigger> Obstacles(GameRuntime rt)
    {
        var list = new List<EnemyTrigger>();
        rt.Scenes.ForEachObject(go => { if (go.GetComponent<EnemyTrigger>() is { } e) list.Add(e); });
        return list;
    }

    private static Vector2 Dodge(InGameManager game, List<EnemyTrigger> obstacles)
    {
        var touch = game.touchController;
        var root = game.splineFollower?.Transform;
        if (touch == null || root == null || touch.isJumping) return Vector2.Zero;
        int lane = touch.currentLane;
        foreach (var o in obstacles)
        {
            if (o.isFinish || !o.IsActiveAndEnabled) continue;
            var box = o.GetComponent<BoxCollider>();
            if (box == null || !box.Enabled) continue;
            var local = root.InverseTransformPoint(o.Transform.Position);
            if (local.Z < 1.5f || local.Z > 7f) continue;
            int l = Math.Clamp((int)MathF.Round(local.X / touch.laneDistance) + 1, 0, 2);
            if (l != lane) continue;
            float bottom = box.Center.Y - box.Size.Y / 2f, top = box.Center.Y + box.Size.Y / 2f;
            if (top <= 1.0f) return new Vector2(0, 160);
            if (bottom >= 1.1f) return new Vector2(0, -160);
            return lane == 0 ? new Vector2(160, 0) : new Vector2(-160, 0);
        }
        return Vector2.Zero;
    }
}
