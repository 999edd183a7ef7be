/*
 * Checks what each kind of power-up does to speed, score, magnet and car mode, and when each
 * effect wears off. The tests share a pattern: place a pickup ahead of the runner, step twice so
 * it is taken, then run the clock to just before and just after the expected end. The base speed
 * is 14, to which a speed pickup adds 7 and a car pickup 10, and these amounts stack. Changing an
 * effect's duration means changing the waits here too, since they are chosen to fall closely
 * around it.
 */
using System.Numerics;
using Vedozurod.Engine;
using Vedozurod.Game;

namespace Vedozurod.Game.Tests;

public class PowerUpTests
{
    /// <summary>
    /// Without an ending the speed goes 14, 21, 14. When the run ends during the burst it must stay
    /// at 21, so the timed fall-back may not touch the speed of a finished run.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DoubleSpeedAdds7ForThreeSecondsUnlessTheRunEnds(bool endDuringBurst)
    {
        var f = new HazardFixture();
        var power = f.PowerUpAhead(PickupModels.Kind.Speed);
        f.Step(2);
        Assert.True(power.isCollected);
        Assert.Same(f.Player.GameObject, power.player);
        Assert.Equal(21f, f.Follower.FollowSpeed);
        Assert.Equal(1, f.Played("guc"));
        Assert.True(power.collectedParticle!.GetComponent<ParticleEffect>()!.IsPlaying);
        Assert.NotSame(power.Transform, power.collectedParticle.Transform.Parent); // left behind where it was taken
        f.RunFor(0.2f);
        Assert.Equal(Vector3.Zero, power.Transform.LocalScale);
        Assert.True(power.GameObject.ActiveSelf);

        if (endDuringBurst) f.Game.EndGame();
        // 0.2 + 2.75 = 2.95 s after the pickup the burst is still on; the next 0.1 s brings it to
        // 3.05 s, just past the three seconds.
        f.RunFor(2.75f);
        Assert.Equal(21f, f.Follower.FollowSpeed);
        f.RunFor(0.1f);
        Assert.Equal(endDuringBurst ? 21f : 14f, f.Follower.FollowSpeed);
    }

    /// <summary>
    /// The speed goes 14, 21, 28, then 21 about 3.1 s after the first pickup and 14 about 3.1 s
    /// after the second. The middle 21 proves that each burst takes off its own 7: putting back a
    /// remembered 14 would cancel the second burst early.
    /// </summary>
    [Fact]
    public void TwoSpeedPickupsStackAndEachFallsBackThreeSecondsAfterItWasTaken()
    {
        var f = new HazardFixture();
        f.PowerUpAhead(PickupModels.Kind.Speed);
        f.Step(2);
        f.RunFor(1f);
        f.PowerUpAhead(PickupModels.Kind.Speed);
        f.Step(2);
        Assert.Equal(28f, f.Follower.FollowSpeed);
        f.RunFor(2.1f);
        Assert.Equal(21f, f.Follower.FollowSpeed);
        f.RunFor(1f);
        Assert.Equal(14f, f.Follower.FollowSpeed);
    }

    [Fact]
    public void GoldShowAdds20AndSendsTenIconsWhenItHasShrunk()
    {
        var f = new HazardFixture();
        // Starting from 3 tells adding from setting: 3 + 20 must give 23. It also shows that the
        // score is unchanged while the pickup is still shrinking.
        f.Game.puan = 3;
        var power = f.PowerUpAhead(PickupModels.Kind.Gold);
        f.Step(2);
        Assert.Equal(1, f.Played("altin-bonus"));
        Assert.Equal(3, f.Game.puan); // counted when the shrink ends
        f.RunFor(0.2f);
        Assert.Equal(23, f.Game.puan);
        Assert.Equal("23", f.Game.canvasManager!.gold!.Text);
        Assert.Equal("23 Puan", f.Game.canvasManager.FinalGold!.Text);
        Assert.Equal(10, f.Game.goldCollect.Count(g => g.ActiveSelf));
        Assert.False(power.GameObject.ActiveSelf);
        Assert.Equal(0, f.Played("guc"));
    }

    [Fact]
    public void MagnetPickupSwitchesTheMagnetOnForSixSeconds()
    {
        var f = new HazardFixture();
        f.PowerUpAhead(PickupModels.Kind.Magnet);
        f.Step(2);
        Assert.True(f.Game.magnetSystem!.magnetActive);
        Assert.Equal(1, f.Played("guc"));
        // 5.9 s is just inside the six seconds, and the further 0.2 s ends just beyond them.
        f.RunFor(5.9f);
        Assert.True(f.Game.magnetSystem.magnetActive);
        f.RunFor(0.2f);
        Assert.False(f.Game.magnetSystem.magnetActive);
    }

    [Fact]
    public void CarModeIsFasterBlocksJumpsKnocksObstaclesAwayAndEndsAfterSevenSeconds()
    {
        var f = new HazardFixture();
        var buff = f.Player.GameObject.GetComponent<CarBuff>()!;
        Assert.Equal(0.43f, buff.RefCarScale);
        Assert.Equal(7f, buff.carTime);
        var power = f.PowerUpAhead(PickupModels.Kind.Car);
        f.Step(2);
        // Kept as an absolute time because the checks below use up an uneven amount of the car's
        // seven seconds (0.6 + 0.3 + 0.5 + 1 = 2.4 s) before the end is tested.
        float takenAt = f.Runtime.Time.Time;
        Assert.Same(power.Transform, power.collectedParticle!.Transform.Parent); // shrinks with the pickup
        Assert.Equal(24f, f.Follower.FollowSpeed);
        Assert.True(f.Game.touchController!.isCarMode);
        Assert.True(buff.carActive!.ActiveSelf);
        Assert.False(buff.runnerMesh!.ActiveSelf);
        Assert.False(buff.runnerSkeleton!.ActiveSelf);
        Assert.True(f.Game.endGameCam!.ActiveSelf);
        // Leaves time for the car to grow to its full scale, which must then equal RefCarScale on
        // all three axes.
        f.RunFor(0.6f);
        Assert.Equal(new Vector3(0.43f), buff.carActive.Transform.LocalScale);

        float y = f.Player.LocalPosition.Y;
        f.Run.Swipe(new Vector2(0, 150));
        f.RunFor(0.3f);
        Assert.Equal(y, f.Player.LocalPosition.Y); // no jumps as a car

        var obstacle = f.ObstacleAhead(3f);
        // Saved before the hit so the distance flown can be measured. More than 4 units, together
        // with the missing parent, shows that the obstacle was thrown clear and left in the world
        // rather than switched off.
        var before = obstacle.Transform.Position;
        f.RunFor(0.5f);
        Assert.True(obstacle.isUse);
        Assert.False(f.Game.gameover);
        Assert.Equal("Player", f.Player.GameObject.Tag);
        Assert.Equal(1, f.Played("carpma"));
        f.RunFor(1f);
        Assert.Null(obstacle.Transform.Parent);
        Assert.True(Vector3.Distance(before, obstacle.Transform.Position) > 4f);
        Assert.True(obstacle.GameObject.ActiveSelf);

        // Car mode ends in two stages. Just after seven seconds the speed is back to 24 - 10 = 14
        // and the runner mesh is visible, but isCarMode, the camera and the car object are
        // released only once the car has shrunk, within the next 0.3 s.
        f.Host.RunUntil(() => f.Runtime.Time.Time >= takenAt + 7.05f, 10f);
        Assert.Equal(14f, f.Follower.FollowSpeed);
        Assert.True(buff.runnerMesh.ActiveSelf);
        Assert.True(f.Game.touchController.isCarMode); // still set while the car shrinks
        f.RunFor(0.3f);
        Assert.False(f.Game.touchController.isCarMode);
        Assert.False(f.Game.endGameCam.ActiveSelf);
        Assert.False(buff.carActive.ActiveSelf);
    }

    [Fact]
    public void AKnockedAwayObstacleOnlyPlaysTheHitSoundAgainInCarModeAndStillEndsTheRunOnFoot()
    {
        var f = new HazardFixture();
        f.PowerUpAhead(PickupModels.Kind.Car);
        f.Step(2);
        var obstacle = f.ObstacleAhead();
        f.Step(2);
        Assert.True(obstacle.isUse);
        f.RunFor(1f);
        var landed = obstacle.Transform.Position;
        // Bring it back onto the runner: a second car contact plays the sound, moves nothing.
        obstacle.Transform.Position = f.Player.Position;
        var put = obstacle.Transform.Position;
        f.RunFor(0.5f);
        Assert.Equal(2, f.Played("carpma"));
        Assert.Equal(put, obstacle.Transform.Position);
        _ = landed;

        f.RunFor(7f); // on foot again
        Assert.False(f.Game.touchController!.isCarMode);
        // Held 20 units ahead for two steps and then put onto the runner, so that it arrives as a
        // new contact. The earlier hit in car mode must not make it harmless on foot.
        obstacle.Transform.Position = f.Player.Position + new Vector3(0, 0, 20);
        f.Step(2);
        obstacle.Transform.Position = f.Player.Position;
        f.Step(2);
        Assert.True(f.Game.gameover);
    }

    [Fact]
    public void APickupWithEveryKindDoesEachInOrderWithItsOwnSound()
    {
        var f = new HazardFixture();
        var power = f.PowerUpAhead(PickupModels.Kind.Speed);
        // Turns on the remaining flags of a speed pickup. The speed becomes 14 + 7 + 10 = 31, and
        // "guc" plays three times, for speed, magnet and car, while gold has its own sound.
        power.GoldShow = power.Magnet = power.CarMode = true;
        f.Step(2);
        Assert.Equal(31f, f.Follower.FollowSpeed);
        Assert.True(f.Game.magnetSystem!.magnetActive);
        Assert.True(f.Game.touchController!.isCarMode);
        Assert.Equal(3, f.Played("guc"));
        Assert.Equal(1, f.Played("altin-bonus"));
        f.RunFor(0.2f);
        Assert.Equal(20, f.Game.puan);
        Assert.False(power.GameObject.ActiveSelf);
    }

    [Fact]
    public void APickupTakenOnceNeverActsAgain()
    {
        var f = new HazardFixture();
        var power = f.PowerUpAhead(PickupModels.Kind.Speed);
        f.Step(2);
        // The taken pickup has been shrinking, so it is put back to full size before a second
        // "Player" body touches it. Otherwise the test could pass merely because there was nothing
        // left to touch.
        power.Transform.LocalScale = Vector3.One;
        f.Toucher("Player", power.Transform.Position);
        f.Step(2);
        Assert.Equal(21f, f.Follower.FollowSpeed);
        Assert.Equal(1, f.Played("guc"));
    }
}

public class CarModeTwiceTests
{
    [Fact]
    public void ASecondCarDuringCarModeAddsAnother10UntilItsOwnClose()
    {
        var f = new HazardFixture();
        f.PowerUpAhead(PickupModels.Kind.Car);
        f.Step(2);
        float first = f.Runtime.Time.Time;
        f.RunFor(2f);
        f.PowerUpAhead(PickupModels.Kind.Car);
        f.Step(2);
        float second = f.Runtime.Time.Time;
        Assert.Equal(34f, f.Follower.FollowSpeed);

        // The second car is taken about two seconds after the first, so at 7.4 s only the first
        // has run out: 34 - 10 = 24. The 0.4 s beyond seven also covers the closing shrink. Speed
        // and car mode come apart here: the mode is already off while the second car's 10 still
        // counts.
        f.Host.RunUntil(() => f.Runtime.Time.Time >= first + 7.4f, 10f);
        Assert.Equal(24f, f.Follower.FollowSpeed);
        Assert.False(f.Game.touchController!.isCarMode); // the first close ends car mode
        Assert.False(f.Game.endGameCam!.ActiveSelf);

        f.Host.RunUntil(() => f.Runtime.Time.Time >= second + 7.4f, 10f);
        Assert.Equal(14f, f.Follower.FollowSpeed);
        Assert.False(f.Player.GameObject.GetComponent<CarBuff>()!.carActive!.ActiveSelf);
    }
}
