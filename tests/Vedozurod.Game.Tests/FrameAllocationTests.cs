using Vedozurod.Desktop;
using Vedozurod.Engine;

namespace Vedozurod.Game.Tests;

/// <summary>
/// Once a run has been played, frames allocate nothing: not while running with obstacles on, not at a
/// crash, and not in the first frames after "Tekrar Oyna" loads the run again, when the scene's objects
/// wake. Only the frame that performs the load may allocate. Bytes are counted on the frame loop's thread,
/// alone: a type another test touches first would grow this runtime's slots in a measured frame.
/// </summary>
[Collection(nameof(FrameAllocationTests))]
public sealed class FrameAllocationTests
{
    [Theory]
    [InlineData(1, 1)]
    [InlineData(4, 2)]
    public void FramesOfRestartedRunsAllocateNothing(int seed, int startLevel)
    {
        var host = new HeadlessHost(GameSetup.DefineScenes, seed);
        var rt = host.Runtime;
        rt.Prefs.SetInt(FirstRunHints.PrefKey, seed % 2 == 0 ? FirstRunHints.AllLearned : 0);
        RunScene.SetStartLevel(rt, startLevel);
        host.LoadScene(RunScene.Index);
        // Careless after a while: each run collects gold and power-ups, then crashes and restarts.
        var pilot = new AutoPilot(seed) { CarelessAfter = 15f };

        // The first two runs meet every first time (lists growing to their size, sounds made once).
        int loads = 0, frame = 0;
        while (loads < 2)
        {
            pilot.Drive(rt);
            int generation = rt.Scenes.Generation;
            rt.Frame(1f / 60f);
            if (rt.Scenes.Generation != generation) loads++;
            Assert.True(++frame < 60 * 600, "the runs should end and restart");
        }

        var allocating = new List<string>();
        int measured = 0;
        while (loads < 5)
        {
            pilot.Drive(rt);
            int generation = rt.Scenes.Generation;
            long before = GC.GetAllocatedBytesForCurrentThread();
            rt.Frame(1f / 60f);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (rt.Scenes.Generation != generation) loads++;
            else if (bytes != 0 && allocating.Count < 10) allocating.Add($"frame {measured} after the warm-up: {bytes} B (run over: {InGameManager.PerRuntime.Of(rt)?.gameover})");
            measured++;
            Assert.True(++frame < 60 * 1200, "the runs should end and restart");
        }
        Assert.True(measured > 1000, $"only {measured} frames were measured");
        Assert.Empty(allocating);
    }
}

[CollectionDefinition(nameof(FrameAllocationTests), DisableParallelization = true)]
public sealed class FrameAllocationCollection;
