/*
 * Checks how trigger zones and level switches change the map state. The zone tests put a trigger
 * on the runner with ZoneHere, step 0.1 s so the contact is handled, then read Game.isNewMap,
 * Follower.Wrap, the junction bridges or the log. Level n belongs to Junctions[n - 1]. The last
 * two tests need no contact: they switch objects on and off or call PerformanceManager directly,
 * and watch which parts become active.
 */
using Vedozurod.Engine;
using Vedozurod.Game;

namespace Vedozurod.Game.Tests;

public class MapZoneTests
{
    /// <summary>
    /// The flags are set after the trigger is created, which works because the contact is only
    /// handled in the next Run. Call this before stepping, never after.
    /// </summary>
    private static MapTrigger Zone(TrackFixture t, bool newMap, bool loopMap, int level)
    {
        var z = t.ZoneHere<MapTrigger>();
        z.isNewMap = newMap; z.isLoopMap = loopMap; z.mapLevel = level;
        return z;
    }

    [Fact]
    public void NewMapThenLoopMapOnLevel2TogglesItsBridgeAndTheWrapMode()
    {
        var t = new TrackFixture();
        // Starts from Loop so that the Default seen below can only come from the zone.
        t.Follower.Wrap = WrapMode.Loop;
        Zone(t, newMap: true, loopMap: false, level: 2);
        t.Run(0.1f);
        Assert.True(t.Game.isNewMap);
        Assert.Equal(WrapMode.Default, t.Follower.Wrap);
        Assert.True(t.Junctions[1].Bridges[0].Active);
        Assert.Equal(1, t.Runtime.Log.Count("gecis 2"));

        // The first zone stays behind at the old place, so the second one, created after the move,
        // is entered on its own.
        t.Player.Transform.LocalPosition = new System.Numerics.Vector3(50, 0, 0); // step out, then into a loop zone
        t.Run(0.1f);
        Zone(t, newMap: false, loopMap: true, level: 2);
        t.Run(0.1f);
        Assert.False(t.Game.isNewMap);
        Assert.Equal(WrapMode.Loop, t.Follower.Wrap);
        Assert.False(t.Junctions[1].Bridges[0].Active);
        // Levels 1, 3 and 4 must stay untouched by both zones.
        Assert.False(t.Junctions[0].Bridges[0].Active || t.Junctions[2].Bridges[0].Active || t.Junctions[3].Bridges[0].Active);
    }

    [Theory]
    [InlineData(true, true, false, WrapMode.Loop)]   // both flags: ends in the loop state
    [InlineData(true, false, true, WrapMode.Default)]
    [InlineData(false, true, false, WrapMode.Loop)]
    public void AZoneWithFlagsEndsInTheRightState(bool newMap, bool loopMap, bool expectNewMap, WrapMode wrap)
    {
        var t = new TrackFixture();
        Zone(t, newMap, loopMap, 1);
        t.Run(0.1f);
        Assert.Equal(expectNewMap, t.Game.isNewMap);
        Assert.Equal(wrap, t.Follower.Wrap);
        // The bridge follows the final isNewMap and not the zone's newMap flag: with both flags
        // set, isNewMap ends false and the bridge stays off.
        Assert.Equal(expectNewMap, t.Junctions[0].Bridges[0].Active);
        Assert.False(t.Junctions[1].Bridges[0].Active);
    }

    /// <summary>
    /// 0 and 5 lie just outside levels 1 to 4, and -2 covers a negative index.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(-2)]
    public void AZoneOfAnUnknownLevelUpdatesNoJunctionAndLogsNothing(int level)
    {
        var t = new TrackFixture();
        Zone(t, newMap: true, loopMap: false, level);
        t.Run(0.1f);
        // The flag part of the zone still applies; only the junction and log part is skipped.
        Assert.True(t.Game.isNewMap);
        Assert.All(t.Junctions, j => Assert.False(j.Bridges[0].Active));
        Assert.DoesNotContain(t.Runtime.Log.Snapshot(), l => l.Text.StartsWith("gecis"));
    }

    [Fact]
    public void AnotherColliderReappliesTheDecisionWithoutChangingIt()
    {
        var t = new TrackFixture();
        // Set by hand to the opposite of what the zone asks for. If the zone's flags were obeyed
        // for this collider, isNewMap would turn false and the level 3 bridge would stay off.
        t.Game.isNewMap = true;
        var zone = Zone(t, newMap: false, loopMap: true, level: 3);
        t.Player.Tag = "Car2"; // not the runner
        t.Run(0.1f);
        Assert.True(t.Game.isNewMap);
        Assert.True(t.Junctions[2].Bridges[0].Active);
        Assert.Equal(1, t.Runtime.Log.Count("gecis 3"));
        _ = zone;
    }

    [Fact]
    public void WrapZonesAnswerOnlyTheRunner()
    {
        var t = new TrackFixture();
        t.Follower.Wrap = WrapMode.Default;
        t.ZoneHere<PerformanceTrigger>().loopActive = true;
        t.Run(0.1f);
        Assert.Equal(WrapMode.Loop, t.Follower.Wrap);

        // The same setup with only the tag changed, so the differing result is down to the tag
        // check.
        var t2 = new TrackFixture();
        t2.Player.Tag = "Untagged";
        t2.Follower.Wrap = WrapMode.Default;
        t2.ZoneHere<PerformanceTrigger>().loopActive = true;
        t2.Run(0.1f);
        Assert.Equal(WrapMode.Default, t2.Follower.Wrap);
    }

    [Fact]
    public void MapVariantsAlternateOnEachSwitchOn()
    {
        var t = new TrackFixture();
        var holder = new GameObject(t.Runtime, "degisim");
        // Switched off before MapChanged is added, so the first SetActive(true) in the loop is the
        // component's first switch-on and must show map1.
        holder.SetActive(false);
        var m1 = new GameObject(t.Runtime, "m1");
        var m2 = new GameObject(t.Runtime, "m2");
        var changed = holder.AddComponent<MapChanged>();
        changed.map1 = m1; changed.map2 = m2;
        var shown = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            holder.SetActive(true);
            // "?" stands for both or neither being active, which fails the comparison below.
            shown.Add(m1.ActiveSelf && !m2.ActiveSelf ? "map1" : m2.ActiveSelf && !m1.ActiveSelf ? "map2" : "?");
            holder.SetActive(false);
        }
        Assert.Equal(new[] { "map1", "map2", "map1" }, shown);
    }

    [Fact]
    public void LevelTransitionSwitchesItsPartsInOrderOnlyAfterANewMapAndLogsOnce()
    {
        var t = new TrackFixture();
        var order = new List<string>();
        var pm = new GameObject(t.Runtime, "pm").AddComponent<PerformanceManager>();
        // Builds a part that reports its own switching to the shared list. Setting its starting
        // state can already add an entry, which is why the list is cleared once all parts exist.
        GameObject Part(string name, bool on)
        {
            var g = new GameObject(t.Runtime, name);
            g.AddComponent<Watch>().Order = order;
            g.SetActive(on);
            return g;
        }
        pm.level2 = Part("level2", false);
        pm.level2Giris = Part("level2Giris", false);
        pm.level1GirisDevam1 = Part("level1GirisDevam1", true);
        pm.level1GirisDevam2 = Part("level1GirisDevam2", true);
        pm.level1GirisDevam3 = Part("level1GirisDevam3", true);
        pm.level2Engeller = Part("level2Engeller", false);
        order.Clear();

        pm.levelgecis(1);           // loop state: nothing
        // With isNewMap false no level does anything; level 3 stays without effect even after it
        // turns true.
        pm.levelgecis(2);
        Assert.Empty(order);
        t.Game.isNewMap = true;
        pm.levelgecis(3);
        Assert.Empty(order);
        pm.levelgecis(1);
        // The order is part of the contract: the new level appears before the old pieces go, and
        // the obstacles come last. level1GirisDevam3 is missing here because it is left on.
        Assert.Equal(new[] { "+level2", "+level2Giris", "-level1GirisDevam1", "-level1GirisDevam2", "+level2Engeller" }, order);
        Assert.True(pm.level1GirisDevam3.ActiveSelf);
        Assert.Equal(1, t.Runtime.Log.Count("level gecis new map"));

        pm.level3Giris = Part("level3Giris", true);
        pm.level3StartAcKapat(false);
        Assert.False(pm.level3Giris.ActiveSelf);
        // Switched back on so the second method has something to change; otherwise its check would
        // pass without it doing anything.
        pm.level3Giris.SetActive(true);
        pm.level3GirisAcKapat(false);
        Assert.False(pm.level3Giris.ActiveSelf);
    }

    private sealed class Watch : Component
    {
        /// <summary>
        /// Starts as a private list so that an OnEnable running before Part assigns the shared one
        /// has somewhere to write.
        /// </summary>
        public List<string> Order = new();
        protected override void OnEnable() => Order.Add("+" + GameObject.Name);
        protected override void OnDisable() => Order.Add("-" + GameObject.Name);
    }
}
