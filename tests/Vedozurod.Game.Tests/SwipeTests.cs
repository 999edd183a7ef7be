/*
 * Feeds swipes to a running game and checks the lane, jump, fall, slide and animation that follow.
 * Each test builds its own RunFixture and calls StartRun before the first Swipe. Lane and jump
 * state change within the Swipe call itself and can be asserted at once, while a slide is looked
 * for after a host step, through its log line or the body collider. Lanes are numbered 0 to 2 from
 * the left and a run starts in lane 1.
 */
using System.Numerics;
using Vedozurod.Engine;
using Vedozurod.Game;

namespace Vedozurod.Game.Tests;

public class SwipeTests
{
    public enum Outcome { Nothing, Jump, Slide, LaneLeft, LaneRight }

    [Theory]
    [InlineData(0, 0, Outcome.Nothing)]          // a tap
    [InlineData(0, 50, Outcome.Nothing)]         // upward of exactly the threshold does nothing
    [InlineData(0, 49, Outcome.Slide)]           // a short upward swipe slides
    [InlineData(0, 51, Outcome.Jump)]
    [InlineData(0, -50, Outcome.Slide)]          // downward of exactly the threshold still slides
    [InlineData(0, -20, Outcome.Slide)]
    [InlineData(50, 0, Outcome.Nothing)]         // sideways of exactly the threshold does nothing
    [InlineData(51, 0, Outcome.LaneRight)]
    [InlineData(-51, 10, Outcome.LaneLeft)]
    [InlineData(80, 80, Outcome.LaneRight)]      // a diagonal tie counts as sideways
    [InlineData(30, 30, Outcome.Nothing)]
    public void SwipesAreClassifiedByTheDominantAxisWithStrictThresholds(float dx, float dy, Outcome expected)
    {
        var run = new RunFixture();
        run.StartRun();
        // The slide is recognised by its log line, so lines from the start of the run must not be
        // there to be mistaken for it.
        run.Runtime.Log.Clear();
        run.Swipe(new Vector2(dx, dy));
        run.Host.Step();

        // The checks rely on a fresh run standing in lane 1, so 0 or 2 means a swipe moved it. For
        // (0, 49) there is no jump and the lane stays 1, so the log line decides: Slide. For (80,
        // 80) the lane is 2, giving LaneRight.
        var got = run.Touch.isJumping ? Outcome.Jump
            : run.Touch.currentLane == 0 ? Outcome.LaneLeft
            : run.Touch.currentLane == 2 ? Outcome.LaneRight
            : run.Runtime.Log.Contains("kaymaya basladi") ? Outcome.Slide
            : Outcome.Nothing;
        Assert.Equal(expected, got);
    }

    [Fact]
    public void LanesStopAtTheEdgesAndTheMoveAndLeanFollowTheTuning()
    {
        var run = new RunFixture();
        run.StartRun();
        var t = run.Touch;
        run.Swipe(new(-150, 0));
        Assert.Equal(0, t.currentLane);
        var body = run.Player.GetChild(0);
        // laneChangeSpeed serves as a duration in seconds, despite its name. At 0.4 of it the move
        // is still under way and the lean visible; the next run goes past the end, where the lean
        // must be gone.
        run.Host.Run(t.laneChangeSpeed * 0.4f);
        Assert.True(MathUtil.ToEulerDegrees(body.LocalRotation).Y < -5f); // leaning left
        run.Host.Run(t.laneChangeSpeed + 0.1f);
        Assert.Equal(-t.laneDistance, run.Player.LocalPosition.X, 3);
        Assert.Equal(0f, MathUtil.ToEulerDegrees(body.LocalRotation).Y, 1);

        run.Swipe(new(-150, 0)); // already in the left lane
        run.Host.Run(0.5f);
        Assert.Equal(0, t.currentLane);
        Assert.Equal(-t.laneDistance, run.Player.LocalPosition.X, 3);

        // Three swipes without a frame between them: lane 0 goes to 1, then 2, and the third is
        // held at 2. A swipe during a move therefore counts from the new lane number, not from the
        // runner's position.
        run.Swipe(new(150, 0));
        run.Swipe(new(150, 0));
        run.Swipe(new(150, 0));
        run.Host.Run(1f);
        Assert.Equal(2, t.currentLane);
        Assert.Equal(t.laneDistance, run.Player.LocalPosition.X, 3);
    }

    [Fact]
    public void AJumpRisesToItsHeightAndLandsAfterItsDuration()
    {
        var run = new RunFixture();
        run.StartRun();
        var t = run.Touch;
        // Read before the swipe, as the height that both the peak and the landing are measured
        // from.
        float rest = t.originalYPos;
        run.Swipe(new(0, 150));
        Assert.True(t.isJumping);
        float peak = rest;
        bool landed = run.Host.RunUntil(() =>
        {
            // The condition doubles as a sampler, recording the highest position seen each time it
            // is evaluated.
            peak = MathF.Max(peak, run.Player.LocalPosition.Y);
            return !t.isJumping;
        }, 2f);
        Assert.True(landed);
        // Compared to one decimal only, because sampling between frames can miss the exact top of
        // the arc.
        Assert.Equal(rest + t.jumpHeight, peak, 1);
        Assert.Equal(rest, run.Player.LocalPosition.Y, 3);
    }

    [Fact]
    public void ADownSwipeInTheAirFallsFastAndStopsALaneMoveWhereItIs()
    {
        var run = new RunFixture();
        run.StartRun();
        var t = run.Touch;
        run.Swipe(new(0, 150));
        run.Swipe(new(150, 0)); // a lane move while in the air
        float xBefore = run.Player.LocalPosition.X;
        run.Swipe(new(0, -150));
        Assert.True(t.isFalling);
        float xStopped = run.Player.LocalPosition.X;
        // The upper bound lies just short of the lane's centre, proving that the move was cut off
        // before it arrived.
        Assert.InRange(xStopped, xBefore, t.laneDistance - 0.01f);
        // The fast fall must be over within a sixth of the normal jump duration, plus a small
        // margin for whole frames.
        run.Host.Run(t.jumpDuration / 6f + 0.05f);
        Assert.False(t.isJumping);
        Assert.False(t.isFalling);
        Assert.Equal(t.originalYPos, run.Player.LocalPosition.Y, 3);
        Assert.Equal(xStopped, run.Player.LocalPosition.X, 3);
        // The lane number keeps the target of the stopped move, so it can differ from where the
        // runner stands.
        Assert.Equal(2, t.currentLane);
    }

    [Fact]
    public void CarModeBlocksJumpsButNotSlidesOrLanes()
    {
        var run = new RunFixture();
        run.StartRun();
        run.Touch.isCarMode = true;
        run.Swipe(new(0, 150));
        Assert.False(run.Touch.isJumping);
        run.Swipe(new(0, -150));
        run.Host.Step();
        Assert.True(run.Runtime.Log.Contains("kaymaya basladi"));
        // Swiped while the slide has only just begun, so this also shows that a slide does not
        // hold back a lane change.
        run.Swipe(new(150, 0));
        Assert.Equal(2, run.Touch.currentLane);
    }

    [Fact]
    public void ASlideSwitchesTheBodyColliderOffForTheClipAndBackOn()
    {
        var run = new RunFixture();
        run.StartRun();
        var collider = run.Game.characterManager!.FullBodyCollider!;
        run.Swipe(new(0, -150));
        run.Host.Step();
        Assert.False(collider.Enabled);
        // The collider must come back by itself within two seconds; RunUntil returns false if the
        // time runs out first.
        Assert.True(run.Host.RunUntil(() => collider.Enabled, 2f));
        Assert.Equal(1, run.Runtime.Log.Count("kaymaya basladi"));
        Assert.Equal(1, run.Runtime.Log.Count("kayma bitti"));
        // Leaves the animator time to blend from the slide back to the run.
        run.Host.Run(0.3f);
        Assert.Equal("Run", run.Animator.Current!.Name);
    }

    [Fact]
    public void AJumpThatLandsAfterACrashStillEndsWithTheRunTrigger()
    {
        var run = new RunFixture();
        run.StartRun();
        run.Swipe(new(0, 150));
        // The run ends while the runner is in the air, so the landing comes after the fail
        // animation has begun.
        run.Game.EndGame();
        Assert.True(run.Animator.IsTriggerSet("GoFail"));
        run.Host.Step();
        Assert.Equal("Fail", run.Animator.Current!.Name);
        Assert.True(run.Host.RunUntil(() => !run.Touch.isJumping, 2f));
        run.Host.Step();
        // The landing asks for the run again, but a fallen runner stays down.
        Assert.True(run.Animator.IsTriggerSet("GoRun"));
        Assert.Equal("Fail", run.Animator.Current!.Name);
    }
}
