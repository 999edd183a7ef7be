/*
 * Pins down what the runner touches while sliding, when the full body collider is off and contacts
 * depend on the remaining "Player" collider. The tests start a slide through StartSlide, or
 * directly on the character, put an obstacle, pickup or zone a few units ahead, and let the run
 * carry the runner into it. Placement uses the follower's forward direction and rotation, so it
 * follows the road wherever the runner is. The last test holds a slide through a whole round of
 * levels.
 */
using System.Numerics;
using Vedozurod.Engine;
using Vedozurod.Game;

namespace Vedozurod.Game.Tests;

public class SlideColliderTests
{
    /// <summary>
    /// Swipes down and steps once so the input is handled. The assertion guards the tests that use
    /// it: with the full body still on, they would not be testing a slide.
    /// </summary>
    private static void StartSlide(HazardFixture h)
    {
        h.Run.Swipe(new Vector2(0, -150));
        h.Step();
        Assert.False(h.Game.characterManager!.FullBodyCollider!.Enabled);
    }

    /// <summary>
    /// Puts an obstacle the given distance ahead in the runner's lane, turned with the road. The
    /// bus has its own builder, which returns several parts, so its trigger is fetched from the bus
    /// object; other names must match a Kind exactly or the parse throws.
    /// </summary>
    private static EnemyTrigger Place(HazardFixture h, string kind, float ahead)
    {
        var at = h.Player.Position + h.Follower.Transform.Forward * ahead;
        var rot = h.Follower.Transform.Rotation;
        if (kind == "Bus")
            return ObstacleModels.Bus(h.Runtime, null, at, rot, at - h.Follower.Transform.Forward * 60f, at, Color.White)
                .bus!.GetComponent<EnemyTrigger>()!;
        return ObstacleModels.Build(h.Runtime, null, at, rot, Enum.Parse<ObstacleModels.Kind>(kind), Color.White);
    }

    [Theory]
    [InlineData("Stall", true)]
    [InlineData("Tree", true)]
    [InlineData("Cart", true)]
    [InlineData("Bus", true)]
    [InlineData("Barrier", true)]
    [InlineData("Hedge", true)]
    [InlineData("Banner", false)] // the one a slide is for
    public void ASlideGoesUnderBannersOnlyAndNotThroughAnythingThatStandsOnTheRoad(string kind, bool crashes)
    {
        var h = new HazardFixture();
        h.RunFor(0.5f);
        // The slide starts before the obstacle appears, so the full body is already off when they
        // meet. The 4 units must be covered within the next 0.5 s for the contact to happen at
        // all.
        StartSlide(h);
        var obstacle = Place(h, kind, 4f);
        h.RunFor(0.5f);
        Assert.Equal(crashes, h.Game.gameover);
        Assert.Equal(crashes, obstacle.isFinish);
        if (crashes)
        {
            Assert.Equal("Respawn", h.Player.GameObject.Tag); // both colliders stop counting as the runner
            Assert.Equal("Respawn", h.Game.characterManager!.FullBodyCollider!.GameObject.Tag);
            // The follower is what carries the runner along the road, so switching it off is what
            // stops the run.
            Assert.False(h.Follower.Enabled);
        }
    }

    [Theory]
    [InlineData("Banner", true)]
    [InlineData("Stall", true)]
    [InlineData("Barrier", true)]
    public void StandingUpEveryObstacleIsACrash(string kind, bool crashes)
    {
        // No slide here: the banner that a slide passes under must now end the run like the
        // others.
        var h = new HazardFixture();
        h.RunFor(0.5f);
        Place(h, kind, 4f);
        h.RunFor(0.5f);
        Assert.Equal(crashes, h.Game.gameover);
        // The hit sounds once, even though the runner has two colliders that could each report the
        // contact.
        Assert.Equal(1, h.Played("carpma"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData(PickupModels.Kind.Speed)]
    [InlineData(PickupModels.Kind.Gold)]
    [InlineData(PickupModels.Kind.Magnet)]
    [InlineData(PickupModels.Kind.Car)]
    public void GoldAndEveryPowerUpAreTakenDuringASlide(PickupModels.Kind? kind)
    {
        var h = new HazardFixture();
        h.RunFor(0.5f);
        StartSlide(h);
        // Where the road's pickups hang: a metre above the road, in the runner's lane.
        var at = h.Player.Position + h.Follower.Transform.Forward * 3f + new Vector3(0, 1f, 0);
        bool taken;
        // Power-ups report their own collection, while a coin is recognised by the score rising by
        // exactly one. The score is read before the run goes on, so gold taken earlier does not
        // count.
        if (kind is { } k)
        {
            var p = PickupModels.PowerUp(h.Runtime, null, at, h.Follower.Transform.Rotation, k);
            h.RunFor(0.4f);
            taken = p.isCollected;
        }
        else
        {
            var coin = PickupModels.Coin(h.Runtime, null, at, h.Follower.Transform.Rotation);
            int before = h.Game.puan;
            h.RunFor(0.4f);
            taken = h.Game.puan == before + 1;
        }
        // The body must still be off at the end. Had the slide finished early, the full body could
        // have taken the pickup and the test would prove nothing.
        Assert.False(h.Game.characterManager!.FullBodyCollider!.Enabled);
        Assert.True(taken);
    }

    /// <summary>Counts contacts of the runner's "Player" collider, with the full body's state at the time.</summary>
    private sealed class ZoneSpy : Component
    {
        public int DuringSlide, Total;
        public Collider? Body;
        protected override void OnTriggerEnter(Collider other)
        {
            // Other colliders, such as the full body's, are left out by their tag, so the counts
            // speak for the one that stays on during a slide.
            if (other.Tag != "Player") return;
            Total++;
            // The pattern needs a body that is set and disabled; with Body null a contact adds to
            // Total alone.
            if (Body is { Enabled: false }) DuringSlide++;
        }
    }

    [Theory]
    [InlineData("Giris1")]            // a level's entrance
    [InlineData("Parca1_1")]          // a stretch of road switched on and off
    [InlineData("Hazirlik1")]         // the next level prepared
    [InlineData("Dongu1")]            // the wrap zone
    [InlineData("DonguKapisi1")]      // the loop-map gate
    [InlineData("YeniHaritaKapisi1")] // the new-map gate
    [InlineData("OtobusBolgesi")]     // the bus's zone
    public void EveryKindOfZoneMeetsTheRunnerDuringASlide(string zoneName)
    {
        var h = new HazardFixture();
        h.RunFor(0.5f);
        var zone = h.Runtime.Scenes.Find(zoneName)!;
        // Inserting at the front orders the chain from the root down to the zone, so parents are
        // switched on before their children and the zone ends up active in the scene.
        var chain = new List<GameObject>();
        for (var t = zone.Transform; t != null; t = t.Parent) chain.Insert(0, t.GameObject);
        foreach (var g in chain) g.SetActive(true); // the gate's own variant choice comes first; this variant last
        var spy = zone.AddComponent<ZoneSpy>();
        spy.Body = h.Game.characterManager!.FullBodyCollider;
        StartSlide(h);
        // Moves the zone 3 units ahead and takes off the runner's height above the follower, which
        // sets it at road level. It is moved after the slide begins, so the contact falls within
        // it.
        zone.Transform.Position = h.Player.Position + h.Follower.Transform.Forward * 3f - new Vector3(0, h.Player.Position.Y - h.Follower.Transform.Position.Y, 0);
        zone.Transform.Rotation = h.Follower.Transform.Rotation;
        h.RunFor(0.4f);
        // Equal counts of 1 say two things: the zone was entered once, with no repeat, and that
        // entry came while the full body was off.
        Assert.Equal(1, spy.Total);
        Assert.Equal(1, spy.DuringSlide);
    }

    [Fact]
    public void ARunnerWhoSlidesAllTheWayStillTakesGoldAndGetsRoundEveryLevel()
    {
        var run = new RunFixture();
        // Without obstacles nothing can end the run, so a failure points at a zone or gate the
        // slide missed.
        HazardFixture.DisableCityObstacles(run.Runtime);
        run.StartRun();
        var body = run.Game.characterManager!.FullBodyCollider!;
        run.Game.characterManager.KarakterKayiyor(); // a slide that never ends
        var entrances = new List<string>();
        float speed = 0f;
        // The condition is checked as the run goes on, so it also asserts that the body never
        // comes back. A road is noted when its name differs from the last one, and the fifth
        // entry, Yol1 again, proves the wrap from the fourth level to the first.
        bool round = run.Host.RunUntil(() =>
        {
            Assert.False(body.Enabled);
            speed = run.Follower.FollowSpeed;
            var s = run.Follower.Spline!.GameObject.Name;
            if (entrances.Count == 0 || entrances[^1] != s) entrances.Add(s);
            return entrances.Count >= 5;
        }, maxSeconds: 400f);
        Assert.True(round, "stuck on " + string.Join(",", entrances));
        Assert.Equal(new[] { "Yol1", "Yol2", "Yol3", "Yol4", "Yol1" }, entrances);
        Assert.True(speed >= 17f); // each later level's entrance added a step
        Assert.True(run.Game.puan > 0);
    }
}
