/*
 * Plays the run scene in a headless host and checks what the player is told: move hints, start
 * prompt, crash line and level banner. Most tests start a run, wait with a time limit until the
 * runner nears a known row, then swipe and look at the result. Places are metres along the current
 * spline, with rows 34 m apart. Learned moves are kept as bits in the preferences, so they must be
 * set before the scene loads when a test wants no hints. Tests of what is remembered load the
 * scene again in the same host, which keeps its preferences.
 */
using System.Numerics;
using Vedozurod.Engine;
using Vedozurod.Game;

namespace Vedozurod.Game.Tests;

/// <summary>The first-run hints, the fair start, the level banner and the cause of a crash.</summary>
public class RunGuideTests
{
    /// <summary>
    /// Passed as the fixture's prefs step, which runs before the scene loads, so no hint slows the
    /// run and upsets the timing.
    /// </summary>
    private static void AllLearned(Preferences p) => p.SetInt(FirstRunHints.PrefKey, FirstRunHints.AllLearned);

    /// <summary>
    /// Looked up on each call, because loading the scene again replaces the component; one held
    /// from before belongs to the old scene.
    /// </summary>
    private static FirstRunHints Hints(RunFixture run) => run.Runtime.Scenes.Find("Canvas")!.GetComponent<FirstRunHints>()!;

    /// <summary>
    /// Turns the follower's share of the spline into metres: 0.25 of a 400 m spline is 100 m. It
    /// drops back when the runner loops or moves to another spline, so compare it only within one
    /// lap.
    /// </summary>
    private static float Along(RunFixture run) => (float)(run.Follower.Result.Percent * run.Follower.Spline!.Length);

    /// <summary>The obstacle of a kind standing in a row of level 1, and its lane.</summary>
    private static (EnemyTrigger Obstacle, int Lane) InRow(RunFixture run, float d, ObstacleModels.Kind kind)
    {
        // Gathers the obstacles of the kind from the whole scene, then tries the lane points of
        // the row from lane 0 up and returns the first match within 0.3 m.
        var spline = run.Follower.Spline!;
        var found = new List<EnemyTrigger>();
        run.Runtime.Scenes.ForEachObject(g => { if (g.GetComponent<ObstacleKind>() is { } k && k.Kind == kind) found.Add(g.GetComponent<EnemyTrigger>()!); });
        for (int lane = 0; lane < 3; lane++)
        {
            var (p, _) = LevelHazards.At(spline, d, lane, 0f);
            var hit = found.Find(e => Vector3.Distance(e.Transform.Position, p) < 0.3f);
            if (hit != null) return (hit, lane);
        }
        // Fails here with the kind and distance, so that a changed level layout is not mistaken
        // for a broken hint.
        throw new InvalidOperationException($"no {kind} in the row at {d} m");
    }

    /// <summary>
    /// Counts from zero, so Row(5) is 170 m after the first row. The 34 m must match the spacing
    /// the level is built with.
    /// </summary>
    private static float Row(int index) => LevelHazards.FirstRowAt + 34f * index;

    /// <summary>The swipe into the free lane of a row that blocks the middle: the coins before the row lead there.</summary>
    private static Vector2 ToFreeLane(RunFixture run, float row)
    {
        // Looks for a coin in lane 0, 11 m before the row. One within 0.2 m means the left is
        // free; with none the answer is right, so call this only for a row whose middle is blocked
        // and whose coins lead to the free side.
        var (left, _) = LevelHazards.At(run.Follower.Spline!, row - 11f, 0, 1f);
        bool freeIsLeft = false;
        run.Runtime.Scenes.ForEachObject(g => { if (g.GetComponent<GoldTrigger>() != null && Vector3.Distance(g.Transform.Position, left) < 0.2f) freeIsLeft = true; });
        return freeIsLeft ? new Vector2(-150, 0) : new Vector2(150, 0);
    }

    [Fact]
    public void TheFairStartKeepsTheStartingLaneFreeAndShowsOneKindPerRowInTurn()
    {
        var run = new RunFixture(prefs: AllLearned);
        var spline = run.Follower.Spline!;
        var pm = run.Runtime.Scenes.Find("PerformanceManager")!.GetComponent<PerformanceManager>()!;
        var obstacles = new List<EnemyTrigger>();
        // Inactive obstacles are included, so one that is switched off for now cannot hide in the
        // starting lane.
        pm.level1Engeller!.GetComponentsInChildren(obstacles, includeInactive: true);

        // Nothing stands in the middle lane anywhere a runner gets in 15 s at the start speed.
        for (float d = 0; d <= LevelHazards.StartSpeed * LevelHazards.FairStartSeconds; d += 0.5f)
        {
            // Points 0.5 m apart with a 2 m radius overlap, so no obstacle position on the lane
            // falls between two checks.
            var (mid, _) = LevelHazards.At(spline, d, LevelHazards.StartLane, 0f);
            Assert.DoesNotContain(obstacles, e => Vector3.Distance(e.Transform.Position, mid) < 2f);
        }
        // Each fair row has one kind, in the teaching order.
        int rows = 0;
        // The row count doubles as the index into FairKinds, so both must run in the same order
        // and the array needs an entry for each row before FairStartUntil.
        for (float d = LevelHazards.FirstRowAt; d < LevelHazards.FairStartUntil; d += 34f, rows++)
        {
            var kinds = new HashSet<ObstacleModels.Kind>();
            for (int lane = 0; lane < 3; lane++)
            {
                var (p, _) = LevelHazards.At(spline, d, lane, 0f);
                foreach (var e in obstacles)
                    if (Vector3.Distance(e.Transform.Position, p) < 1f) kinds.Add(e.GetComponent<ObstacleKind>()!.Kind);
            }
            // Comparing with a single-item array rejects a mixed row and also an empty one.
            Assert.Equal(new[] { LevelHazards.FairKinds[rows] }, kinds);
        }
        // Guards against a loop that checked too few rows. It also fixes the numbering used below:
        // rows 0 to 4 are fair, and Row(5) is the first one after them.
        Assert.Equal(5, rows);

        // Played: no swipe survives the first 15 s, and the first row after them blocks the middle lane.
        HazardFixture.AddAudio(run.Runtime);
        run.StartRun();
        run.Host.Run(LevelHazards.FairStartSeconds);
        Assert.False(run.Game.gameover);
        // Six seconds at 14 m/s is about 84 m, more than two row spacings, so a runner who stays
        // in the middle must meet the first blocking row.
        Assert.True(run.Host.RunUntil(() => run.Game.gameover, 6f), "no obstacle after the fair start");
        Assert.True(Along(run) > LevelHazards.FairStartUntil);
        // The sound can be counted only because audio was added before the run started. Exactly
        // one means the crash was not handled twice.
        Assert.Equal(1, run.Host.Audio.CountPlayed("carpma"));
    }

    [Fact]
    public void TheLaneHintSlowsTheRunUntilTheSwipeThenNeverShowsAgain()
    {
        var run = new RunFixture();
        run.StartRun();
        var hints = Hints(run);
        var panel = hints.Panel!;
        // Shown holds the ObstacleMove number of the hint on screen, or -1 for none, so zero or
        // more means some hint is up.
        Assert.True(run.Host.RunUntil(() => hints.Shown >= 0, 25f), "no hint at the first blocking row");
        Assert.Equal((int)ObstacleMove.Lane, hints.Shown);
        Assert.True(panel.ActiveInHierarchy);
        // The gold's lane (right) meets a stall in the next row, 34 m on at full speed; the left lane's
        // barrier gets its own jump hint.
        Assert.Equal("Sola kaydır", hints.HintText!.Text);
        Assert.Equal("←", hints.ArrowText!.Text);
        Assert.True(Along(run) > LevelHazards.FairStartUntil);
        run.Host.Run(0.5f);
        // Checked after half a second, when the slow-down has reached its full depth.
        Assert.Equal(hints.SlowScale, run.Follower.SpeedScale, 3);
        Assert.Equal(14f, run.Follower.FollowSpeed); // the speed itself is left alone

        // The five fair rows are 0 to 4, so this is the first row that blocks the middle lane.
        float row = Row(5);
        run.Swipe(ToFreeLane(run, row));
        run.Host.Step();
        Assert.Equal(-1, hints.Shown);
        Assert.False(panel.ActiveSelf);
        Assert.Equal(1f, run.Follower.SpeedScale);
        // The value is a set of bits, one for each move. The lane change is bit 0, so 1 means that
        // it alone is learned.
        Assert.Equal(1, run.Runtime.Prefs.GetInt(FirstRunHints.PrefKey));
        // Being 5 m past the row without a crash shows that the swipe led into a free lane, not
        // only that the hint closed.
        Assert.True(run.Host.RunUntil(() => Along(run) > row + 5f, 3f));
        Assert.False(run.Game.gameover);

        // The next run on this device: straight into the same row, no hint, no slow-down.
        run.Host.LoadScene(RunScene.Index);
        run.StartRun();
        var again = Hints(run);
        bool shown = false, slowed = false;
        // The flags are gathered inside the wait condition, so a hint or slow-down that came and
        // went before the crash is still caught. The follower is read through the fixture each
        // time and so belongs to the new scene.
        run.Host.RunUntil(() =>
        {
            shown |= again.Shown == (int)ObstacleMove.Lane;
            slowed |= run.Follower.SpeedScale < 1f;
            return run.Game.gameover;
        }, 30f);
        Assert.True(run.Game.gameover);
        Assert.False(shown);
        Assert.False(slowed);
    }

    [Theory]
    [InlineData(1, ObstacleModels.Kind.Barrier, ObstacleMove.Jump, "Zıplamak için yukarı kaydır", 0, 150)]
    [InlineData(3, ObstacleModels.Kind.Banner, ObstacleMove.Slide, "Kaymak için aşağı kaydır", 0, -150)]
    public void AJumpOrSlideHintEndsWhenThePlayerMakesTheMoveAndTheRunnerGetsPast(int rowIndex, ObstacleModels.Kind kind, ObstacleMove move,
                                                                                   string text, float dx, float dy)
    {
        // The value 1 sets only the lane bit, so the jump or slide hint can still appear.
        var run = new RunFixture(prefs: p => p.SetInt(FirstRunHints.PrefKey, 1)); // the lane change is known
        run.StartRun();
        var hints = Hints(run);
        float row = Row(rowIndex);
        var (_, lane) = InRow(run, row, kind);
        // With rows 34 m apart, 25 m before this one is 9 m after the last, so the lane change
        // does not run into the previous row.
        Assert.True(run.Host.RunUntil(() => Along(run) > row - 25f, 20f));
        // The fair rows keep the middle lane free, so the obstacle is in lane 0 or 2 and one swipe
        // from the middle reaches it.
        run.Swipe(new Vector2(lane < 1 ? -150 : 150, 0)); // over to the side the obstacle stands on
        Assert.True(run.Host.RunUntil(() => hints.Shown >= 0, 5f), "no hint");
        Assert.Equal((int)move, hints.Shown);
        Assert.Equal(text, hints.HintText!.Text);
        run.Host.Run(1.5f); // time to read, slowed down
        Assert.False(run.Game.gameover);
        // Under a tenth of 14 m/s is less than 1.4 m/s, which is what keeps the runner short of
        // the obstacle during the wait.
        Assert.True(run.Follower.SpeedScale < 0.1f);

        run.Swipe(new Vector2(dx, dy));
        run.Host.Step();
        Assert.Equal(-1, hints.Shown);
        Assert.Equal(1f, run.Follower.SpeedScale);
        // The new move's bit is added to the lane bit already there; storing a move must not wipe
        // out the earlier ones.
        Assert.Equal(1 | (1 << (int)move), run.Runtime.Prefs.GetInt(FirstRunHints.PrefKey));
        // The hint closes on the swipe itself, so the runner is followed 4 m past the row to show
        // that the move also came in time.
        Assert.True(run.Host.RunUntil(() => Along(run) > row + 4f, 3f));
        Assert.False(run.Game.gameover, $"the {kind} was not cleared");
    }

    /// <summary>
    /// A newcomer who does what each hint says, in a lane taken at the start or after the fair rows:
    /// the first lane hint names only a way that is clear (both when it says either), and following
    /// it gets past the row and the stretch after it, where the run is back at full speed. Level 1
    /// is where a first run meets its hints.
    /// </summary>
    [Theory]
    [InlineData(1, 0f, 1)]
    [InlineData(1, 0f, 2)]
    [InlineData(0, 0f, 3)]
    [InlineData(2, 0f, 4)]
    [InlineData(0, LevelHazards.FairStartUntil, 5)]
    [InlineData(2, LevelHazards.FairStartUntil, 6)]
    public void TheLaneHintSendsTheRunnerOnlyWhereTheRowIsClear(int lane, float laneFrom, int seed)
    {
        int tried = 0;
        // The same seed is played twice, once for each side, because a hint may name one side or
        // allow both. Only a side that the hint allows is followed and counted.
        foreach (int way in new[] { -1, 1 })
        {
            var run = new RunFixture(seed);
            run.StartRun();
            var hints = Hints(run);
            EnemyTrigger? row = null;
            string said = "";
            // At 60 frames a second this caps a try at one minute, so a run that meets no lane
            // hint ends and fails below.
            for (int frame = 0; frame < 60 * 60 && !run.Game.gameover; frame++)
            {
                run.Host.Step();
                // The try ends only after the clear stretch behind the row, because a side can
                // pass the row and still lead into something just after it.
                if (row != null && Along(run) > row.GetComponent<ObstacleKind>()!.Along + FirstRunHints.ClearAheadMetres) break;
                // The order matters. The runner first gets into the lane under test, but only
                // until a lane hint has fixed the row; after that this branch would pull him back
                // from the side he was sent to. Jump and slide hints are obeyed throughout.
                if (lane != run.Touch.currentLane && row == null && Along(run) > laneFrom) run.Swipe(new Vector2(lane < 1 ? -150 : 150, 0));
                else if (hints.Shown == (int)ObstacleMove.Jump) run.Swipe(new Vector2(0, 150));
                else if (hints.Shown == (int)ObstacleMove.Slide) run.Swipe(new Vector2(0, -150));
                else if (hints.Shown == (int)ObstacleMove.Lane)
                {
                    if (row == null)
                    {
                        row = hints.Target;
                        said = hints.HintText!.Text;
                        // True when the hint allows both sides or names the one being tried. With
                        // Side at Right and way at -1 the comparison is false == true, so this
                        // side is not tried.
                        bool named = hints.Side == LaneSide.Either || (hints.Side == LaneSide.Left) == (way < 0);
                        if (!named) break; // the hint sends the runner the other way
                        tried++;
                    }
                    run.Swipe(new Vector2(way * 150, 0));
                }
            }
            Assert.True(row != null, $"no lane hint from lane {lane}");
            // A side the hint did not name leaves the loop early with no crash, so it passes here
            // without adding to the count.
            Assert.False(run.Game.gameover, $"from lane {lane}: \"{said}\" followed {(way < 0 ? "left" : "right")} hit {CrashCause.Instance?.LastObstacle?.GameObject.Name}");
        }
        // Without this, a hint that matched neither side would pass with nothing followed.
        Assert.True(tried >= 1);
    }

    private static StartPrompt Prompt(RunFixture run) => run.Runtime.Scenes.Find("Canvas")!.GetComponent<StartPrompt>()!;

    /// <summary>
    /// Sends press and release in separate frames, so the game sees the control held for one step.
    /// The release is a copy of the press, which keeps the same key or button.
    /// </summary>
    private static void Press(RunFixture run, InputEvent down)
    {
        run.Runtime.Input.Queue(down);
        run.Host.Step();
        run.Runtime.Input.Queue(down with { Down = false });
        run.Host.Step();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AfterBaslaALineOnTheRoadSaysHowToStartUntilTheFirstSwipeOrKey(bool key)
    {
        var run = new RunFixture(prefs: AllLearned);
        run.Host.Step();
        var road = Prompt(run).RoadPanel!;
        var panelLine = run.Runtime.Scenes.Find("BaslamaYolu")!.GetComponent<UIText>()!;
        Assert.True(panelLine.GameObject.ActiveInHierarchy);
        Assert.Equal("Başlamak için kaydır ya da bir tuşa bas", panelLine.Text);
        Assert.False(road.ActiveInHierarchy); // the start panel says it

        run.PressStart();
        Assert.True(road.ActiveInHierarchy);
        Assert.Equal("Başlamak için kaydır ya da bir tuşa bas", road.GetComponentInChildren<UIText>()!.Text);
        // Three seconds without input show that the line waits for the player and does not run out
        // on a timer.
        run.Host.Run(3f);
        Assert.True(road.ActiveInHierarchy, "the line went before the run started");
        Assert.False(run.Game.start);

        if (key) Press(run, InputEvent.ForKey(Key.Space, true));
        else run.Host.Tap();
        Assert.True(run.Game.start);
        Assert.False(road.ActiveInHierarchy);
        // Looks again a second into the run, in case the line comes back after the first input has
        // hidden it.
        run.Host.Run(1f);
        Assert.False(road.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(InputDevice.Touch, "Kaydır: şerit değiştir", "Sola kaydır")]
    [InlineData(InputDevice.Keyboard, "← → ya da A D: şerit değiştir", "Sola geç: ← ya da A")]
    [InlineData(InputDevice.Gamepad, "Sol çubuk ya da yön tuşları: şerit değiştir", "Sola geç: çubuk ya da yön tuşu")]
    public void TheStartPanelAndTheHintsNameTheControlsOfTheDeviceLastPressedWith(InputDevice device, string help, string laneHint)
    {
        var run = new RunFixture();
        run.Host.Step();
        var prompt = Prompt(run);
        Assert.StartsWith("Kaydır:", prompt.Help!.Text); // a fresh start expects swipes
        var start = run.Runtime.Ui.ScreenPointOf(run.StartButton.GameObject);
        switch (device)
        {
            case InputDevice.Keyboard:
                // Left only tells the game which device is in use, so the help text can be read
                // while the start panel is still open.
                Press(run, InputEvent.ForKey(Key.Left, true));
                Assert.StartsWith(help, prompt.Help.Text);
                Press(run, InputEvent.ForKey(Key.Enter, true)); // BAŞLA has the focus
                // Input is read half a second after the start control, so an earlier key would not
                // start the run.
                run.Host.Run(0.55f);
                Press(run, InputEvent.ForKey(Key.Space, true));
                break;
            case InputDevice.Gamepad:
                Press(run, InputEvent.ForGamepad(GamepadButton.DpadLeft, true));
                Assert.StartsWith(help, prompt.Help.Text);
                Press(run, InputEvent.ForGamepad(GamepadButton.A, true));
                run.Host.Run(0.55f);
                Press(run, InputEvent.ForGamepad(GamepadButton.A, true));
                break;
            default:
                // A fresh panel already shows the swipe text. The key press moves it away first,
                // so the click has to bring it back for the check to mean anything.
                Press(run, InputEvent.ForKey(Key.Left, true));
                run.Host.Click(start);
                Assert.StartsWith(help, prompt.Help.Text);
                run.Host.Run(0.55f);
                run.Host.Tap();
                break;
        }
        Assert.True(run.Game.start, "the run did not start");

        var hints = Hints(run);
        Assert.True(run.Host.RunUntil(() => hints.Shown == (int)ObstacleMove.Lane, 25f), "no lane hint");
        Assert.Equal(laneHint, hints.HintText!.Text);
        // Another device pressed while the hint shows: the hint follows it.
        if (device == InputDevice.Touch) Press(run, InputEvent.ForKey(Key.Backspace, true));
        else run.Host.Tap();
        // The expected text belongs to the other device: the keyboard line after a touch start,
        // the swipe line after a keyboard or gamepad start. Neither input is a lane change, so the
        // hint itself must stay up.
        Assert.Equal(device == InputDevice.Touch ? "Sola geç: ← ya da A" : "Sola kaydır", hints.HintText.Text);
        Assert.Equal((int)ObstacleMove.Lane, hints.Shown);
    }

    [Fact]
    public void ARunThatPlaysItselfShowsTheHintsButDoesNotStoreThem()
    {
        var run = new RunFixture();
        run.StartRun();
        var hints = Hints(run);
        // Must be set before the swipe, since following the hint is the moment at which the move
        // would be stored.
        hints.StoreLearned = false;
        Assert.True(run.Host.RunUntil(() => hints.Shown >= 0, 25f));
        run.Swipe(ToFreeLane(run, Row(5)));
        run.Host.Step();
        Assert.True(hints.IsLearned(ObstacleMove.Lane));
        // Asks for the key itself, because a stored 0 would also be a write. The move counts as
        // learned for this run only.
        Assert.False(run.Runtime.Prefs.HasKey(FirstRunHints.PrefKey));
    }

    [Fact]
    public void AHintNotFollowedEndsAtTheCrashAndComesBackOnTheNextRun()
    {
        var run = new RunFixture();
        run.StartRun();
        var hints = Hints(run);
        Assert.True(run.Host.RunUntil(() => hints.Shown >= 0, 25f));
        // The slow-down delays the obstacle but does not stop the run, hence the long limit.
        Assert.True(run.Host.RunUntil(() => run.Game.gameover, 20f), "slowed down, the runner still reaches the obstacle");
        run.Host.Step();
        Assert.Equal(-1, hints.Shown);
        Assert.False(hints.Panel!.ActiveSelf);
        Assert.Equal(0, run.Runtime.Prefs.GetInt(FirstRunHints.PrefKey));

        run.Host.LoadScene(RunScene.Index);
        run.StartRun();
        // The hints are looked up inside the condition so that the new scene's component is
        // watched, not the one from the crashed run.
        Assert.True(run.Host.RunUntil(() => Hints(run).Shown == (int)ObstacleMove.Lane, 25f));
    }

    [Theory]
    [InlineData(ObstacleModels.Kind.Stall, "Tezgâha çarptın")]
    [InlineData(ObstacleModels.Kind.Barrier, "Bariyere takıldın")]
    [InlineData(ObstacleModels.Kind.Banner, "Pankarta çarptın")]
    [InlineData(ObstacleModels.Kind.Tree, "Ağaca çarptın")]
    [InlineData(ObstacleModels.Kind.Hedge, "Çite takıldın")]
    [InlineData(ObstacleModels.Kind.Cart, "Dondurma arabasına çarptın")]
    [InlineData(ObstacleModels.Kind.Bus, "Otobüse çarptın")]
    public void ACrashNamesWhatWasHitAndTheCrashCameraShowsTheRunnerAndIt(ObstacleModels.Kind kind, string line)
    {
        var f = new HazardFixture();
        var at = f.Player.Position + f.Follower.Transform.Forward * 3f;
        var rot = f.Follower.Transform.Rotation;
        // The bus has its own builder, which returns a holder, so the trigger is taken from its
        // bus object. It is placed 7 m ahead, 4 m beyond where the other kinds stand.
        EnemyTrigger obstacle = kind == ObstacleModels.Kind.Bus
            ? ObstacleModels.Bus(f.Runtime, null, at + f.Follower.Transform.Forward * 4f, rot, at + new Vector3(0, 0, 50f), at + new Vector3(0, 0, 60f), Color.White)
                .bus!.GetComponent<EnemyTrigger>()!
            : ObstacleModels.Build(f.Runtime, null, at, rot, kind, Color.White);
        if (kind == ObstacleModels.Kind.Banner) obstacle.GetComponent<BoxCollider>()!.Center = new Vector3(0, 0.9f, 0); // hung low enough to hit

        Assert.True(f.Host.RunUntil(() => f.Game.gameover, 2f), "no crash");
        var cause = CrashCause.Instance!;
        Assert.True(cause.Panel!.ActiveInHierarchy);
        Assert.Equal(line, cause.LineText!.Text);
        Assert.Same(obstacle, cause.LastObstacle);

        // Gives the crash camera time to take over and settle before the picture is judged.
        f.RunFor(1.2f);
        var cam = f.Runtime.Render.ActiveCamera!;
        Assert.Same(f.Game.outGameCam, cam.GameObject);
        var box = obstacle.GetComponent<BoxCollider>()!;
        InView(cam, f.Player.Position + new Vector3(0, 0.9f, 0), "the runner");
        // The box centre is in the obstacle's own space, so it is turned into a world point first;
        // the object's position may lie at its foot or edge.
        InView(cam, obstacle.Transform.TransformPoint(box.Center), "the obstacle");
    }

    /// <summary>
    /// Splits the way from camera to point into depth, side and height, then compares side and
    /// height per metre of depth with the tangent of half the view angle. With a 60 degree view
    /// tanV is 0.577 and tanH 0.325, so 10 m away a point may be 5.77 m up or 3.25 m to the side.
    /// </summary>
    private static void InView(Camera cam, Vector3 point, string what)
    {
        var t = cam.Transform;
        var to = point - t.Position;
        float z = Vector3.Dot(to, t.Forward);
        // Also keeps the divisions below away from a zero or negative depth, which would make a
        // point behind the camera look visible.
        Assert.True(z > 1f, $"{what} is behind the camera");
        float tanV = MathF.Tan(cam.FieldOfView * 0.5f * MathF.PI / 180f);
        // The view angle is the vertical one; the width follows from a 540 by 960 upright picture.
        float tanH = tanV * 540f / 960f;
        Assert.True(MathF.Abs(Vector3.Dot(to, t.Right)) / z < tanH, $"{what} is off the side of the picture");
        Assert.True(MathF.Abs(Vector3.Dot(to, t.Up)) / z < tanV, $"{what} is off the top or bottom of the picture");
    }

    [Fact]
    public void ALevelsBannerShowsItsNameAtTheEntranceOnceAndNotAgainForALoop()
    {
        var run = new RunFixture(prefs: AllLearned);
        // Nobody steers in this test, so the obstacles must be off for the runner to last a full
        // lap and reach level 2.
        HazardFixture.DisableCityObstacles(run.Runtime);
        run.StartRun();
        var banner = run.Runtime.Scenes.Find("Canvas")!.GetComponent<LevelBanner>()!;
        Assert.True(run.Host.RunUntil(() => banner.IsShowing, 4f), "no banner at the start");
        Assert.Equal("Çarşı", banner.NameText!.Text);
        // Waits for the banner's whole time on screen plus a small margin, so the watch below
        // begins with it hidden.
        run.Host.Run(LevelBanner.InSeconds + LevelBanner.HoldSeconds + LevelBanner.OutSeconds + 0.1f);
        Assert.False(banner.IsShowing);

        var seen = new List<string>();
        bool was = false;
        run.Host.RunUntil(() =>
        {
            // Notes a name only when the banner goes from hidden to showing, so one showing counts
            // once however many frames it lasts. A banner on level 1's second lap would be noted
            // first and end the wait with the wrong name.
            if (banner.IsShowing && !was) seen.Add(banner.NameText!.Text);
            was = banner.IsShowing;
            return seen.Count >= 1;
        }, 120f);
        Assert.Equal(new[] { "Meydan" }, seen); // level 1's second lap showed nothing
        Assert.Equal(2, banner.LastLevel);
    }
}
