/*
 * Measures how close autoplayed runs come to the server's gold limit, and reports any that it
 * would refuse. Run steps one headless host per seed, frame by frame, and reads the game's state
 * after each step. runStart holds the phase: -1 while waiting for a run, a clock time while one is
 * going, and positive infinity once it has been counted. A finished run goes through
 * GoldBound.Check, whose returned credits feed the next run of the same seed, so runs must be
 * checked in the order they end.
 */
using Vedozurod.Desktop;
using Vedozurod.Engine;
using Vedozurod.Game;
using Vedozurod.Server.Api;
using Vedozurod.Server.Hosting;
using Vedozurod.Server.Storage;

namespace Vedozurod.Server.Bench;

/// <summary>
/// The game's own autoplay in the headless host for a long stretch of game time: every finished run sent to the server's
/// gold bound as the run add would send it (its gold and the timer's text, at the host's clock, runs and menus back to
/// back), and the fastest gold of any ten seconds.
/// </summary>
public static class AutoplayGold
{
    private const float Frame = 1f / 60f;
    private const float PeakWindow = 10f;

    public static void Run(double minutes, int seeds)
    {
        var limits = new LimitOptions();
        Console.WriteLine($"autoplay.bound: {limits.GoldAllowance} + {limits.MaxGoldPerSecond} gold/s, in hand and per run");
        var bound = new ScoreBound(limits.MaxGoldPerSecond, limits.GoldAllowance);
        var runs = 0;
        var worstShare = 0.0;
        var peak = 0.0;
        var longest = 0f;
        var mostGold = 0;
        var hits = 0;
        for (var seed = 1; seed <= seeds; seed++)
        {
            var host = new HeadlessHost(GameSetup.DefineScenes, seed, Frame);
            host.LoadScene(RunScene.Index);
            var pilot = new AutoPilot(seed);
            var window = new Queue<(float Time, int Gold)>();
            InGameManager? game = null;
            float runStart = -1f;
            // Frames per seed, cut to a whole number. The float 1/60 is slightly above the true
            // value, so one minute gives 3599 frames, not 3600.
            var frames = (int)(minutes * 60 / Frame);
            // Credits start full for each seed, because each seed has a new host and so a clock of
            // its own.
            var credits = GoldBound.Credits.Full;
            for (var f = 0; f < frames; f++)
            {
                pilot.Drive(host.Runtime);
                host.Step();
                var now = host.Runtime.Time.UnscaledTime;
                var current = InGameManager.Instance;
                // Another manager, or none, means another scene: an unfinished run is dropped
                // uncounted, and its gold samples must not reach into the next run's window.
                if (current != game)
                {
                    game = current;
                    runStart = -1f;
                    window.Clear();
                }
                if (game == null)
                {
                    continue;
                }
                if (float.IsPositiveInfinity(runStart) && !game.gameover)
                {
                    // The scene loaded again keeps its objects: a run after a crash can be the same manager's.
                    runStart = -1f;
                    window.Clear();
                }
                // The clock starts only when the follower moves with no gold yet, so time spent
                // standing before a run does not count towards its length.
                if (runStart < 0f && game.puan == 0 && !game.gameover && game.splineFollower is { FollowSpeed: > 0f })
                {
                    runStart = now;
                }
                if (runStart < 0f || float.IsPositiveInfinity(runStart))
                {
                    continue;
                }
                window.Enqueue((now, game.puan));
                // Peek cannot meet an empty queue: the sample just added has an age of zero and
                // stays.
                while (now - window.Peek().Time > PeakWindow)
                {
                    window.Dequeue();
                }
                // Waits for ten seconds of run, so that a few coins in the first moments are not
                // divided by a tiny span and reported as the peak.
                if (now - runStart >= PeakWindow)
                {
                    peak = Math.Max(peak, (game.puan - window.Peek().Gold) / (now - window.Peek().Time));
                }
                if (game.gameover)
                {
                    var length = now - runStart;
                    var seconds = RunDuration.Seconds(InGameCanvas.instance?.timerText?.Text) ?? (int)length;
                    var at = (long)(now * 1000);
                    var perRun = limits.GoldAllowance + limits.MaxGoldPerSecond * (double)seconds;
                    // Credits are in thousandths of gold, with a negative value meaning full. Gold
                    // per second times milliseconds gives the same unit: 2 gold/s over 1500 ms
                    // adds 3000, or 3 gold. This has to be worked out before Check's result
                    // replaces credits.
                    var inHand = ((credits.Gold < 0 ? limits.GoldAllowance * 1000L : credits.Gold) + limits.MaxGoldPerSecond * (at - credits.LastUpdate)) / 1000.0;
                    var (refusal, after) = GoldBound.Check(bound, credits, at, game.puan, game.puan, 0, seconds);
                    credits = after;
                    runs++;
                    longest = Math.Max(longest, length);
                    mostGold = Math.Max(mostGold, game.puan);
                    // The tighter of the two limits counts: 80 gold against 200 per run and 100 in
                    // hand is a share of 0.8, printed as 80%.
                    worstShare = Math.Max(worstShare, game.puan / Math.Min(perRun, inHand));
                    if (refusal != null)
                    {
                        hits++;
                        Console.WriteLine($"autoplay.refused: seed {seed}, {game.puan} gold in {seconds} s: {refusal}");
                    }
                    runStart = float.PositiveInfinity; // counted once; the next run is a new scene
                }
            }
        }
        Console.WriteLine($"autoplay.game_time: {minutes * seeds:F0} min");
        Console.WriteLine($"autoplay.runs: {runs} runs");
        Console.WriteLine($"autoplay.longest_run: {longest:F0} s");
        Console.WriteLine($"autoplay.most_gold: {mostGold} gold");
        Console.WriteLine($"autoplay.peak_gold_rate_10s: {peak:F2} gold/s");
        Console.WriteLine($"autoplay.worst_run_vs_bound: {worstShare:P1} share");
        Console.WriteLine($"autoplay.runs_refused_by_bound: {hits} runs");
    }
}
