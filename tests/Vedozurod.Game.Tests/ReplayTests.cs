using Vedozurod.Engine;
using Xunit.Abstractions;
using Vedozurod.Testing;

namespace Vedozurod.Game.Tests;

public sealed class ReplayTests(ITestOutputHelper output)
{
    /// <summary>VEDOZUROD_REPLAY_RUNS=500 runs the full count; the suite keeps it short.</summary>
    [Fact]
    public void Recorded_runs_replay_to_the_same_gold_time_and_end_frame()
    {
        int runs = int.TryParse(Environment.GetEnvironmentVariable("VEDOZUROD_REPLAY_RUNS"), out var n) && n > 0 ? n : 12;
        int ended = 0, frames = 0, gold = 0;
        for (int batch = 0; batch * 4 < runs; batch++)
        {
            foreach (var tape in ScriptedRuns.Play(seed: 7000 + batch, runs: Math.Min(4, runs - batch * 4)))
            {
                var replay = RunReplay.Play(tape.Recording);
                Assert.Null(replay.Error);
                Assert.Equal((tape.Gold, tape.TimeText, tape.EndFrame, tape.Frames), (replay.Gold, replay.TimeText, replay.EndFrame, replay.Frames));
                if (tape.EndFrame >= 0) ended++;
                frames += tape.Frames;
                gold += tape.Gold;
            }
        }
        output.WriteLine($"{runs} runs replayed exactly: {ended} ended in a crash, {frames} frames, {gold} gold in all");
        Assert.True(ended >= runs / 2, $"only {ended} of {runs} runs ended in a crash");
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
}
