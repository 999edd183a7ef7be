/*
 * Drives the run scene through a headless host and checks how a run begins, gains speed, ends and
 * logs its events. The tests build their own fixture, or a bare host for the menu, so each sets up
 * the scene it needs. A run starts in a fixed order: the start control, about half a second of
 * waiting, then a first touch. PressStart stops before that touch, while StartRun goes through it.
 */
using Vedozurod.Engine;
using Vedozurod.Game;

namespace Vedozurod.Game.Tests;

public class RunControllerTests
{
    [Fact]
    public void TheRunWaitsForTheStartControlThenTheFirstTouchStartsItAtSpeed14()
    {
        var run = new RunFixture();
        run.Host.Step(5);
        Assert.Equal(60, run.Runtime.Time.TargetFrameRate);
        var startPos = run.Player.Position;

        run.Host.Tap(); // before the start control: not read
        run.Host.Run(1f);
        Assert.False(run.Game.start);
        Assert.Equal(startPos, run.Player.Position);

        run.PressStart();
        Assert.False(run.Runtime.Scenes.Find("BaslaPaneli")!.ActiveSelf);
        Assert.True(run.Touch.isStart);
        Assert.False(run.Game.start);

        run.Host.Tap();
        Assert.True(run.Game.start);
        Assert.Equal(14f, run.Follower.FollowSpeed);
        run.Host.Step();
        Assert.Equal("Run", run.Animator.Current!.Name);
        run.Host.Run(1f);
        // One second at speed 14 covers about 14 m. The margin allows for the extra step above and
        // for a straight line being shorter than a curved route.
        Assert.InRange((run.Player.Position - startPos).Length(), 12f, 16f);
    }

    [Fact]
    public void TheMenuPlayControlLoadsTheRunSceneByName()
    {
        var host = new HeadlessHost(GameSetup.DefineScenes);
        host.Runtime.Prefs.SetInt("KVKK", 1); // the consent panel would hold the menu behind its backdrop
        host.LoadScene(MenuScene.Index);
        host.Step();
        var play = host.Runtime.Scenes.Find("OynaDugmesi")!;
        host.Click(host.Runtime.Ui.ScreenPointOf(play));
        Assert.Equal(RunScene.Name, host.Runtime.Scenes.Current.Name);
        Assert.NotNull(host.Runtime.Scenes.Find("BaslaPaneli"));
        Assert.Same(InGameManager.Instance!.GameObject.Runtime, host.Runtime);
    }

    [Fact]
    public void InputIsEnabledHalfASecondAfterTheStartControl()
    {
        var run = new RunFixture();
        run.Host.Step();
        // Invoked directly because PressStart would already run 0.55 s on. The two waits below
        // bracket the delay: still off at 0.45 s, on by 0.55 s.
        run.StartButton.OnClick.Invoke();
        run.Host.Run(0.45f);
        Assert.False(run.Touch.isStart);
        run.Host.Run(0.1f);
        Assert.True(run.Touch.isStart);
    }

    [Fact]
    public void SpeedAdditionsCountFrom14AndStartResetsEarlierOnes()
    {
        var run = new RunFixture();
        run.Host.Step();
        // Added before the start, these two would make 16 if they were kept; the start puts the
        // speed back to 14. The five added later give 14 + 5 = 19.
        run.Game.SpeedEkleme();
        run.Game.SpeedEkleme();
        run.StartRun();
        Assert.Equal(14f, run.Follower.FollowSpeed);
        for (int i = 0; i < 5; i++) run.Game.SpeedEkleme();
        Assert.Equal(19f, run.Follower.FollowSpeed);
    }

    [Fact]
    public void EndGamePlaysTheFailStopsSwipesAndOpensTheEndScreen()
    {
        var run = new RunFixture();
        run.StartRun();
        run.Game.EndGame();
        Assert.True(run.Game.gameover);
        Assert.True(run.Touch.isEnd);
        run.Host.Step();
        Assert.Equal("Fail", run.Animator.Current!.Name);
        var end = run.Runtime.Scenes.Find("BitisPaneli")!;
        Assert.True(end.ActiveSelf);

        // The lane is noted after the end, so a swipe that still got through would show as a
        // changed lane.
        int lane = run.Touch.currentLane;
        run.Swipe(new(200, 0));
        Assert.Equal(lane, run.Touch.currentLane);

        run.Host.Run(1.4f);
        Assert.True(end.Transform.LocalScale.X < 0.01f); // waits 1.5 s before scaling in
        run.Host.Run(0.5f);
        Assert.Equal(1f, end.Transform.LocalScale.X, 3);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(-1)]
    public void OnlyLevels1To4HaveAJunctionToSwitch(int level)
    {
        var run = new RunFixture();
        var junction = new Engine.GameObject(run.Runtime, "j").AddComponent<JunctionSwitch>();
        junction.Bridges = new[] { new Bridge { Active = false, A = 0, B = 1 } };
        // One closed junction stands in for all four levels, so a level number sent to any of them
        // by mistake would open it. The direct level 4 call at the end proves that this junction
        // can open, so the earlier result is not an idle one.
        run.Game.level1 = run.Game.level2 = run.Game.level3 = run.Game.level4 = junction;
        run.Game.baglantiDegistir(level, true);
        Assert.False(junction.Bridges[0].Active);
        run.Game.GecisCloseLevel4(true);
        Assert.True(junction.Bridges[0].Active);
    }

    [Fact]
    public void ALoggedInRunSendsAStartAndAnEndEventAndAnAnonymousOneSendsNone()
    {
        var anonymous = new RunFixture();
        new Engine.GameObject(anonymous.Runtime, "hesap").AddComponent<UserManager>();
        anonymous.StartRun();
        anonymous.Game.EndGame();
        Assert.False(anonymous.Runtime.Log.Contains("Olay"));

        // The login is written to the preferences before the scene loads and before UserManager is
        // added, so it is in place when the run starts.
        var logged = new RunFixture(prefs: p => { p.SetInt("OtoGiris", 1); p.SetString("KullaniciAdi", "deniz"); });
        new Engine.GameObject(logged.Runtime, "hesap").AddComponent<UserManager>();
        logged.StartRun();
        Assert.Equal(1, logged.Runtime.Log.Count("Event record waiting: Oyun Başladi"));
        logged.Game.EndGame();
        Assert.Equal(1, logged.Runtime.Log.Count("Event record waiting: Oyun Bitti"));
    }
}
