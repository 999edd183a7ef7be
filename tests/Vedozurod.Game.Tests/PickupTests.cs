/*
 * Runs coins, power-ups and the flying counter icons through a simulated run and checks the score,
 * sounds, pooled effects and the piece's own scale and active flag. Each test builds its own
 * HazardFixture, puts a piece ahead of the runner or somewhere apart from it, advances the
 * simulation with Step or RunFor, and then reads the game state. What holds depends on how much
 * simulated time has gone by, so the steps and the assertions between them can't be reordered
 * freely.
 */
using System.Numerics;
using Vedozurod.Engine;
using Vedozurod.Game;

namespace Vedozurod.Game.Tests;

public class PickupTests
{
    [Fact]
    public void ACoinCountsOnceWithSoundCounterIconAndSparkleThenShrinksAway()
    {
        var f = new HazardFixture();
        var coin = f.CoinAhead();
        // Read before stepping, because both the expected sparkle position and the second toucher
        // are worked out from where the coin was placed.
        var at = coin.Transform.Position;
        f.Step(2);

        Assert.Equal(1, f.Game.puan);
        Assert.Equal("1", f.Game.canvasManager!.gold!.Text);
        Assert.Equal("1 Puan", f.Game.canvasManager.FinalGold!.Text);
        Assert.Equal(1, f.Played("altin"));
        // The predicate form of Assert.Single fails on zero matches as well as on two, so exactly
        // one pooled icon and one pooled sparkle must have been switched on.
        Assert.Single(f.Game.goldCollect, g => g.ActiveSelf);
        var sparkle = Assert.Single(f.Game.particleGold, g => g.ActiveSelf);
        Assert.True(Vector3.Distance(at + new Vector3(0, 0.3f, 0), sparkle.Transform.Position) < 0.01f);
        Assert.True(sparkle.GetComponent<ParticleEffect>()!.IsPlaying);

        // Another "Player" body touching it while it shrinks counts nothing.
        f.Toucher("Player", at);
        f.Step(2);
        Assert.Equal(1, f.Game.puan);
        Assert.Equal(1, f.Played("altin"));
        f.RunFor(0.15f);
        Assert.False(coin.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData("Car")]
    [InlineData("Respawn")]
    [InlineData("Untagged")]
    public void OnlyThePlayerCollectsGoldAndPowerUps(string tag)
    {
        var f = new HazardFixture();
        // Height 50 keeps both pieces away from the runner, whose own "Player" tag would otherwise
        // collect them and hide the result for the tag under test.
        var coin = PickupModels.Coin(f.Runtime, null, new Vector3(0, 50, 0), Quaternion.Identity);
        var power = PickupModels.PowerUp(f.Runtime, null, new Vector3(0, 50, 0), Quaternion.Identity, PickupModels.Kind.Speed);
        f.Toucher(tag, new Vector3(0, 50, 0));
        f.Step(2);
        Assert.Equal(0, f.Game.puan);
        Assert.False(coin.collected);
        Assert.False(power.isCollected);
    }

    [Fact]
    public void AfterTheRunHasEndedNothingIsTakenAndPiecesStay()
    {
        var f = new HazardFixture();
        f.Game.EndGame();
        var coin = f.CoinAhead();
        var power = f.PowerUpAhead(PickupModels.Kind.Gold);
        // Read after EndGame, so the later comparison shows only what the power-up did to the
        // speed and not what ending the run did.
        float speed = f.Follower.FollowSpeed;
        f.RunFor(0.5f);
        Assert.Equal(0, f.Game.puan);
        Assert.True(coin.GameObject.ActiveSelf);
        Assert.Equal(Vector3.One, coin.Transform.LocalScale);
        Assert.False(power.isCollected);
        Assert.Equal(speed, f.Follower.FollowSpeed);
        Assert.Equal(0, f.Played("altin") + f.Played("altin-bonus"));
    }

    [Fact]
    public void WithAnEmptySparklePoolTheCoinStillCounts()
    {
        var f = new HazardFixture();
        f.Game.particleGold.Clear();
        var coin = f.CoinAhead();
        f.RunFor(0.3f);
        Assert.Equal(1, f.Game.puan);
        Assert.False(coin.GameObject.ActiveSelf);
    }

    [Fact]
    public void AFlyingIconPopsUpNearItsAnchorFliesToTheCounterAndSwitchesItselfOff()
    {
        var f = new HazardFixture();
        var icon = f.Game.goldCollect[0];
        var fly = icon.GetComponent<GoTargetGold>()!;
        // Pins the default move time that the 0.9 s wait below is built on.
        Assert.Equal(0.75f, new GoTargetGold().GoGoldTimer);
        f.Game.ActivateFirstInactiveObject();
        f.Step(2);
        var start = icon.Transform.LocalPosition;
        Assert.InRange(start.X, -150f, 149f);
        Assert.InRange(start.Y, -150f, 149f);
        f.RunFor(0.9f); // longest delay 0.15 + move 0.75
        Assert.True(Vector3.Distance(fly.targetGold!.Transform.Position, icon.Transform.Position) < 1f);
        Assert.True(icon.ActiveSelf);
        f.RunFor(0.25f);
        Assert.False(icon.ActiveSelf);
        Assert.Equal(Vector3.Zero, icon.Transform.LocalScale);
    }
}
