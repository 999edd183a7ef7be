using Vedozurod.Engine;
using Xunit.Abstractions;
using Vedozurod.Game;

namespace Vedozurod.Game.Tests;

// A class of its own: the hour is the suite's longest render, and test classes run side by side.
public sealed class MusicHourTests(ITestOutputHelper output)
{
    [Fact]
    public async Task AnArrangedHourOfTheAttractShowNeverRepeatsAPassOrderAndStaysClean()
    {
        var score = ThemeLibrary.Score(MusicTheme.Attract);
        var seams = new List<(string Segment, long Frame)>();
        long perMinute = 60L * AudioFormat.SampleRate / SoundCheck.Block;
        // Two minutes in turn: one is rendered while the other is written out and read by sox.
        var minutes = new[] { new float[perMinute * SoundCheck.Block * 2], new float[perMinute * SoundCheck.Block * 2] };
        var worst = new SoxStats(double.NegativeInfinity, double.NegativeInfinity, 0, 0, 0);
        int files = 0;
        float seamJump = 0f;
        long frameOfMinute = 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // An hour in one-minute files: each is checked with sox and removed, so the disk holds a few at a time.
        var device = new MixingAudioDevice();
        var player = new MusicPlayer(seed: 11) { SegmentStarted = (_, name, frame) => seams.Add((name, frame)) };
        device.Play(new AudioClip("muzik", player), 1f, loop: true);
        player.Play(MusicTheme.Attract);
        int blockLength = SoundCheck.Block * 2;
        var checks = new List<Task<SoxStats>>();
        for (int m = 0; m < 60; m++)
        {
            var minute = minutes[m % 2];
            if (m >= 2) await checks[m - 2]; // done with this buffer
            for (long i = 0; i < perMinute; i++) device.Render(minute.AsSpan((int)(i * blockLength), blockLength));
            var inThisMinute = seams.Select(s => s.Frame - frameOfMinute).Where(f => f > 0 && f < minute.Length / 2 - 512);
            seamJump = MathF.Max(seamJump, SoundCheck.JumpNear(minute, inThisMinute));
            frameOfMinute += minute.Length / 2;
            string path = Path.Combine(SoundCheck.Folder(), $"attract-minute-{m}.wav");
            checks.Add(Task.Run(() =>
            {
                using (var wav = new WavFile(path)) wav.Write(minute);
                var stats = SoundCheck.Stats(path);
                File.Delete(path);
                return stats;
            }));
        }
        foreach (var check in checks)
        {
            var stats = await check;
            files++;
            worst = worst with { PeakDb = Math.Max(worst.PeakDb, stats.PeakDb), FlatFactor = Math.Max(worst.FlatFactor, stats.FlatFactor), DcOffset = Math.Max(worst.DcOffset, Math.Abs(stats.DcOffset)) };
        }
        output.WriteLine($"an hour rendered in {clock.Elapsed.TotalSeconds:0.0} s; {files} files; peak {worst.PeakDb:0.00} dBFS, flat {worst.FlatFactor}, |DC| {worst.DcOffset:0.00000}, largest step at seams {seamJump:0.000}");

        Assert.True(worst.PeakDb <= -1.0); // nothing comes near full scale, so nothing can have clipped
        Assert.True(worst.DcOffset <= 0.002);
        Assert.True(seamJump < 0.1f, $"a step of {seamJump} at a seam");
        // The passes after the intro: each the whole body in an order not heard before that hour.
        var body = seams.Skip(1).Select(s => s.Segment).ToList();
        int n = score.Body.Length;
        var passes = Enumerable.Range(0, body.Count / n).Select(p => string.Join(" ", body.Skip(p * n).Take(n))).ToList();
        output.WriteLine($"{passes.Count} passes, first {passes[0]}");
        Assert.True(passes.Count >= 30);
        Assert.All(passes, p => Assert.Equal(n, p.Split(' ').Distinct().Count()));
        Assert.Equal(passes.Count, passes.Distinct().Count());
        for (int i = 1; i < body.Count; i++) Assert.NotEqual(body[i - 1], body[i]);
    }
}
