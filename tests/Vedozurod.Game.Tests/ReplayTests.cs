using Vedozurod.Backend;
using Vedozurod.Engine;
using Xunit.Abstractions;
using Vedozurod.Testing;

namespace Vedozurod.Game.Tests;

public sealed class ReplayTests(ITestOutputHelper output)
{
    /// <summary>
    /// VEDOZUROD_REPLAY_RUNS=500 runs the full count; the suite keeps it short. Every other batch plays on the course of a
    /// day (one day per batch), as stands do; the others on the fixed layout, as recordings without a course replay.
    /// </summary>
    [Fact]
    public void RecordedRunsReplayToTheSameGoldTimeAndEndFrame()
    {
        int runs = int.TryParse(Environment.GetEnvironmentVariable("VEDOZUROD_REPLAY_RUNS"), out var n) && n > 0 ? n : 12;
        int ended = 0, frames = 0, gold = 0, onCourses = 0;
        // Every run also on one worker that played all the runs before it, as the server's verifiers do.
        var worker = new ReplayWorker();
        for (int batch = 0; batch * 4 < runs; batch++)
        {
            DateOnly? day = batch % 2 == 1 ? new DateOnly(2026, 6, 1).AddDays(batch) : null;
            foreach (var tape in ScriptedRuns.Play(seed: 7000 + batch, runs: Math.Min(4, runs - batch * 4), courseDay: day))
            {
                Assert.True(RecordingCodec.TryRead(tape.Recording, out var recording, out _));
                Assert.Null(RunSetup.TryRead(recording!.Setup, out var setup));
                Assert.Equal(day is { } d ? CourseOfDay.SeedOf(d) : null, setup.Course);
                if (setup.Course != null) onCourses++;
                var replay = RunReplay.Play(tape.Recording);
                Assert.Null(replay.Error);
                Assert.Equal((tape.Gold, tape.TimeText, tape.EndFrame, tape.Frames), (replay.Gold, replay.TimeText, replay.EndFrame, replay.Frames));
                Assert.Equal(replay, worker.Play(tape.Recording));
                if (tape.EndFrame >= 0) ended++;
                frames += tape.Frames;
                gold += tape.Gold;
            }
        }
        output.WriteLine($"{runs} runs replayed exactly ({onCourses} on a day's course), fresh and on one worker ({worker.ReusedLoads} loads took the built scene back): {ended} ended in a crash, {frames} frames, {gold} gold in all");
        Assert.True(ended >= runs / 2, $"only {ended} of {runs} runs ended in a crash");
    }

    [Fact]
    public void OneWorkerReplaysDifferentRecordingsInTurnAsFreshRuntimesDo()
    {
        var runs = new Dictionary<int, List<RunTape>>();
        foreach (int seed in new[] { 7400, 7401, 7402, 7403, 7410, 7420 }) runs[seed] = ScriptedRuns.Play(seed, runs: 2, maxRunSeconds: 30f);
        var paused = ScriptedRuns.Play(seed: 7301, runs: 1, maxRunSeconds: 30f, pause: (After: 2f, Seconds: 1.5f))[0];
        // Level 1 in turn with both runners, crashes and runs cut short, hints learned or not, a pause; then the other
        // levels (each a city of its own) and back to level 1.
        var order = new[]
        {
            runs[7402][0], runs[7403][1], runs[7402][1], runs[7420][0], paused, runs[7403][0],
            runs[7400][0], runs[7400][1], runs[7401][0], runs[7410][0], runs[7420][1],
        };
        var setups = order.Select(t => SetupOf(t)).ToArray();
        Assert.Equal([0, 1], setups.Select(s => s.Character).Distinct().Order());
        Assert.Equal([1, 2, 3, 4], setups.Select(s => s.StartLevel).Distinct().Order());
        Assert.True(setups.Select(s => (s.Hints, s.Options)).Distinct().Count() >= 4);
        Assert.Contains(order, t => t.EndFrame < 0);

        var worker = new ReplayWorker();
        foreach (var tape in order)
        {
            var (host, source, watch) = Load(tape);
            while (source.Step(host.Runtime)) watch.AfterFrame(source.Frame - 1);
            var fresh = new ReplayOutcome(RunWatch.GoldOf(host.Runtime), RunWatch.TimeTextOf(host.Runtime), watch.EndFrame, tape.Frames, source.Recording.Seconds);

            var reused = worker.Play(tape.Recording);
            Assert.Equal(fresh, reused);
            Assert.Equal(Claim(tape), (reused.Gold, reused.TimeText, reused.EndFrame));
            // Beyond what the claim shows: where the runner stands, what drew on the random generator, the clock.
            Assert.Equal(EndState(host.Runtime), EndState(worker.Runtime!));
        }
        Assert.Equal(order.Length, worker.Played);
        // Every load but the first of each level takes its city back, level 1's after the other three too.
        Assert.Equal(order.Length - 4, worker.ReusedLoads);
    }

    private static RunSetup SetupOf(RunTape tape)
    {
        Assert.True(RecordingCodec.TryRead(tape.Recording, out var recording, out var reason), reason);
        Assert.Null(RunSetup.TryRead(recording!.Setup, out var setup));
        return setup;
    }

    private static (System.Numerics.Vector3, int, long, double) EndState(GameRuntime rt)
    {
        var game = InGameManager.PerRuntime.Of(rt)!;
        return (game.touchController!.Transform.Position, game.touchController.currentLane, rt.Random.Draws, rt.Time.PreciseTime);
    }

    [Fact]
    public void RunsRecordedLateInAKioskDayReplayInAFreshRuntime()
    {
        // A stand's runtime after eight hours: the replay starts its fresh clock from the same place.
        foreach (var tape in ScriptedRuns.Play(seed: 7100, runs: 2, maxRunSeconds: 40f, clockAt: 8 * 3600 + 0.123))
        {
            Assert.True(RecordingCodec.TryRead(tape.Recording, out var recording, out var reason), reason);
            Assert.True(recording!.Clock.Time > 8 * 3600);
            var replay = RunReplay.Play(tape.Recording);
            Assert.Null(replay.Error);
            Assert.Equal((tape.Gold, tape.TimeText, tape.EndFrame, tape.Frames), (replay.Gold, replay.TimeText, replay.EndFrame, replay.Frames));
        }
    }

    [Fact]
    public async Task ALiveRunAndReplaysBesideItGiveWhatEachGivesAlone()
    {
        var alone = ScriptedRuns.Play(seed: 7200, runs: 3, maxRunSeconds: 40f);
        var others = ScriptedRuns.Play(seed: 7201, runs: 2, maxRunSeconds: 40f);

        // On one thread, frame by frame in turn: each frame plays in its own runtime.
        var a = Load(alone[0]);
        var b = Load(others[0]);
        bool goingA = true, goingB = true;
        while (goingA || goingB)
        {
            if (goingA && (goingA = a.Source.Step(a.Host.Runtime))) a.Watch.AfterFrame(a.Source.Frame - 1);
            if (goingB && (goingB = b.Source.Step(b.Host.Runtime))) b.Watch.AfterFrame(b.Source.Frame - 1);
        }
        Assert.Equal(Claim(alone[0]), (RunWatch.GoldOf(a.Host.Runtime), RunWatch.TimeTextOf(a.Host.Runtime), a.Watch.EndFrame));
        Assert.Equal(Claim(others[0]), (RunWatch.GoldOf(b.Host.Runtime), RunWatch.TimeTextOf(b.Host.Runtime), b.Watch.EndFrame));

        // On several threads at once: the live runs again while replays of the other runs play beside them.
        using var stop = new CancellationTokenSource();
        var replays = Enumerable.Range(0, 3).Select(w => Task.Run(() =>
        {
            int played = 0;
            while (!stop.IsCancellationRequested)
            {
                var tape = others[played++ % others.Count];
                var o = RunReplay.Play(tape.Recording);
                Assert.Equal(Claim(tape), (o.Gold, o.TimeText, o.EndFrame));
            }
            return played;
        })).ToArray();
        var again = ScriptedRuns.Play(seed: 7200, runs: 3, maxRunSeconds: 40f);
        stop.Cancel();
        int replayed = (await Task.WhenAll(replays)).Sum();
        Assert.Equal(alone.Select(Claim), again.Select(Claim));
        Assert.Equal(alone.Select(t => t.Recording), again.Select(t => t.Recording));
        output.WriteLine($"live runs matched with {replayed} replays beside them");
    }

    [Fact]
    public void AReplayInAWindowPassesOverThePauseAndDrawsNeitherThePauseScreenNorTheCountdownNorForAnAudienceTheHints()
    {
        // A first run on a fresh device (hints on) with 20 s on "Duraklatıldı" after a lost focus, then Devam and 3-2-1.
        var tape = ScriptedRuns.Play(seed: 7300, runs: 1, maxRunSeconds: 25f, pause: (After: 3f, Seconds: 20f))[0];
        Assert.True(RecordingCodec.TryRead(tape.Recording, out var recording, out var reason), reason);
        Assert.Null(RunSetup.TryRead(recording!.Setup, out var setup));

        var host = new HeadlessHost(GameSetup.DefineScenes, makeCurrent: false);
        var rt = host.Runtime;
        var replay = new WatchedReplay(rt, recording, setup, forAudience: true);
        var pause = rt.Scenes.Find("DuraklatmaKatmani")!.GetComponent<PauseMenu>()!;
        var hints = InGameCanvas.PerRuntime.Of(rt)!.GetComponent<FirstRunHints>()!;
        var watch = new RunWatch(rt);
        var screen = new DrawnParts(WatchedRun.Of(rt)!, pause, hints);
        double window = 0;
        int frame = 0;
        while (replay.Advance(screen, 1f / 60f, 1f))
        {
            window += 1f / 60f;
            for (; frame < replay.Source.Frame; frame++) watch.AfterFrame(frame);
        }

        // Devam was still clicked where it stood: the run ends as recorded.
        Assert.Equal(Claim(tape), (RunWatch.GoldOf(rt), RunWatch.TimeTextOf(rt), watch.EndFrame));
        Assert.InRange(replay.PauseSkipped, 23.0, 24.0); // the 20 s and the countdown
        // The recorded pace elsewhere (a stalled frame shows at once, so a little less).
        double running = recording.Seconds - replay.PauseSkipped;
        Assert.InRange(window, 0.9 * running, running + 0.1);
        Assert.True(screen.Draws > 0.9 * window * 60, $"{screen.Draws} drawings in {window:0.0} s");
        Assert.True(screen.HintsLive > 0, "the run showed no hint: the fixture does not show what it should");
        Assert.Equal((0, 0), (screen.PauseDrawn, screen.HintsDrawn));
        output.WriteLine($"{recording.Seconds:0.0} s recorded, watched in {window:0.0} s, {screen.HintsLive} drawings with a hint left out");
    }

    [Fact]
    public void AReplayTakesTheRecordedInputOnlyWhateverItsHostQueues()
    {
        // The recorded run pauses and goes on; the host beside it loses and gets the focus, presses Esc and taps.
        var tape = ScriptedRuns.Play(seed: 7301, runs: 1, maxRunSeconds: 30f, pause: (After: 2f, Seconds: 1.5f))[0];
        var (host, source, watch) = Load(tape);
        var input = host.Runtime.Input;
        for (int frame = 0; ; frame++)
        {
            switch (frame % 90)
            {
                case 10: input.QueueFocus(false); break;
                case 11: input.QueueFocus(true); break;
                case 40: input.QueueKey(Key.Escape, true); break;
                case 41: input.QueueKey(Key.Escape, false); break;
                case 70: input.QueueTouch(new Touch(0, host.ScreenCenter, TouchPhase.Began)); input.QueuePointer(host.ScreenCenter, true); break;
                case 71: input.QueueTouch(new Touch(0, host.ScreenCenter, TouchPhase.Ended)); input.QueuePointer(host.ScreenCenter, false); break;
            }
            if (!source.Step(host.Runtime)) break;
            watch.AfterFrame(source.Frame - 1);
        }
        Assert.Equal(Claim(tape), (RunWatch.GoldOf(host.Runtime), RunWatch.TimeTextOf(host.Runtime), watch.EndFrame));
        Assert.Equal((1, 1), (host.Runtime.Log.Count("run paused"), host.Runtime.Log.Count("run resumed")));
    }

    /// <summary>A window's renderer as the replay sees it: what is live in the UI and what of it is drawn.</summary>
    private sealed class DrawnParts(WatchedRun view, PauseMenu pause, FirstRunHints hints) : IFrameRenderer
    {
        public int Draws, PauseDrawn, HintsLive, HintsDrawn;

        public void Draw(GameRuntime runtime)
        {
            Draws++;
            var live = runtime.Ui.BuildDrawList();
            if (Any(live, hints.Panel)) HintsLive++;
            var shown = view.Shown(runtime, live);
            if (Any(shown, pause.Panel) || Any(shown, pause.PauseButton) || Any(shown, pause.Countdown!.GameObject)) PauseDrawn++;
            if (Any(shown, hints.Panel)) HintsDrawn++;
        }

        private static bool Any(ReadOnlySpan<UiDrawItem> items, GameObject? part)
        {
            foreach (var item in items)
                for (var t = item.Element.Transform; t != null; t = t.Parent)
                    if (t == part?.Transform) return true;
            return false;
        }
    }

    private static (int, string, int) Claim(RunTape t) => (t.Gold, t.TimeText, t.EndFrame);

    private static (HeadlessHost Host, ReplaySource Source, RunWatch Watch) Load(RunTape tape)
    {
        Assert.True(RecordingCodec.TryRead(tape.Recording, out var recording, out var reason), reason);
        Assert.Null(RunSetup.TryRead(recording!.Setup, out var setup));
        var host = new HeadlessHost(GameSetup.DefineScenes, makeCurrent: false);
        return (host, RunReplay.Start(host.Runtime, recording, setup), new RunWatch(host.Runtime));
    }
}
