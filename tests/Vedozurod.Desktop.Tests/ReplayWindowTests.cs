/*
 * Drives the built program from outside and judges it by its exit code, printed lines and
 * screenshots. ProgramRun serves the runs that need no input, WatchedProgram the ones that are
 * sent focus changes and keys while they play. For the pause tests, PausedRecording makes a
 * recording in this process and finds when its pause begins; the screenshot is timed from that,
 * and PauseCardShare tells whether the pause screen is in it. The tests rely on the exact wording
 * of the program's log lines.
 */
using System.Text.RegularExpressions;
using Vedozurod.Engine;
using Vedozurod.Game;
using Vedozurod.Testing;

namespace Vedozurod.Desktop.Tests;

/// <summary>A run recorded in the real window plays back the same, headless and in the window; the menu's attract show; replays of paused runs.</summary>
public class ReplayWindowTests
{
    [SkippableFact]
    public void ARunRecordedInTheWindowReplaysTheSameHeadlessAndInTheWindowFaster()
    {
        ProgramRun.RequireDisplay();

        var work = Directory.CreateTempSubdirectory("vedozurod-replay-");
        try
        {
            var file = Path.Combine(work.FullName, "run.vzk");
            var (exit, output) = ProgramRun.Start(work.FullName, "--scene", "1", "--autoplay", "--seed", "9", "--record", file, "--quit-after", "8");
            Assert.True(exit == 0, $"exit code {exit}\n{output}");
            // The end frame may be negative, hence the optional minus sign. The four values are
            // compared as text with the headless result, so the time must agree to the character.
            var recorded = Regex.Match(output, "recorded run: gold (\\d+), time \"([^\"]*)\", end frame (-?\\d+), frames (\\d+)");
            Assert.True(recorded.Success, output);

            // Played in this process from the same bytes, without a window. This result is also
            // what the replay in the window is held to further down.
            var headless = RunReplay.Play(File.ReadAllBytes(file));
            Assert.Null(headless.Error);
            Assert.Equal((recorded.Groups[1].Value, recorded.Groups[2].Value, recorded.Groups[3].Value, recorded.Groups[4].Value),
                         (headless.Gold.ToString(), headless.TimeText, headless.EndFrame.ToString(), headless.Frames.ToString()));

            // At four times the pace the recording, at most 8 s long, takes about 2 s, so its
            // closing line is printed well before the program quits at 9 s.
            var shot = Path.Combine(work.FullName, "replay.png");
            (exit, output) = ProgramRun.Start(work.FullName, "--replay", file, "--replay-speed", "4", "--screenshot", shot, "--at", "4", "--quit-after", "9");
            Assert.True(exit == 0, $"exit code {exit}\n{output}");
            Assert.Contains($"replay over: gold {headless.Gold}, time \"{headless.TimeText}\"", output);
            Assert.True(File.Exists(shot), output);

            (exit, output) = ProgramRun.Start(work.FullName, "--replay", Path.Combine(work.FullName, "missing.vzk"), "--quit-after", "1");
            Assert.Equal(1, exit);
            Assert.Contains("Recording could not be read", output);
        }
        finally
        {
            try { work.Delete(recursive: true); } catch (IOException) { }
        }
    }

    [SkippableFact]
    public void AnIdleMenuStartsTheAttractShowWithItsCaption()
    {
        ProgramRun.RequireDisplay();

        var work = Directory.CreateTempSubdirectory("vedozurod-attract-");
        try
        {
            var shot = Path.Combine(work.FullName, "attract.png");
            // The menu is left alone for 1.5 s; the screenshot at 5 s then falls well inside the
            // show.
            var (exit, output) = ProgramRun.Start(work.FullName, "--attract-after", "1.5", "--screenshot", shot, "--at", "5", "--quit-after", "6");
            Assert.True(exit == 0, $"exit code {exit}\n{output}");
            // No server run was verified today, so the show is a run that plays itself.
            Assert.Contains("Attract show: a run that plays itself", output);
            Assert.True(File.Exists(shot), output);
            // A test machine may have no sound card, so that one error is let through; any other
            // line starting with ERROR fails the test.
            var errors = output.Split('\n').Where(l => l.StartsWith("ERROR", StringComparison.Ordinal) && !l.Contains("No audio device")).ToList();
            Assert.True(errors.Count == 0, string.Join("\n", errors));
        }
        finally
        {
            try { work.Delete(recursive: true); } catch (IOException) { }
        }
    }
    /// <summary>
    /// Here the pause has to be passed over in the show that the menu starts by itself. Were it
    /// played as recorded, the screenshot would land 8 s into a 40 s pause and show the card.
    /// </summary>
    [SkippableFact]
    public void TheAttractShowPassesOverARecordedPauseAndShowsNoPauseScreen()
    {
        ProgramRun.RequireDisplay();

        var work = Directory.CreateTempSubdirectory("vedozurod-attract-pause-");
        try
        {
            // 40 s on "Duraklatıldı", 3 s into the run: half the show, were it played as recorded.
            var (file, tape, pauseAt) = PausedRecording(work.FullName, 40f);
            var shot = Path.Combine(work.FullName, "show.png");
            // The show starts after 1.5 s on the menu; the screenshot falls 8 s into the recorded pause.
            float at = 1.5f + pauseAt + 8f;
            // If the pause began 4 s into the recording, the screenshot would be due at 1.5 + 4 +
            // 8 = 13.5 s and the end at 14 s.
            var (exit, output) = ProgramRun.Start(work.FullName, "--attract-run", file, "--attract-after", "1.5",
                                                  "--screenshot", shot, "--at", F(at), "--quit-after", F(at + 0.5f));
            Assert.True(exit == 0, $"exit code {exit}\n{output}");
            Assert.Contains("Attract show: the chosen run recording", output);
            Assert.True(File.Exists(shot), output);
            double card = PauseCardShare(PngImage.Read(shot));
            Assert.True(card < 0.2, $"{card:P0} of the pause card's place is its cream: the show stands on the pause screen");
        }
        finally
        {
            try { work.Delete(recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Two things are checked with one recording: changes of the real window's focus leave a replay
    /// alone, and Esc ends it. The game gets a screen of its own, so that windows of other tests
    /// cannot take the focus.
    /// </summary>
    [SkippableFact]
    public void AReplayOfAPausedRunInAWindowWithoutTheFocusGoesOnToItsEnd()
    {
        ProgramRun.RequireDisplay();
        if (!Xdotool.Available()) return;

        using var screen = VirtualScreen.Sized("800x1000x24");
        var work = Directory.CreateTempSubdirectory("vedozurod-replay-pause-");
        try
        {
            // Two minutes paused after a lost focus: more than the program is given to play it.
            var (file, tape, pauseAt) = PausedRecording(work.FullName, 120f);
            var shot = Path.Combine(work.FullName, "replay.png");
            // Quitting after 600 s is only a backstop. The replay must end by itself within the 80
            // s waited for below, which a pause of 120 s played in full would not allow.
            using var game = WatchedProgram.Start(screen.Display, work.FullName, "--replay", file,
                                                  "--screenshot", shot, "--at", F(pauseAt + 6f), "--quit-after", "600");
            Assert.True(game.WaitForLine("Scene loaded: Oyun", TimeSpan.FromSeconds(60)), game.Output);
            // The window's focus goes and comes back while the replay plays; none of it may reach the run.
            string window = Xdotool.WindowOn(screen.Display);
            string root = Xdotool.Root(screen.Display);
            Assert.True(window.Length > 0 && root.Length > 0, "no window");
            // Even turns give the focus to the root window, odd ones give it back to the game,
            // over about four seconds.
            for (int i = 0; i < 6 && !game.Process.HasExited; i++)
            {
                Xdotool.Run(screen.Display, "windowfocus", i % 2 == 0 ? root : window);
                Thread.Sleep(700);
            }
            // The rest of the replay runs without the focus, so a replay that paused on losing it
            // would never end in time.
            Xdotool.Run(screen.Display, "windowfocus", root);
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(80)), $"the replay did not end\n{game.Output}");
            Assert.True(game.Process.ExitCode == 0, $"exit code {game.Process.ExitCode}\n{game.Output}");
            Assert.Contains($"replay over: gold {tape.Gold}, time \"{tape.TimeText}\", frames {tape.Frames}", game.Output);
            // Accepts 123.0 to 124.9 s, a few seconds above the 120 s asked for. A change to the
            // pause length above needs a new pattern here.
            Assert.Matches("pause passed over 12[3-4]\\.\\d s", game.Output);
            Assert.True(File.Exists(shot), game.Output);
            double card = PauseCardShare(PngImage.Read(shot));
            Assert.True(card < 0.2, $"{card:P0} of the pause card's place is its cream: the replay shows the pause screen");

            // The one input a replay takes: Esc leaves it.
            // A quarter of the pace: the replay cannot reach its end meanwhile.
            using var left = WatchedProgram.Start(screen.Display, work.FullName, "--replay", file, "--replay-speed", "0.25", "--quit-after", "600");
            Assert.True(left.WaitForLine("Scene loaded: Oyun", TimeSpan.FromSeconds(60)), left.Output);
            window = Xdotool.WindowOn(screen.Display);
            // A key sent before the replay listens would be lost, so Esc is repeated about once a
            // second until the program is gone, ten times at most. The focus is set anew each time
            // because the key goes to the focused window.
            for (int i = 0; i < 10 && !left.Process.HasExited; i++)
            {
                Xdotool.Run(screen.Display, "windowfocus", "--sync", window);
                Xdotool.Run(screen.Display, "key", "Escape");
                left.WaitForExit(TimeSpan.FromSeconds(1));
            }
            Assert.True(left.WaitForExit(TimeSpan.FromSeconds(20)), $"Esc did not leave the replay\n{left.Output}");
            // Without this line a replay that simply reached its end would pass as one that Esc
            // had left.
            Assert.DoesNotContain("replay over", left.Output);
        }
        finally
        {
            try { work.Delete(recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The invariant culture keeps the decimal point: 12.5 gives "12.50", where a Turkish locale
    /// would write "12,50" on the command line.
    /// </summary>
    private static string F(float seconds) => seconds.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>A first run on a fresh device, written to a file, that loses the focus 3 s in and is resumed after <paramref name="pauseSeconds"/>.</summary>
    private static (string File, RunTape Tape, float PauseAt) PausedRecording(string folder, float pauseSeconds)
    {
        var tape = ScriptedRuns.Play(seed: 7300, runs: 1, maxRunSeconds: 25f, pause: (After: 3f, Seconds: pauseSeconds))[0];
        var file = Path.Combine(folder, "paused.vzk");
        File.WriteAllBytes(file, tape.Recording);
        // Where the pause begins in the recording's own time.
        Assert.True(RecordingCodec.TryRead(tape.Recording, out var recording, out var reason), reason);
        // TryRead gives null when the setup could be read, so a failure shows what it returned
        // instead.
        Assert.Null(RunSetup.TryRead(recording!.Setup, out var setup));
        var host = new HeadlessHost(GameSetup.DefineScenes, makeCurrent: false);
        var source = RunReplay.Start(host.Runtime, recording, setup);
        // Plays the recording until the game pauses or Step reports that nothing is left; the
        // assertion after the loop tells the two apart.
        while (!host.Runtime.Time.Paused && source.Step(host.Runtime)) { }
        Assert.True(host.Runtime.Time.Paused, "the recording has no pause");
        // The replay's clock starts at the recording's own start time, not at zero, so that is
        // taken off: a clock starting at 10 s and pausing at 14 s gives 4.
        return (file, tape, (float)(host.Runtime.Time.PreciseUnscaledTime - recording.Clock.UnscaledTime));
    }

    // The pause card (cream, 420 × 420, in the middle of a 540 × 960 window): the share of its upper part in its colour.
    private static double PauseCardShare(PngImage image)
    {
        // The sampled area is in fixed pixels, so a picture of another size would be measured in
        // the wrong place.
        Assert.Equal((540, 960), (image.Width, image.Height));
        int cream = 0, all = 0;
        // The card spans x 60 to 480 and y 270 to 690; the sample keeps 20 pixels off its sides
        // and 10 off its top, 380 × 160 pixels in all.
        for (int y = 280; y < 440; y++)
            for (int x = 80; x < 460; x++)
            {
                int p = image.Pixels[y * image.Width + x];
                all++;
                // Adds up how far the three channels are from (255, 247, 230). (250, 240, 225) is
                // off by 5 + 7 + 5 = 17 and counts; pure white is off by 0 + 8 + 25 = 33 and does
                // not.
                if (Math.Abs(((p >> 16) & 0xff) - 0xff) + Math.Abs(((p >> 8) & 0xff) - 0xf7) + Math.Abs((p & 0xff) - 0xe6) < 24) cream++;
            }
        // The cast comes before the division; whole numbers would give 0 for any share below one.
        return cream / (double)all;
    }
}
