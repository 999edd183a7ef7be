/*
 * Runs the real run scene through HazardFixture, with the city's own obstacles switched off, so
 * that only what a test places can end the run or open a bus zone. Each test puts obstacles,
 * pickups or buses relative to the runner, steps the host until something is touched, then checks
 * state at chosen times after that. Those times depend on the components' default durations, so
 * changing a default means reworking the waits.
 */
using System.Numerics;
using Vedozurod.Engine;
using Vedozurod.Game;

namespace Vedozurod.Game.Tests;

public class HazardTests
{
    [Fact]
    public void ACrashStopsAndPushesTheRunnerBackEndsTheRunOnceAndSwitchesToTheCrashCameras()
    {
        var f = new HazardFixture();
        var e = new EnemyTrigger();
        // The waits and the push-back range below rest on these defaults.
        Assert.Equal((5f, 1f, false), (e.distance, e.duration, e.isBus));
        var first = f.ObstacleAhead(1f);
        var second = f.ObstacleAhead(1f); // touched in the same step
        var root = f.Follower.Transform;
        f.Host.RunUntil(() => f.Game.gameover, 1f);
        var hitAt = root.Position;
        // Holds the runner's forward direction, so a negative dot product below means it moved
        // backwards.
        var back = root.Forward;

        Assert.Equal(1, f.Played("carpma"));
        // Exactly one of the two obstacles may take the hit, whichever is handled first.
        Assert.True(first.isFinish ^ second.isFinish);
        Assert.Equal("Respawn", f.Player.GameObject.Tag);
        Assert.Equal(0f, f.Follower.FollowSpeed);
        Assert.False(f.Follower.Enabled);
        Assert.True(f.Game.touchController!.isEnd);
        Assert.True(f.Game.canvasManager!.endGame!.ActiveSelf);
        Assert.True(f.Game.endGameCam!.ActiveSelf);
        Assert.False(f.Game.outGameCam!.ActiveSelf);

        f.RunFor(0.3f);
        Assert.False(f.Game.outGameCam.ActiveSelf);
        f.RunFor(0.1f);
        // The outer camera comes on between 0.3 and 0.4 s after the crash, while the end camera is
        // on at once.
        Assert.True(f.Game.outGameCam.ActiveSelf);
        f.RunFor(0.7f);
        // By now 1.1 s have passed, more than the 1 s duration, so the push is complete: 5 / 3 ≈
        // 1.67 m.
        Assert.InRange(Vector3.Dot(root.Position - hitAt, back), -1.75f, -1.55f); // distance / 3 back
        Assert.Equal(1, f.Played("carpma"));
    }

    [Fact]
    public void AfterACrashGoldPowerUpsObstaclesAndBusZonesIgnoreTheRunner()
    {
        var f = new HazardFixture();
        f.ObstacleAhead();
        f.Host.RunUntil(() => f.Game.gameover, 1f);
        // These are placed on the runner itself, and the bus zone is centred there too, so a live
        // runner would set them off at once.
        var coin = f.CoinAhead();
        var power = f.PowerUpAhead(PickupModels.Kind.Speed);
        var again = f.ObstacleAhead();
        var bus = ObstacleModels.Bus(f.Runtime, null, f.Player.Position + new Vector3(0, 0, 30), Quaternion.Identity,
            f.Player.Position, f.Player.Position + new Vector3(10, 0, 30), Color.White);
        f.RunFor(0.5f);
        Assert.Equal(0, f.Game.puan);
        Assert.False(coin.collected);
        Assert.False(power.isCollected);
        Assert.False(again.isFinish);
        Assert.False(bus.isMove);
        Assert.Equal(1, f.Played("carpma"));
    }

    [Fact]
    public void TheBusDrivesOffWhenTheRunnerComesNearAndItsGroupGoesASecondAfterItArrives()
    {
        var f = new HazardFixture();
        var p = f.Player.Position;
        var zone = ObstacleModels.Bus(f.Runtime, null, p + new Vector3(0, 0.5f, 60), Quaternion.Identity, p + new Vector3(0, 0, 4),
            p + new Vector3(12, 5, 66), Color.White);
        var group = zone.Transform.Parent!.GameObject;
        Assert.Equal(1f, zone.goTime);
        Assert.True(zone.bus!.GetComponent<EnemyTrigger>()!.isBus);
        f.Host.RunUntil(() => zone.isMove, 1f);
        var startY = zone.bus.Transform.Position.Y;
        // Just past the 1 s goTime: the bus has arrived, but its group is not yet due to go.
        f.RunFor(1.05f);
        var at = zone.bus.Transform.Position;
        Assert.Equal(p.X + 12, at.X, 2);
        Assert.Equal(p.Z + 66, at.Z, 2);
        // The goal lies higher than the bus, yet only X and Z are driven.
        Assert.Equal(startY, at.Y, 3);
        Assert.True(group.ActiveSelf);
        f.RunFor(1f);
        Assert.False(group.ActiveSelf);
        Assert.False(f.Game.gameover);
    }

    [Fact]
    public void OnlyThePlayerOpensABusZone()
    {
        var f = new HazardFixture();
        // The zone hangs 40 m above the road, out of the runner's reach, so only the "Car" object
        // touches it.
        var far = f.Player.Position + new Vector3(0, 40, 0);
        var zone = ObstacleModels.Bus(f.Runtime, null, far + new Vector3(0, 0, 30), Quaternion.Identity, far, far + new Vector3(10, 0, 30), Color.White);
        f.Toucher("Car", far);
        f.RunFor(0.2f);
        Assert.False(zone.isMove);
    }

    [Fact]
    public void HittingTheBusWhileItDrivesStopsItSinksItAlongItsUpAxisAndShakesIt()
    {
        var f = new HazardFixture();
        var p = f.Player.Position;
        // The bus drives across the runner's lane from the side, slowly.
        var zone = ObstacleModels.Bus(f.Runtime, null, p + new Vector3(-12, 0, 14), Quaternion.Identity, p + new Vector3(0, 0, 1),
            p + new Vector3(12, 0, 14), Color.White);
        // Set before any frame runs, so the drive has not started and takes the longer time.
        zone.goTime = 2f;
        var bus = zone.bus!;
        float parkedY = bus.Transform.Position.Y;
        var enemy = bus.GetComponent<EnemyTrigger>()!;
        Assert.True(f.Host.RunUntil(() => f.Game.gameover, 3f));
        var hitAt = bus.Transform.Position;
        // The hit clears the flag that marks a bus.
        Assert.False(enemy.isBus);
        Assert.True(enemy.isFinish);
        f.RunFor(0.55f);
        Assert.Equal(parkedY - 2.5f, bus.Transform.Position.Y, 2);
        Assert.Equal(hitAt.X, bus.Transform.Position.X, 1); // the drive was stopped
        f.RunFor(1f);
        Assert.NotEqual(Quaternion.Identity, bus.Transform.Rotation);
        f.RunFor(3f);
        // An undisturbed drive would have hidden the group 3 s after the zone opened. More than 4
        // s after the crash it is still there, so stopping the drive also cancels the hiding.
        Assert.True(zone.Transform.Parent!.GameObject.ActiveSelf);
    }
}
