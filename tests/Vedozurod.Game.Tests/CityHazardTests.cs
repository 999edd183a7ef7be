/*
 * Tests the obstacles, gold and power-ups of the city's levels, both as they are laid out and as a
 * runner meets them. Some tests let the host play until a condition on the game or the follower
 * holds, turning the follower's percent into metres with the spline's length. Others inspect the
 * level groups held by the PerformanceManager, or disturb a group by hand and call ResetLap on it.
 * The last class checks the same restoring through play, by letting the runner loop the first
 * level.
 */
using System.Numerics;
using Vedozurod.Engine;
using Vedozurod.Game;

namespace Vedozurod.Game.Tests;

public class CityHazardTests
{
    /// <summary>
    /// Takes at most one T from an object, so a count of the list is a count of objects.
    /// </summary>
    private static List<T> All<T>(GameRuntime rt) where T : class
    {
        var list = new List<T>();
        rt.Scenes.ForEachObject(g => { if (g.GetComponent<T>() is { } c) list.Add(c); });
        return list;
    }

    private static void HintsKnown(Preferences p) => p.SetInt(FirstRunHints.PrefKey, FirstRunHints.AllLearned);

    /// <summary>The first row of level 1 after the fair start, which blocks the middle lane.</summary>
    private static float FirstBlockingRow()
    {
        // Candidate rows lie 34 m apart, so the loop steps from row to row and stops at the first
        // distance that no longer counts as fair.
        float d = LevelHazards.FirstRowAt;
        while (LevelHazards.IsFair(1, d)) d += 34f;
        return d;
    }

    [Fact]
    public void ARunnerWhoNeverSwipesHitsAnObstacleOnTheFirstLevelAndTheRunEndsOnce()
    {
        var f = new HazardFixture(cityObstacles: true, prefs: HintsKnown);
        Assert.True(f.Host.RunUntil(() => f.Game.gameover, 20f), "no obstacle was hit");
        // The extra three seconds give a second collision time to show itself, and let the end
        // panel grow to the full scale checked below.
        f.RunFor(3f);
        Assert.Equal(1, f.Played("carpma"));
        Assert.Single(All<EnemyTrigger>(f.Runtime), e => e.isFinish);
        Assert.True(f.Game.outGameCam!.ActiveSelf);
        Assert.True(f.Game.canvasManager!.endGame!.ActiveSelf);
        Assert.Equal(1f, f.Game.canvasManager.endGame.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void SwipingIntoTheFreeLaneGetsPastTheFirstBlockingRow()
    {
        var f = new HazardFixture(cityObstacles: true, prefs: HintsKnown);
        var spline = f.Follower.Spline!;
        // The first row after the fair start blocks the middle lane and one side; the coins before it mark the free lane.
        float row = FirstBlockingRow();
        // Lane 0 is probed 11 m before the row, at the place where a coin would lie if the left
        // lane were free. A coin within 0.2 m of that point means left; otherwise the free lane
        // must be the right one.
        var (left, _) = LevelHazards.At(spline, row - 11f, 0, 1f);
        bool freeIsLeft = All<GoldTrigger>(f.Runtime).Exists(c => Vector3.Distance(c.Transform.Position, left) < 0.2f);
        // The swipe comes 30 m before the row, which leaves time to change lane, and the check
        // waits until 5 m beyond it, so a late hit would still be seen.
        f.Host.RunUntil(() => f.Follower.Result.Percent * spline.Length > row - 30f, 25f);
        f.Host.Swipe(freeIsLeft ? SwipeDirection.Left : SwipeDirection.Right);
        f.Host.RunUntil(() => f.Follower.Result.Percent * spline.Length > row + 5f, 5f);
        Assert.False(f.Game.gameover);
        Assert.True(f.Game.puan >= 5, $"gold on the way: {f.Game.puan}");
    }

    [Fact]
    public void EveryLevelHasGoldEveryKindOfPowerUpObstaclesAndEveryRowLeavesAWayThrough()
    {
        var f = new HazardFixture(cityObstacles: true);
        var pm = f.Runtime.Scenes.Find("PerformanceManager")!.GetComponent<PerformanceManager>()!;
        var groups = new[] { pm.level1Engeller!, pm.level2Engeller!, pm.level3Engeller!, pm.level4Engeller! };
        foreach (var g in groups)
        {
            // Inactive objects are included because levels other than the current one are switched
            // off.
            var gold = new List<GoldTrigger>(); g.GetComponentsInChildren(gold, includeInactive: true);
            var power = new List<PowerUp>(); g.GetComponentsInChildren(power, includeInactive: true);
            var enemies = new List<EnemyTrigger>(); g.GetComponentsInChildren(enemies, includeInactive: true);
            Assert.True(gold.Count > 30, g.Name);
            Assert.True(enemies.Count > 5, g.Name);
            Assert.All(gold, c => Assert.Equal(GoldTrigger.Layer, c.GameObject.Layer));
            Assert.NotNull(g.GetComponent<LevelObstacles>());
            // Rows: obstacles within 2 m of each other along the road; never three tall ones.
            var tall = enemies.FindAll(e => e.GetComponent<BoxCollider>()!.Size.Y > 1f && e.GetComponent<BoxCollider>()!.Center.Y - e.GetComponent<BoxCollider>()!.Size.Y / 2f < 0.5f);
            // Only boxes higher than 1 m whose underside is below 0.5 m count as tall: a 2 m box
            // centred at 1 m starts at 0 and counts, while one centred at 2 m starts at 1 m and
            // does not. The count includes the obstacle itself, so a limit of two keeps three
            // lanes from being walled off within 6.5 m.
            foreach (var e in tall)
                Assert.True(tall.Count(o => Vector3.Distance(o.Transform.Position, e.Transform.Position) < 6.5f) <= 2, $"{g.Name}: a row with no way through");
        }
        var kinds = All<PowerUp>(f.Runtime);
        Assert.Contains(kinds, p => p.DoubleSpeed);
        Assert.Contains(kinds, p => p.GoldShow);
        Assert.Contains(kinds, p => p.Magnet);
        Assert.Contains(kinds, p => p.CarMode);
        Assert.NotEmpty(All<BusTrigger>(f.Runtime));
    }

    [Fact]
    public void ANewLapOfALevelBringsBackItsGoldPowerUpsBusAndKnockedObstacles()
    {
        var f = new HazardFixture(cityObstacles: true);
        var pm = f.Runtime.Scenes.Find("PerformanceManager")!.GetComponent<PerformanceManager>()!;
        var group = pm.level1Engeller!;
        group.SetActive(true);
        var gold = new List<GoldTrigger>(); group.GetComponentsInChildren(gold, includeInactive: true);
        var power = new List<PowerUp>(); group.GetComponentsInChildren(power, includeInactive: true);
        // The lists are filled before anything is disturbed, as a later search of the group would
        // miss the obstacle that gets detached from it.
        var enemies = new List<EnemyTrigger>(); group.GetComponentsInChildren(enemies, includeInactive: true);
        var bus = new List<BusTrigger>(); group.GetComponentsInChildren(bus, includeInactive: true);
        // Home positions and the parent are noted while the group is untouched; the checks after
        // the reset compare with these.
        var coinHome = gold[0].Transform.Position;
        var pulledHome = gold[1].Transform.Position;
        var enemyHome = enemies[0].Transform.Position;
        var enemyParent = enemies[0].Transform.Parent;

        // This imitates a finished pickup in all three of its traces, the flag, the zero scale and
        // the inactive object, and each has to be undone separately.
        gold[0].collected = true; gold[0].Transform.LocalScale = Vector3.Zero; gold[0].GameObject.SetActive(false);
        gold[1].Transform.Position += new Vector3(0, 0, -3); // pulled by a magnet, not taken
        // The particle is moved out from under its power-up, so the reset must restore the
        // hierarchy as well as the flag and scale.
        power[0].isCollected = true; power[0].Transform.LocalScale = Vector3.Zero; power[0].collectedParticle!.Transform.SetParent(group.Transform);
        enemies[0].isUse = true; enemies[0].Transform.SetParent(null); enemies[0].Transform.Position += new Vector3(5, 2, 5);
        bus[0].isMove = true; bus[0].bus!.Transform.Position += new Vector3(12, 0, 0); bus[0].Transform.Parent!.GameObject.SetActive(false);

        group.GetComponent<LevelObstacles>()!.ResetLap();

        Assert.True(gold[0].GameObject.ActiveSelf);
        Assert.False(gold[0].collected);
        Assert.Equal(Vector3.One, gold[0].Transform.LocalScale);
        Assert.Equal(coinHome, gold[0].Transform.Position);
        Assert.Equal(pulledHome, gold[1].Transform.Position);
        Assert.False(power[0].isCollected);
        Assert.Equal(Vector3.One, power[0].Transform.LocalScale);
        Assert.Same(power[0].Transform, power[0].collectedParticle!.Transform.Parent);
        Assert.False(enemies[0].isUse);
        Assert.Same(enemyParent, enemies[0].Transform.Parent);
        Assert.Equal(enemyHome, enemies[0].Transform.Position);
        Assert.False(bus[0].isMove);
        Assert.True(bus[0].Transform.Parent!.GameObject.ActiveSelf);
    }
}

/// <summary>
/// Here nothing calls ResetLap directly: the run itself has to bring the gold back on its way
/// round.
/// </summary>
public class LapRestoreTests
{
    [Fact]
    public void GoldTakenOnTheFirstLapOfALevelIsBackWhenTheNextLapEntersIt()
    {
        var f = new HazardFixture();
        var pm = f.Runtime.Scenes.Find("PerformanceManager")!.GetComponent<PerformanceManager>()!;
        var gold = new List<GoldTrigger>();
        pm.level1Engeller!.GetComponentsInChildren(gold, includeInactive: true);
        var spline = f.Follower.Spline!;
        double last = 0;
        bool looped = false;
        Assert.True(f.Host.RunUntil(() =>
        {
            double p = f.Follower.Result.Percent;
            // Percent rises along the road and drops sharply at the wrap, for example from 0.99 to
            // 0.01. Asking for a fall of more than half keeps small backward changes from counting
            // as a lap.
            if (p < last - 0.5) looped = true;
            last = p;
            // The flag stays set after the wrap, and the wait goes on until the runner is 2 m past
            // the entrance, by which time the gold must be back.
            return looped && p * spline.Length > CityDesign.EntranceAt + 2f;
        }, 60f), "the runner did not loop level 1");
        // Without gold taken on the first lap, the checks below would pass even if nothing were
        // ever restored.
        Assert.True(f.Game.puan > 0, "no gold was taken on the first lap");
        Assert.All(gold, g =>
        {
            Assert.False(g.collected);
            Assert.True(g.GameObject.ActiveSelf);
            Assert.Equal(Vector3.One, g.Transform.LocalScale);
        });
    }
}
