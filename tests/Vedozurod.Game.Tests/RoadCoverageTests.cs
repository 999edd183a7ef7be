using System.Diagnostics;
using Vedozurod.Desktop;
using Vedozurod.Engine;
using Xunit.Abstractions;

namespace Vedozurod.Game.Tests;

/// <summary>
/// Whole runs through the city, every frame looked at by <see cref="RoadWatch"/>: the desktop's own
/// autoplay from each start level, and players who also press moves at random, on uneven frames.
/// VEDOZUROD_ROAD_SEEDS=N plays N seeds per start level and 8 × N random players, ten minutes of game
/// each; the suite keeps to one seed per start level and eight random players, long enough for each level to loop once and be left.
/// </summary>
public sealed class RoadCoverageTests(ITestOutputHelper output)
{
    private static readonly int LongSeeds = int.TryParse(Environment.GetEnvironmentVariable("VEDOZUROD_ROAD_SEEDS"), out var n) && n > 0 ? n : 0;
    private static float Seconds => LongSeeds > 0 ? 600f : 100f;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void AutoplayAlwaysRunsOnRoadThatGoesOnInALevelThatIsOn(int startLevel)
    {
        var total = new Tally();
        var wall = Stopwatch.StartNew();
        for (int seed = 1; seed <= Math.Max(1, LongSeeds); seed++)
            total.Add(Play(seed, startLevel, random: null));
        output.WriteLine($"autoplay from level {startLevel}: {total} in {wall.Elapsed.TotalSeconds:0.0} s");
        Assert.True(total.LevelLaps >= 2, "the runs never left their first level lap: " + total);
    }

    [Fact]
    public void RandomPlayAlwaysRunsOnRoadThatGoesOnInALevelThatIsOn()
    {
        var total = new Tally();
        var wall = Stopwatch.StartNew();
        for (int seed = 1; seed <= 8 * Math.Max(1, LongSeeds); seed++)
        {
            var random = new Random(9000 + seed);
            total.Add(Play(seed, random.Next(1, 5), random));
        }
        output.WriteLine($"random play: {total} in {wall.Elapsed.TotalSeconds:0.0} s");
        Assert.True(total.LevelLaps >= 4, "the runs never left their first level lap: " + total);
    }

    [Fact]
    public void EveryZoneCountsWhenALongFrameCarriesTheRunnerCleanOverIt()
    {
        var run = new RunFixture(prefs: p => p.SetInt(FirstRunHints.PrefKey, 7));
        HazardFixture.DisableCityObstacles(run.Runtime); // a runner who never swipes would crash at the first row
        run.StartRun();
        var watch = new RoadWatch(run.Runtime);
        var splines = new Spline[4];
        for (int l = 1; l <= 4; l++) splines[l - 1] = run.Runtime.Scenes.Find("Yol" + l)!.GetComponent<Spline>()!;
        int stalls = 0;
        while (watch.CityLaps == 0 && run.Runtime.Time.Time < 400f)
        {
            var follower = run.Follower;
            int level = Array.IndexOf(splines, follower.Spline) + 1;
            float at = (float)follower.Spline!.CalculateLength(0, follower.Result.Percent);
            // A quarter-second frame from just short of a zone: the runner (0.6 m deep) never overlaps its first 1.5 m.
            bool stall = ZonesOf(level).Any(z => at > z - 2.3f && at < z - 1.2f);
            if (stall) stalls++;
            run.Runtime.Frame(stall ? 0.25f : 1f / 60f);
            var fault = watch.Check();
            Assert.True(fault == null, $"{run.Runtime.Time.Time:0.00} s, {stalls} long frames so far: {fault}");
        }
        Assert.Equal(1, watch.CityLaps);
        Assert.Equal(8, watch.LevelLaps);
        int zonesPerLap = Enumerable.Range(1, 4).Sum(l => ZonesOf(l).Length);
        Assert.Equal(2 * zonesPerLap, stalls); // each zone on both laps of its level
        Assert.False(run.Game.gameover);
    }

    /// <summary>Where a level's zones stand: entrance, wrap, gate, chunk changes, the next level's preparation.</summary>
    private static float[] ZonesOf(int level)
    {
        var zones = new List<float> { CityDesign.EntranceAt, CityDesign.WrapZoneAt, CityDesign.GateAt, CityDesign.LevelLength(level) - 40f };
        for (int k = 1; k < CityDesign.ChunksPerLevel[level - 1]; k++) zones.Add(k * CityDesign.Chunk - 10f);
        return zones.ToArray();
    }

    /// <summary>
    /// One runtime for <see cref="Seconds"/> of game time: the autoplay dodges and starts again after a
    /// crash. A random player also presses a move every few seconds, changes the start level, the
    /// runner and the swipe buffer, and runs uneven frames with the odd stall.
    /// </summary>
    private static Tally Play(int seed, int startLevel, Random? random)
    {
        var host = new HeadlessHost(GameSetup.DefineScenes, seed);
        var rt = host.Runtime;
        RunScene.SetStartLevel(rt, startLevel);
        // Past level 1 no first-run hint is shown, and the autoplay waits for one before a move it has not made.
        if (startLevel > 1 || random?.Next(2) == 0) rt.Prefs.SetInt(FirstRunHints.PrefKey, 7);
        if (random != null)
        {
            rt.Prefs.SetInt("Characters", random.Next(2));
            PlayerSettings.Of(rt).SwipeBuffer = random.Next(2) == 0;
        }
        host.LoadScene(RunScene.Index);
        var pilot = new AutoPilot(seed);
        var watch = new RoadWatch(rt);
        Key? held = null;
        float nextMove = 3f;
        bool over = false;
        while (rt.Time.Time < Seconds)
        {
            pilot.Drive(rt);
            float dt = 1f / 60f;
            if (random != null)
            {
                if (held is { } key) { rt.Input.QueueKey(key, false); held = null; }
                else if (rt.Time.Time >= nextMove)
                {
                    held = random.Next(4) switch { 0 => Key.Left, 1 => Key.Right, 2 => Key.Up, _ => Key.Down };
                    rt.Input.QueueKey(held.Value, true);
                    nextMove = rt.Time.Time + 0.3f + (float)random.NextDouble() * 4f;
                }
                dt += (float)(random.NextDouble() - 0.5) * 0.004f;
                if (random.Next(300) == 0) dt = 0.05f + (float)random.NextDouble() * 0.2f;
            }
            rt.Frame(dt);
            var fault = watch.Check();
            Assert.True(fault == null, $"seed {seed}, started on level {startLevel}{(random != null ? ", random play" : "")}, {rt.Time.Time:0.00} s: {fault}");
            // The next run after a crash starts where a random player likes.
            bool ended = InGameManager.PerRuntime.Of(rt)?.gameover == true;
            if (ended && !over && random != null) RunScene.SetStartLevel(rt, random.Next(1, 5));
            over = ended;
        }
        return new Tally { Runs = watch.Runs, LevelLaps = watch.LevelLaps, CityLaps = watch.CityLaps, Frames = watch.FramesChecked };
    }

    private sealed class Tally
    {
        public int Players, Runs, LevelLaps, CityLaps;
        public long Frames;

        public void Add(Tally t)
        {
            Players++;
            Runs += t.Runs;
            LevelLaps += t.LevelLaps;
            CityLaps += t.CityLaps;
            Frames += t.Frames;
        }

        public override string ToString()
            => $"{Players} players, {Runs} runs, {LevelLaps} level laps after the first, {CityLaps} city laps, {Frames} frames checked, {Players * Seconds:0} s of game";
    }
}
