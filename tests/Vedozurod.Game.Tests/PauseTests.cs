using System.Numerics;
using Vedozurod.Engine;
using Vedozurod.Game;

namespace Vedozurod.Game.Tests;

public class PauseTests
{
    private static PauseMenu Menu(RunFixture run) => run.Runtime.Scenes.Find("DuraklatmaKatmani")!.GetComponent<PauseMenu>()!;

    private static void Press(RunFixture run, InputEvent down)
    {
        run.Runtime.Input.Queue(down);
        run.Host.Step();
        if (down.Kind is InputEventKind.Key or InputEventKind.Gamepad)
        {
            run.Runtime.Input.Queue(down with { Down = false });
            run.Host.Step();
        }
    }

    [Fact]
    public void APausedRunStandsStillAndMovesAgainOnlyAfterTheCountdown()
    {
        var run = new RunFixture();
        HazardFixture.DisableCityObstacles(run.Runtime);
        run.StartRun();
        run.Host.Run(1f);
        run.Swipe(new Vector2(0, 150)); // a jump in the air when the pause comes
        var menu = Menu(run);
        var timer = run.Runtime.Scenes.Find("Sure")!.GetComponent<UIText>()!;

        Press(run, InputEvent.ForKey(Key.Escape, true));
        Assert.True(run.Runtime.Time.Paused);
        Assert.True(run.Runtime.Scenes.Find("DuraklatPaneli")!.ActiveInHierarchy);
        Assert.Equal("Duraklatıldı", menu.Title!.Text);
        var frozen = (run.Follower.Transform.Position, run.Player.LocalPosition, timer.Text, run.Runtime.Time.Time, run.Runtime.Scheduler.PendingCount);
        run.Host.Run(5f);
        Assert.Equal(frozen, (run.Follower.Transform.Position, run.Player.LocalPosition, timer.Text, run.Runtime.Time.Time, run.Runtime.Scheduler.PendingCount));

        Press(run, InputEvent.ForKey(Key.Enter, true)); // Devam is the button chosen first
        var seen = new List<string>();
        run.Host.RunUntil(() =>
        {
            if (!run.Runtime.Time.Paused) return true;
            Assert.Equal(frozen.Position, run.Follower.Transform.Position);
            if (seen.Count == 0 || seen[^1] != menu.Countdown!.Text) seen.Add(menu.Countdown!.Text);
            return false;
        }, maxSeconds: 4f);
        Assert.Equal(new[] { "3", "2", "1" }, seen);
        Assert.InRange(run.Runtime.Time.UnscaledTime - frozen.Time, 8f, 8.4f); // 5 s paused, the presses, 3 s of countdown
        run.Host.Run(0.5f);
        Assert.NotEqual(frozen.Position, run.Follower.Transform.Position);
        Assert.False(run.Runtime.Scenes.Find("DuraklatPaneli")!.ActiveSelf);
    }

    [Fact]
    public void TheCountdownLeavesTheRoadAheadInSight()
    {
        var run = new RunFixture();
        HazardFixture.DisableCityObstacles(run.Runtime);
        run.StartRun();
        run.Host.Run(1.5f);
        var menu = Menu(run);
        Press(run, InputEvent.ForKey(Key.Escape, true));
        Assert.NotEmpty(RoadUnder(run, "DuraklatmaKatmani")); // paused, the screen is dimmed
        Press(run, InputEvent.ForKey(Key.Enter, true));
        var seen = new List<string>();
        run.Host.RunUntil(() =>
        {
            if (!run.Runtime.Time.Paused) return true;
            if (seen.Count == 0 || seen[^1] != menu.Countdown!.Text)
            {
                seen.Add(menu.Countdown!.Text);
                Assert.True(menu.Countdown.GameObject.ActiveInHierarchy);
                Assert.Empty(RoadUnder(run, "DuraklatmaKatmani"));
            }
            return false;
        }, maxSeconds: 4f);
        Assert.Equal(new[] { "3", "2", "1" }, seen);
    }

    /// <summary>
    /// Points of the road from the runner's toes to 60 m ahead, across its width, as the chase camera
    /// shows them, that something drawn on the layer covers.
    /// </summary>
    private static List<string> RoadUnder(RunFixture run, string layer)
    {
        var canvas = run.Runtime.Scenes.Find(layer)!.GetComponent<Canvas>()!;
        var drawn = new List<RectTransform>();
        var rects = new List<RectTransform>();
        canvas.GameObject.GetComponentsInChildren(rects);
        foreach (var r in rects)
        {
            if (!r.GameObject.ActiveInHierarchy || r.GameObject == canvas.GameObject) continue;
            bool image = r.GetComponent<UIImage>() is { Enabled: true } img && img.Color.A > 0;
            bool text = r.GetComponent<UIText>() is { Enabled: true } t && t.Text.Length > 0;
            if (image || text) drawn.Add(r);
        }
        var cam = run.Runtime.Render.ActiveCamera!;
        var ct = cam.Transform;
        float tanV = MathF.Tan(cam.FieldOfView * 0.5f * MathF.PI / 180f), tanH = tanV * 540f / 960f;
        var spline = run.Follower.Spline!;
        var screen = run.Runtime.Input.ScreenSize;
        var covered = new List<string>();
        int seenOnScreen = 0;
        for (float ahead = 1f; ahead <= 60f; ahead += 1f)
        {
            var s = spline.Evaluate(spline.Travel(run.Follower.Result.Percent, run.Player.LocalPosition.Z + ahead, 1));
            var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, s.Forward));
            for (float x = -4.5f; x <= 4.5f; x += 1.5f)
            {
                var to = s.Position + right * x - ct.Position;
                float z = Vector3.Dot(to, ct.Forward);
                if (z < cam.Near) continue;
                var ndc = new Vector2(Vector3.Dot(to, ct.Right) / z / tanH, Vector3.Dot(to, ct.Up) / z / tanV);
                if (MathF.Abs(ndc.X) > 1f || MathF.Abs(ndc.Y) > 1f) continue;
                seenOnScreen++;
                var point = canvas.ScreenToCanvas((ndc + Vector2.One) * 0.5f * screen, screen);
                foreach (var r in drawn)
                    if (r.ContainsCanvasPoint(canvas, point)) { covered.Add($"{r.GameObject.Name} over {ahead} m, {x} m"); break; }
            }
        }
        Assert.True(seenOnScreen > 100, "the road ahead is not in the picture");
        return covered;
    }

    /// <summary>The same swipes at the same game times, with or without a pause in between.</summary>
    private static (double percent, int puan, int lane, float y, string timer, bool over) Play(bool pause)
    {
        var run = new RunFixture(seed: 3);
        HazardFixture.DisableCityObstacles(run.Runtime);
        run.StartRun();
        var menu = Menu(run);
        run.Host.Run(1.2f);
        run.Swipe(new Vector2(-150, 0));
        run.Host.Run(0.7f);
        run.Swipe(new Vector2(0, 150));
        run.Host.Run(0.1f);
        // The frame that brings the press still runs in full; only the frames after it are paused.
        if (pause) run.Runtime.Input.QueueGamepad(GamepadButton.Start, true);
        run.Host.Step();
        if (pause)
        {
            Assert.True(run.Runtime.Time.Paused);
            run.Runtime.Input.QueueGamepad(GamepadButton.Start, false);
            run.Host.Run(2f);
            menu.Continue();
            run.Host.RunUntil(() => !run.Runtime.Time.Paused, 4f);
        }
        run.Host.Run(0.3f);
        run.Swipe(new Vector2(150, 0));
        run.Host.Run(6f);
        var timer = run.Runtime.Scenes.Find("Sure")!.GetComponent<UIText>()!.Text;
        return (run.Follower.Result.Percent, run.Game.puan, run.Touch.currentLane, run.Player.LocalPosition.Y, timer, run.Game.gameover);
    }

    [Fact]
    public void APauseChangesNothingThatTheRunComputes()
    {
        var plain = Play(pause: false);
        var paused = Play(pause: true);
        Assert.Equal(plain, paused);
        Assert.True(plain.puan > 0, "no gold taken: the script proves little");
    }

    [Fact]
    public void TheMusicFallsSilentWithThePauseAndGoesOnAfterTheCountdown()
    {
        var host = new HeadlessHost(GameSetup.DefineScenes);
        host.LoadScene(MenuScene.Index); // the music lives in the menu's sound manager and stays for the run
        host.Step();
        host.Runtime.Scenes.LoadScene(RunScene.Index);
        host.Step(2);
        var start = host.Runtime.Scenes.Find("BaslaPaneli")!.GetComponentInChildren<UIButton>()!;
        host.Click(host.Runtime.Ui.ScreenPointOf(start.GameObject));
        host.Run(0.55f);
        host.Tap();
        host.Run(0.5f);
        Assert.True(host.Audio.IsSounding("muzik"));
        AudioManager.Of(host.Runtime)!.PlaySoundEffect(2); // the crash sound, just as the pause comes

        host.Runtime.Input.QueueKey(Key.Escape, true);
        host.Step();
        host.Runtime.Input.QueueKey(Key.Escape, false);
        host.Step();
        Assert.True(host.Runtime.Time.Paused);
        Assert.False(host.Audio.IsSounding("muzik"));
        Assert.False(host.Audio.IsSounding(SoundBank.Effects[2].Name));

        host.Runtime.Scenes.Find("DuraklatmaKatmani")!.GetComponent<PauseMenu>()!.Continue();
        host.Run(2f);
        Assert.False(host.Audio.IsSounding("muzik")); // still counting down
        Assert.True(host.RunUntil(() => !host.Runtime.Time.Paused, 2f));
        host.Step();
        Assert.True(host.Audio.IsSounding("muzik"));
        Assert.Equal(1, host.Audio.CountPlayed("muzik"));
    }

    [Fact]
    public void LosingTheFocusPausesARunUnderWayButNotTheStartScreen()
    {
        var run = new RunFixture();
        run.PressStart();
        run.Runtime.Input.QueueFocus(false);
        run.Host.Step();
        Assert.False(run.Runtime.Time.Paused); // nothing runs yet
        run.Runtime.Input.QueueFocus(true);
        run.Host.Tap();
        Assert.True(run.Game.start);
        run.Runtime.Input.QueueFocus(false);
        run.Host.Step();
        Assert.True(run.Runtime.Time.Paused);
        Assert.Equal(1, Menu(run).State);

        // Gaining the focus back leaves the choice to the player; P resumes like Devam.
        run.Runtime.Input.QueueFocus(true);
        run.Host.Run(1f);
        Assert.Equal(1, Menu(run).State);
        Press(run, InputEvent.ForKey(Key.P, true));
        Assert.Equal(2, Menu(run).State);
    }

    [Fact]
    public void AnaMenuLeavesThePausedRunForTheMenuWithTheClockRunning()
    {
        var run = new RunFixture();
        run.StartRun();
        Press(run, InputEvent.ForKey(Key.P, true));
        Assert.Equal(0, Menu(run).Selected);
        Press(run, InputEvent.ForGamepad(GamepadButton.DpadDown, true));
        Assert.Equal(1, Menu(run).Selected);
        Press(run, InputEvent.ForGamepad(GamepadButton.A, true));
        run.Host.Step();
        Assert.Equal(0, run.Runtime.Scenes.Current.BuildIndex);
        Assert.False(run.Runtime.Time.Paused);
        float t = run.Runtime.Time.Time;
        run.Host.Step();
        Assert.True(run.Runtime.Time.Time > t);
    }

    [Fact]
    public void ThePauseButtonPausesAndACrashedRunCannotBePaused()
    {
        var run = new RunFixture();
        run.StartRun();
        run.Host.Step();
        var button = run.Runtime.Scenes.Find("DuraklatDugmesi")!;
        Assert.True(button.ActiveInHierarchy);
        run.Host.Click(run.Runtime.Ui.ScreenPointOf(button));
        Assert.True(run.Runtime.Time.Paused);
        Assert.False(button.ActiveSelf);

        var ended = new RunFixture();
        ended.StartRun();
        ended.Game.EndGame();
        Press(ended, InputEvent.ForKey(Key.Escape, true));
        Assert.False(ended.Runtime.Time.Paused);
    }

    [Fact]
    public void TheRunsGamepadMovesNeverPressThePauseButton()
    {
        // A is both the UI's confirm and the jump: focus must not land on the pause button and press it.
        var run = new RunFixture();
        HazardFixture.DisableCityObstacles(run.Runtime);
        run.StartRun();
        run.Host.Step();
        foreach (var b in new[] { GamepadButton.DpadLeft, GamepadButton.A, GamepadButton.DpadRight, GamepadButton.A, GamepadButton.DpadUp, GamepadButton.A })
        {
            Press(run, InputEvent.ForGamepad(b, true));
            run.Host.Step(40);
        }
        Assert.False(run.Runtime.Time.Paused);
        Assert.Null(run.Runtime.Ui.NavigationFocus);
        Assert.Equal(1, run.Touch.currentLane);
    }

    [Fact]
    public void ARecordedRunWithPausesReplaysToTheSameEnd()
    {
        // The pause is input (a key, a lost focus) like any other, so a replay pauses where the run did.
        var host = new HeadlessHost(GameSetup.DefineScenes, seed: 11);
        var rt = host.Runtime;
        var recorder = new RunRecorder(rt);
        void Step(int frames) { for (int i = 0; i < frames; i++) { host.Step(); recorder.AfterFrame(); } }
        void Key(Key k) { rt.Input.QueueKey(k, true); Step(1); rt.Input.QueueKey(k, false); Step(1); }
        host.LoadScene(0);
        Step(5);
        rt.Scenes.LoadScene(RunScene.Index);
        Step(2);
        var at = rt.Ui.ScreenPointOf(rt.Scenes.Find("BaslaPaneli")!.GetComponentInChildren<UIButton>()!.GameObject);
        rt.Input.QueuePointer(at, true); Step(1);
        rt.Input.QueuePointer(at, false); Step(40);
        Key(Engine.Key.Up);
        Step(70);
        Key(Engine.Key.Escape);
        Step(90);
        Key(Engine.Key.Enter);
        Step(200);
        rt.Input.QueueFocus(false); Step(30);
        rt.Input.QueueFocus(true); Key(Engine.Key.P);
        Step(600);
        var tape = recorder.Take()!;
        Assert.True(rt.Log.Count("run paused") == 2 && rt.Log.Count("run resumed") == 2);

        var replay = RunReplay.Play(tape.Recording);
        Assert.Null(replay.Error);
        Assert.Equal((tape.Gold, tape.TimeText, tape.EndFrame, tape.Frames), (replay.Gold, replay.TimeText, replay.EndFrame, replay.Frames));
    }
}
