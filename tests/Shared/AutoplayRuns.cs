using Vedozurod.Desktop;
using Vedozurod.Engine;
using Vedozurod.Game;

namespace Vedozurod.Testing;

/// <summary>
/// The desktop's own autoplay played headless and recorded as the window records it: frames of about 60 a
/// second with a little jitter. It stops dodging after <c>carelessAfter</c> seconds so each run ends.
/// </summary>
internal static class AutoplayRuns
{
    public static List<RunTape> Play(int seed, int runs, float carelessAfter = 40f, int startLevel = 1)
    {
        var rng = new Random(seed);
        var host = new HeadlessHost(GameSetup.DefineScenes, seed);
        var rt = host.Runtime;
        var recorder = new RunRecorder(rt);
        RunScene.SetStartLevel(rt, startLevel);
        // Past level 1 no first-run hint shows, and the autoplay waits for one before a move it has not made.
        if (startLevel > 1 || rng.Next(2) == 0) rt.Prefs.SetInt(FirstRunHints.PrefKey, 7);
        host.LoadScene(RunScene.Index);
        var pilot = new AutoPilot(seed) { CarelessAfter = carelessAfter };
        var tapes = new List<RunTape>(runs);
        bool over = false;
        double limit = (carelessAfter + 120f) * runs;
        while (tapes.Count < runs && rt.Time.Time < limit)
        {
            pilot.Drive(rt);
            rt.Frame(1f / 60f + (float)(rng.NextDouble() - 0.5) * 0.003f);
            recorder.AfterFrame();
            bool ended = InGameManager.PerRuntime.Of(rt)?.gameover == true;
            // Taken as the run ends: the autoplay soon presses "Tekrar Oyna" and the next recording begins.
            if (ended && !over && recorder.Take() is { } tape) tapes.Add(tape);
            over = ended;
        }
        return tapes;
    }
}
