using Vedozurod.Engine;
using Xunit.Abstractions;
using Vedozurod.Game;

namespace Vedozurod.Game.Tests;

public sealed class MusicTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(MusicTheme.Menu, -25.0, -18.0)]
    [InlineData(MusicTheme.Bazaar, -24.0, -17.0)]
    [InlineData(MusicTheme.Square, -23.0, -16.0)]
    [InlineData(MusicTheme.Park, -24.0, -17.0)]
    [InlineData(MusicTheme.Seaside, -23.0, -16.0)]
    [InlineData(MusicTheme.Attract, -25.0, -18.0)]
    public void EachThemeRendersCleanThroughItsFirstPassAndIntoTheNext(MusicTheme theme, double rmsLow, double rmsHigh)
    {
        var score = ThemeLibrary.Score(theme);
        Assert.InRange(score.Segments.Count, 4, 6);
        Assert.True(score.BodySeconds >= 90, $"{theme}: {score.BodySeconds:0} s of material before a segment repeats");

        var seams = new List<(string Segment, long Frame)>();
        var all = new List<float>();
        double seconds = (score.Intro >= 0 ? score.Segments[score.Intro].Frames / 44100.0 : 0) + score.BodySeconds + 8;
        var wav = SoundCheck.RenderTheme(theme, seconds, seams, all.AddRange);
        var sox = SoundCheck.Stats(wav);
        var samples = all.ToArray();
        // A seam must sound like any other downbeat: no larger step than at the bar lines inside segments.
        long bar = (long)(score.BeatFrames * 4);
        var seamFrames = seams.Skip(1).Select(s => s.Frame).ToArray();
        var barLines = seams.SelectMany(s => Enumerable.Range(1, 3).Select(k => s.Frame + k * bar)).Where(f => !seamFrames.Contains(f)).ToArray();
        float seamJump = SoundCheck.JumpNear(samples, seamFrames);
        float barJump = SoundCheck.JumpNear(samples, barLines);
        float anyJump = SoundCheck.JumpNear(samples, new[] { samples.Length / 4L }, samples.Length / 4);
        output.WriteLine($"{theme}: peak {sox.PeakDb:0.00} dBFS, RMS {sox.RmsDb:0.0} dBFS, DC {sox.DcOffset:0.00000}, flat {sox.FlatFactor:0.00}, {sox.Seconds:0.0} s; "
                         + $"largest step at seams {seamJump:0.000}, at bar lines {barJump:0.000}, anywhere {anyJump:0.000}; segments {string.Join(" ", seams.Select(s => s.Segment))}");

        Assert.True(sox.PeakDb <= -1.0, $"peak {sox.PeakDb} dBFS");
        Assert.Equal(0, samples.Count(x => MathF.Abs(x) >= 0.999f)); // nothing at full scale, so nothing clipped
        Assert.InRange(sox.RmsDb, rmsLow, rmsHigh);
        Assert.InRange(sox.DcOffset, -0.002, 0.002);
        Assert.True(seamJump <= MathF.Max(0.05f, 1.1f * barJump), $"a step of {seamJump} at a segment seam, {barJump} at bar lines");
        Assert.True(anyJump < 0.7f, $"a step of {anyJump}");
        // Every segment came once in the first pass, and the next pass began.
        Assert.Equal(score.Segments.Select(s => s.Name).Order(), seams.Take(score.Segments.Count).Select(s => s.Segment).Order());
        Assert.True(seams.Count > score.Segments.Count);
    }

    [Fact]
    public void TheThemesDifferInKeyTempoAndSound()
    {
        var themes = Enum.GetValues<MusicTheme>();
        var scores = themes.Select(ThemeLibrary.Score).ToArray();
        Assert.Equal(themes.Length, scores.Select(s => s.Key).Distinct().Count());
        Assert.Equal(themes.Length, scores.Select(s => s.Tempo).Distinct().Count());
        Assert.True(ThemeLibrary.Score(MusicTheme.Bazaar).Tempo > ThemeLibrary.Score(MusicTheme.Seaside).Tempo + 30);
        Assert.True(ThemeLibrary.Score(MusicTheme.Attract).Tempo < ThemeLibrary.Score(MusicTheme.Menu).Tempo);

        // Chroma (which pitch classes sound) and the spread over octave bands, of 40 s of each.
        var features = themes.AsParallel().AsOrdered().Select(t =>
        {
            var all = new List<float>();
            SoundCheck.RenderTheme(t, 40, new List<(string, long)>(), all.AddRange, Path.Combine(SoundCheck.Folder(), $"{t}-40s.wav"));
            return Spectrum.Features(all.ToArray());
        }).ToArray();
        double closest = double.MaxValue;
        for (int a = 0; a < themes.Length; a++)
            for (int b = a + 1; b < themes.Length; b++)
            {
                double d = Spectrum.ChromaDistance(features[a], features[b]);
                output.WriteLine($"{themes[a]} / {themes[b]}: chroma {d:0.000}, bands {Spectrum.BandDistance(features[a], features[b]):0.0000}");
                closest = Math.Min(closest, d);
            }
        Assert.True(closest >= 0.015, $"two themes are {closest:0.000} apart");
    }

    [Fact]
    public async Task TheGamesCallsToTheMusicGoThroughWhileABlockIsBeingMade()
    {
        ThemeLibrary.Score(MusicTheme.Menu);
        using var inside = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        // The first segment's start is announced from inside the block: the render waits there.
        var player = new MusicPlayer(seed: 2) { SegmentStarted = (_, _, _) => { inside.Set(); release.Wait(); } };
        player.Play(MusicTheme.Menu);
        var render = Task.Run(() => player.Render(new float[1024]));
        Assert.True(inside.Wait(TimeSpan.FromSeconds(10)));
        var calls = Task.Run(() =>
        {
            player.SetLayers(1f, 1f);
            player.Level = 0.5f;
            player.Play(MusicTheme.Park);
            player.Cut();
            player.Play(MusicTheme.Menu);
            _ = player.Wanted;
        });
        bool through = await Task.WhenAny(calls, Task.Delay(TimeSpan.FromSeconds(10))) == calls;
        release.Set();
        await render;
        Assert.True(through, "a call waited for the block being made");
        Assert.Equal(MusicTheme.Menu, player.Wanted);
    }
}
