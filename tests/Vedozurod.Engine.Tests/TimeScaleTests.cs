/*
 * Checks how TimeScale acts on game time, fixed steps, tweens, delayed calls and scene loads.
 * World builds a scene with a journalling rigidbody and an overlay that updates during a pause.
 * The tests then set the scale, drive frames by hand and compare the clocks, the log and the
 * positions.
 */
using System.Numerics;
using Vedozurod.Engine;

namespace Vedozurod.Engine.Tests;

public class TimeScaleTests
{
    private sealed class Overlay : Component
    {
        public int Updates;
        /// <summary>
        /// Overriding this to true is what keeps Update coming while the scale is zero.
        /// </summary>
        protected internal override bool UpdatesWhilePaused => true;
        protected internal override void Update() => Updates++;
    }

    private static (GameRuntime rt, List<string> log, GameObject mover, Overlay overlay) World()
    {
        var log = new List<string>();
        Overlay overlay = null!;
        var rt = TestScenes.Runtime(("a", r =>
        {
            var runner = new GameObject(r, "runner");
            runner.AddComponent<Rigidbody>();
            runner.AddComponent<SphereCollider>();
            runner.AddComponent<Journal>().Lines = log;
            overlay = new GameObject(r, "overlay").AddComponent<Overlay>();
        }), ("b", r => { }));
        rt.Scenes.LoadImmediately(0);
        // One frame gets the start-up callbacks over with, so the cleared log holds only what the
        // test causes. It also leaves one overlay update and 0.02 s on the clocks, which the tests
        // have to account for.
        rt.Frame(0.02f);
        log.Clear();
        return (rt, log, rt.Scenes.Find("runner")!, overlay);
    }

    [Fact]
    public void APausedFrameAdvancesNothingButThePauseScreen()
    {
        var (rt, log, runner, overlay) = World();
        var j = runner.GetComponent<Journal>()!;
        runner.Transform.LocalMoveXTo(10f, 1f);
        j.Invoke(nameof(Journal.Later), 0.1f);
        var zone = new GameObject(rt, "zone");
        zone.Transform.Position = new Vector3(0, 0, 50);
        zone.AddComponent<BoxCollider>();
        float before = rt.Time.Time;
        float x = runner.Transform.LocalPosition.X;
        long drops = rt.Time.DroppedFixedSteps;

        rt.Time.TimeScale = 0f;
        runner.Transform.Position = zone.Transform.Position; // a contact that would begin now
        // Read again after the move, so the comparison below sees only what the paused frames do.
        x = runner.Transform.LocalPosition.X;
        for (int i = 0; i < 30; i++) rt.Frame(0.1f);

        Assert.Equal(before, rt.Time.Time);
        Assert.Equal(0f, rt.Time.DeltaTime);
        Assert.Equal(x, runner.Transform.LocalPosition.X); // the tween stood still
        Assert.Empty(log); // no Update, FixedUpdate, LateUpdate, trigger or delayed call
        // The one taken off is the update from World's own frame.
        Assert.Equal(30, overlay.Updates - 1);
        Assert.Equal(drops, rt.Time.DroppedFixedSteps);
        // 30 frames of 0.1 s and World's 0.02 s: unscaled time runs on through the pause.
        Assert.Equal(3f + 0.02f, rt.Time.UnscaledTime, 3);

        rt.Time.TimeScale = 1f;
        rt.Frame(0.1f);
        Assert.Equal(before + 0.1f, rt.Time.Time, 4);
        Assert.Contains("Trigger:zone", log);
        Assert.Contains("Later", log);
        // The resumed frame brings 0.1 s, five steps of 0.02 s; the 3 s spent paused are not
        // caught up.
        Assert.Equal(5, log.Count(l => l == "FixedUpdate"));
    }

    [Fact]
    public void PausedTimeLeavesTweensAndDelayedCallsWhereTheyWere()
    {
        // Two identical worlds, one paused for a while in the middle: they end in the same state.
        float Run(bool pause)
        {
            var (rt, _, runner, _) = World();
            runner.Transform.LocalMoveXTo(10f, 1f);
            for (int i = 0; i < 20; i++) rt.Frame(1f / 60f);
            if (pause)
            {
                rt.Time.TimeScale = 0f;
                for (int i = 0; i < 100; i++) rt.Frame(1f / 60f);
                rt.Time.TimeScale = 1f;
            }
            for (int i = 0; i < 20; i++) rt.Frame(1f / 60f);
            return runner.Transform.LocalPosition.X;
        }
        // Compared without a tolerance: both runs have 40 moving frames, so the 100 paused ones
        // may not add even a rounding error.
        Assert.Equal(Run(false), Run(true));
    }

    [Fact]
    public void AHalfTimeScaleRunsGameTimeAtHalfSpeedAndASceneLoadResetsIt()
    {
        var (rt, log, _, _) = World();
        float before = rt.Time.Time;
        rt.Time.TimeScale = 0.5f;
        rt.Frame(0.1f);
        Assert.Equal(before + 0.05f, rt.Time.Time, 4);
        Assert.Equal(0.05f, rt.Time.DeltaTime, 4);
        Assert.Equal(2, log.Count(l => l == "FixedUpdate")); // 0.05 s of 0.02 s steps

        // A scale that is not a number counts as a pause.
        rt.Time.TimeScale = float.NaN;
        Assert.True(rt.Time.Paused);
        rt.Scenes.LoadScene(1);
        rt.Frame(0.1f); // the load itself happens at the end of a paused frame
        Assert.Equal(1f, rt.Time.TimeScale);
    }
}
