using System.Text.RegularExpressions;
using Vedozurod.Game;

namespace Vedozurod.Desktop.Tests;

/// <summary>A run recorded in the real window plays back the same, headless and in the window; the menu's attract show.</summary>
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
            var recorded = Regex.Match(output, "recorded run: gold (\\d+), time \"([^\"]*)\", end frame (-?\\d+), frames (\\d+)");
            Assert.True(recorded.Success, output);

            var headless = RunReplay.Play(File.ReadAllBytes(file));
            Assert.Null(headless.Error);
            Assert.Equal((recorded.Groups[1].Value, recorded.Groups[2].Value, recorded.Groups[3].Value, recorded.Groups[4].Value),
                         (headless.Gold.ToString(), headless.TimeText, headless.EndFrame.ToString(), headless.Frames.ToString()));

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
            var (exit, output) = ProgramRun.Start(work.FullName, "--attract-after", "1.5", "--screenshot", shot, "--at", "5", "--quit-after", "6");
            Assert.True(exit == 0, $"exit code {exit}\n{output}");
            // No server run was verified today, so the show is a run that plays itself.
            Assert.Contains("Attract show: a run that plays itself", output);
            Assert.True(File.Exists(shot), output);
            var errors = output.Split('\n').Where(l => l.StartsWith("ERROR", StringComparison.Ordinal) && !l.Contains("No audio device")).ToList();
            Assert.True(errors.Count == 0, string.Join("\n", errors));
        }
        finally
        {
            try { work.Delete(recursive: true); } catch (IOException) { }
        }
    }
}
