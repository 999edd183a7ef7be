/*
 * Drives a headless run with queued key, gamepad, stick and touch events and checks what the run's
 * touch controller makes of them. Events only wait in the queue until the host steps a frame, so
 * each test queues first, steps next and then reads the lane, the jump flag or the log. The last
 * test takes another path: it changes a setting in the menu's panel and follows it through the
 * stored preferences into the run scene.
 */
using System.Numerics;
using Vedozurod.Engine;
using Vedozurod.Game;

namespace Vedozurod.Game.Tests;

public class RunInputTests
{
    public enum Move { LaneLeft, LaneRight, Jump, Slide }

    /// <summary>
    /// Each row holds a press, its release and the move the press must cause. A stick has no
    /// release event, so its row ends with a return to zero. The tilted stick (0.8, 0.3) must count
    /// as right alone, since its sideways part is the larger one.
    /// </summary>
    public static TheoryData<InputEvent, InputEvent, Move> Sources => new()
    {
        { InputEvent.ForKey(Key.Left, true), InputEvent.ForKey(Key.Left, false), Move.LaneLeft },
        { InputEvent.ForKey(Key.D, true), InputEvent.ForKey(Key.D, false), Move.LaneRight },
        { InputEvent.ForKey(Key.Up, true), InputEvent.ForKey(Key.Up, false), Move.Jump },
        { InputEvent.ForKey(Key.Space, true), InputEvent.ForKey(Key.Space, false), Move.Jump },
        { InputEvent.ForKey(Key.Down, true), InputEvent.ForKey(Key.Down, false), Move.Slide },
        { InputEvent.ForGamepad(GamepadButton.DpadLeft, true), InputEvent.ForGamepad(GamepadButton.DpadLeft, false), Move.LaneLeft },
        { InputEvent.ForGamepad(GamepadButton.DpadRight, true), InputEvent.ForGamepad(GamepadButton.DpadRight, false), Move.LaneRight },
        { InputEvent.ForGamepad(GamepadButton.A, true), InputEvent.ForGamepad(GamepadButton.A, false), Move.Jump },
        { InputEvent.ForGamepad(GamepadButton.B, true), InputEvent.ForGamepad(GamepadButton.B, false), Move.Slide },
        { InputEvent.ForStick(new Vector2(-1f, 0f)), InputEvent.ForStick(Vector2.Zero), Move.LaneLeft },
        { InputEvent.ForStick(new Vector2(0.8f, 0.3f)), InputEvent.ForStick(Vector2.Zero), Move.LaneRight },
        { InputEvent.ForStick(new Vector2(0f, 0.9f)), InputEvent.ForStick(Vector2.Zero), Move.Jump },
        { InputEvent.ForStick(new Vector2(0f, -0.9f)), InputEvent.ForStick(Vector2.Zero), Move.Slide },
    };

    /// <summary>
    /// The first condition that holds wins. The runner begins in lane 1, so lanes 0 and 2 each
    /// prove a move, while a slide is recognised by its log line. With none of these the result is
    /// null, which equals no expected move and fails the test.
    /// </summary>
    private static Move? Observe(RunFixture run)
        => run.Touch.isJumping ? Move.Jump
         : run.Touch.currentLane == 0 ? Move.LaneLeft
         : run.Touch.currentLane == 2 ? Move.LaneRight
         : run.Runtime.Log.Contains("kaymaya basladi") ? Move.Slide
         : null;

    [Theory]
    [MemberData(nameof(Sources))]
    public void KeysTheGamepadAndTheStickMoveTheRunnerThroughTheInputLayer(InputEvent down, InputEvent up, Move expected)
    {
        var run = new RunFixture();
        run.PressStart();
        run.Runtime.Input.Queue(down); // the first press also starts the run, like the first touch
        run.Host.Step();
        Assert.True(run.Game.start);
        Assert.Equal(expected, Observe(run));
        run.Runtime.Input.Queue(up);
        run.Host.Step();
        // Read after the frame that handled the release, so a repeated lane change in the next
        // three frames would show as a difference.
        int lane = run.Touch.currentLane;
        run.Host.Step(3); // holding or letting go is no second move
        Assert.Equal(lane, run.Touch.currentLane);
    }

    [Fact]
    public void AFingerThatGoesDownAndUpWithinOneFrameIsStillASwipe()
    {
        var run = new RunFixture();
        run.StartRun();
        var c = run.Host.ScreenCenter;
        // Both phases are queued before the one step, so a single frame has to handle the whole
        // swipe: 150 to the left, from lane 1 to lane 0.
        run.Runtime.Input.QueueTouch(new Touch(0, c, TouchPhase.Began));
        run.Runtime.Input.QueueTouch(new Touch(0, c + new Vector2(-150, 0), TouchPhase.Ended));
        run.Host.Step();
        Assert.Equal(0, run.Touch.currentLane);

        // A second finger's phases in the same frame are not the first finger's swipe.
        run.Runtime.Input.QueueTouch(new Touch(0, c, TouchPhase.Began));
        // Finger 1 ends between finger 0's two phases. Only finger 0's own 150 to the right may
        // count, so the runner goes one lane, from 0 to 1.
        run.Runtime.Input.QueueTouch(new Touch(1, c + new Vector2(300, 0), TouchPhase.Ended));
        run.Runtime.Input.QueueTouch(new Touch(0, c + new Vector2(150, 0), TouchPhase.Ended));
        run.Host.Step();
        Assert.Equal(1, run.Touch.currentLane);
    }

    [Fact]
    public void AKeyPressedAndReleasedWithinOneFrameStillMoves()
    {
        var run = new RunFixture();
        run.StartRun();
        // By the end of the frame the key is up again, so the move has to come from the queued
        // press and not from the key's final state.
        run.Runtime.Input.QueueKey(Key.Right, true);
        run.Runtime.Input.QueueKey(Key.Right, false);
        run.Host.Step();
        Assert.Equal(2, run.Touch.currentLane);
    }

    [Theory]
    [InlineData(false, 0.05f, false)] // off by default: a jump swiped in the air is lost
    [InlineData(true, 0.05f, true)]
    [InlineData(true, 0.10f, true)]
    [InlineData(true, 0.20f, false)]  // too early: more than 120 ms before the landing
    public void TheSwipeBufferMakesAJumpSwipedJustBeforeLandingOnLanding(bool bufferOn, float beforeLanding, bool jumpsAgain)
    {
        // The setting is stored through the fixture's preferences callback, so that it is there
        // when the run reads it.
        var run = new RunFixture(prefs: p => { if (bufferOn) new PlayerSettings(p).SwipeBuffer = true; });
        run.StartRun();
        var t = run.Touch;
        Assert.Equal(bufferOn, t.swipeBuffer);
        run.Runtime.Input.QueueKey(Key.Up, true);
        run.Host.Step();
        // Without this release the key would still be down, and the later press in the air would
        // not be a new one.
        run.Runtime.Input.QueueKey(Key.Up, false);
        Assert.True(t.isJumping);
        // The landing is reckoned from the frame in which the jump began. With beforeLanding at
        // 0.10 the second press comes about 100 ms before it, inside the 120 ms window; at 0.20 it
        // comes too early.
        float landsAt = run.Runtime.Time.Time + t.jumpDuration;
        run.Host.RunUntil(() => run.Runtime.Time.Time >= landsAt - beforeLanding, 2f);
        run.Runtime.Input.QueueKey(Key.Up, true); // still in the air: by the rules, nothing
        run.Host.Step();
        run.Runtime.Input.QueueKey(Key.Up, false);
        // A tenth of a second after the first landing, a buffered jump has already lifted the
        // runner over 0.3, while without one he is still on the ground.
        run.Host.RunUntil(() => run.Runtime.Time.Time >= landsAt + 0.1f, 2f);
        Assert.Equal(jumpsAgain, t.isJumping);
        Assert.Equal(jumpsAgain, run.Player.LocalPosition.Y > t.originalYPos + 0.3f);
    }

    [Fact]
    public void TheSwipeBufferIsASettingOfItsOwnOffByDefaultThatTheNextRunReads()
    {
        var host = new HeadlessHost(GameSetup.DefineScenes);
        host.LoadScene(MenuScene.Index);
        host.Step();
        var panel = CanvasManager.instance!.AyarlarPanel!.GetComponent<SettingsPanel>()!;
        panel.Refresh();
        Assert.Equal("Kaydırma Tamponu: Kapalı", panel.SwipeBufferText!.Text);
        panel.ToggleSwipeBuffer();
        Assert.Equal("Kaydırma Tamponu: Açık", panel.SwipeBufferText.Text);
        Assert.Equal(1, host.Runtime.Prefs.GetInt(PlayerSettings.SwipeBufferKey));

        // The same host keeps its preferences across the scene change, so the new run's controller
        // must pick up the stored 1 by itself.
        host.Runtime.Scenes.LoadScene(RunScene.Index);
        host.Step(2);
        Assert.True(InGameManager.Instance!.touchController!.swipeBuffer);
    }
}
