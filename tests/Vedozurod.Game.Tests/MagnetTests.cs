/*
 * Checks the reach, layer filter, speed and timer of the magnet by stepping a simulated track.
 * Make builds a TrackFixture whose player carries a MagnetSystem, places three pieces relative to
 * that player and hands everything back in a Field. The timed tests then switch the magnet on,
 * advance the clock with Run and compare positions or magnetActive.
 */
using System.Numerics;
using Vedozurod.Engine;
using Vedozurod.Game;

namespace Vedozurod.Game.Tests;

public class MagnetTests
{
    private sealed class Field
    {
        public TrackFixture Track = null!;
        public MagnetSystem Magnet = null!;
        public Transform Near = null!, Far = null!, OtherLayer = null!;
    }

    private static Transform Piece(GameRuntime rt, Vector3 at, int layer)
    {
        var go = new GameObject(rt, "parca") { Layer = layer };
        go.Transform.Position = at;
        go.AddComponent<SphereCollider>();
        return go.Transform;
    }

    /// <summary>A standing runner with a magnet; pieces 6 m ahead (gold layer), 14 m ahead, and 6 m ahead on another layer.</summary>
    private static Field Make()
    {
        // Created before the fixture because the setup callback writes into it. Tests read Magnet
        // with no step in between, so the callback must have run by the time the constructor
        // returns.
        var field = new Field();
        field.Track = new TrackFixture((fx, rt) =>
        {
            field.Magnet = fx.Player.AddComponent<MagnetSystem>();
            // A bit mask, whereas Piece takes the plain layer index.
            field.Magnet.coinLayer = 1 << GoldTrigger.Layer;
            var p = fx.Player.Transform.Position;
            field.Near = Piece(rt, p + new Vector3(0, 0, 6), GoldTrigger.Layer);
            field.Far = Piece(rt, p + new Vector3(0, 0, 14), GoldTrigger.Layer);
            // About 6.08 m away, so well within the range of 10: only its layer keeps it still.
            field.OtherLayer = Piece(rt, p + new Vector3(1, 0, 6), 0);
        });
        return field;
    }

    [Fact]
    public void DefaultsAreARangeOf10AndAPullOf5()
    {
        var m = Make().Magnet;
        Assert.Equal(10f, m.magnetRange);
        Assert.Equal(5f, m.pullForce);
        Assert.False(m.magnetActive);
    }

    [Fact]
    public void WhileOnItPullsGoldInRangeOnTheGoldLayerOnlyAt5UnitsASecondToChestHeight()
    {
        var f = Make();
        var nearStart = f.Near.Position;
        f.Track.Run(1f);
        Assert.Equal(nearStart, f.Near.Position); // off: nothing moves

        f.Magnet.ActivateMagnet(6f);
        f.Track.Run(0.5f);
        float moved = Vector3.Distance(nearStart, f.Near.Position);
        // 5 units a second for 0.5 s is 2.5; the margin of 0.2 absorbs frame rounding.
        Assert.InRange(moved, 2.3f, 2.7f);
        Assert.Equal(new Vector3(0, 0, 14), f.Far.Position - f.Track.Player.Transform.Position);
        Assert.Equal(f.Track.Player.Transform.Position + new Vector3(1, 0, 6), f.OtherLayer.Position);

        f.Track.Run(2f); // arrives and stays exactly on the target point
        Assert.Equal(f.Track.Player.Transform.Position + new Vector3(0, 1, 0), f.Near.Position);
    }

    [Fact]
    public void ASecondMagnetDoesNotLengthenTheFirst()
    {
        var f = Make();
        f.Magnet.ActivateMagnet(6f);
        f.Track.Run(2f);
        f.Magnet.ActivateMagnet(6f);
        // 5.9 s after the first activation. The next step reaches 6.1 s, where a restarted timer
        // would still run until 8 s.
        f.Track.Run(3.9f);
        Assert.True(f.Magnet.magnetActive);
        f.Track.Run(0.2f);
        Assert.False(f.Magnet.magnetActive); // 6 s after the first
        f.Track.Run(2f);
        Assert.False(f.Magnet.magnetActive);
    }
}
