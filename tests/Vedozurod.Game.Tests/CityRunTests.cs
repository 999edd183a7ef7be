/*
 * Lets a runner go round the whole city and watches the order of levels, the follower's wrap mode
 * and how many parts are switched on at once. The main test samples this state inside the RunUntil
 * condition, so its lists and counters grow as the run proceeds and are judged only afterwards.
 * Two smaller tests check which levels are on after the start and that the waterfront tram returns
 * to the start of its line.
 */
using Vedozurod.Engine;
using Vedozurod.Game;

namespace Vedozurod.Game.Tests;

public class CityRunTests
{
    /// <summary>
    /// Matches the spline by reference against the roads Yol1 to Yol4; 0 means it is none of them.
    /// </summary>
    private static int LevelOf(RunFixture run, Spline? s)
    {
        for (int l = 1; l <= 4; l++)
            if (run.Runtime.Scenes.Find("Yol" + l)!.GetComponent<Spline>() == s) return l;
        return 0;
    }

    [Fact]
    public void AWholeRunPassesEveryLevelTwiceInOrderWithinThePartBudget()
    {
        var run = new RunFixture();
        HazardFixture.DisableCityObstacles(run.Runtime); // a runner who never swipes would crash at the first row
        run.StartRun();
        var game = run.Game;
        var parts = new List<GameObject>();
        var pm = run.Runtime.Scenes.Find("PerformanceManager")!.GetComponent<PerformanceManager>()!;
        // Reflection gathers the parts from the manager's public fields, and an object held by two
        // fields is counted once. The fixed count below fails when a part is added or removed, so
        // the budget check cannot quietly cover fewer parts.
        foreach (var f in typeof(PerformanceManager).GetFields())
            if (f.GetValue(pm) is GameObject g && !parts.Contains(g)) parts.Add(g);
        Assert.Equal(21, parts.Count);

        // The run starts on level 1, so that entry is already made; only later entries are found
        // by the sampling.
        var entered = new List<int> { 1 };
        var wraps = new List<WrapMode> { run.Follower.Wrap };
        var junctions = new[] { game.level1!, game.level2!, game.level3!, game.level4! };
        int maxActive = 0;
        double lastPercent = run.Follower.Result.Percent;
        int level = 1;

        bool done = run.Host.RunUntil(() =>
        {
            int now = LevelOf(run, run.Follower.Spline);
            double p = run.Follower.Result.Percent;
            if (now != level)
            {
                // Leaving level L forward happens only over its open bridge.
                Assert.True(junctions[level - 1].Bridges[0].Active, $"junction {level} closed when leaving it");
                entered.Add(now);
                level = now;
            }
            else if (p < lastPercent - 0.5)
            {
                entered.Add(now); // looped back to this level's start
            }
            // This is updated on a change of level too; otherwise the new road's low percent would
            // be compared with the old road's high one and counted as an extra lap.
            lastPercent = p;
            if (wraps[^1] != run.Follower.Wrap) wraps.Add(run.Follower.Wrap);
            int active = 0;
            foreach (var g in parts) if (g.ActiveSelf) active++;
            maxActive = Math.Max(maxActive, active);
            // Nine entries are two passes of each of the four levels plus the return to level 1.
            return entered.Count >= 9;
        }, maxSeconds: 400f);

        Assert.True(done, "the run did not get round the city: " + string.Join(",", entered));
        Assert.Equal(new[] { 1, 1, 2, 2, 3, 3, 4, 4, 1 }, entered);
        Assert.InRange(maxActive, 3, CityDesign.MaxActiveParts);
        Assert.Contains(WrapMode.Default, wraps);
        Assert.Contains(WrapMode.Loop, wraps);
        Assert.False(game.gameover);
        Assert.True(run.Follower.FollowSpeed > 14f); // each level's entrance adds speed
    }

    [Fact]
    public void OnlyTheCurrentLevelIsOnAtTheStart()
    {
        var run = new RunFixture();
        run.StartRun();
        run.Host.Run(1f);
        var pm = run.Runtime.Scenes.Find("PerformanceManager")!.GetComponent<PerformanceManager>()!;
        Assert.True(pm.level1!.ActiveSelf);
        Assert.True(pm.level1Engeller!.ActiveSelf);
        Assert.False(pm.level2!.ActiveSelf);
        Assert.False(pm.level3!.ActiveSelf);
        Assert.False(pm.level4!.ActiveSelf);
    }

    [Fact]
    public void TheWaterfrontTramIsSentBackToTheStartOfItsLineAtTheEnd()
    {
        var run = new RunFixture(startLevel: 4);
        var tram = run.Runtime.Scenes.Find("Tramvay")!;
        var line = run.Runtime.Scenes.Find("TramvayHatti")!.GetComponent<Spline>()!;
        float startZ = line.Evaluate(0).Position.Z, endZ = line.Evaluate(1).Position.Z;
        float furthest = 0f;
        bool backAtStart = run.Host.RunUntil(() =>
        {
            // The furthest point is remembered because the tram is never at both ends at once: it
            // must first come within 1 m of the end, and only then does being within 10 m of the
            // start count.
            furthest = MathF.Max(furthest, tram.Transform.Position.Z);
            return furthest > endZ - 1f && tram.Transform.Position.Z < startZ + 10f;
        }, maxSeconds: 80f);
        Assert.True(backAtStart, $"furthest {furthest}, now {tram.Transform.Position.Z}");
        Assert.True(run.Runtime.Log.Contains("NodeConnector: moved onto the new spline"));
    }
}
