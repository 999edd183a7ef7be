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
        Assert.Equal(0.0, sox.FlatFactor); // no runs of samples stuck at the peak: nothing clipped
        Assert.InRange(sox.RmsDb, rmsLow, rmsHigh);
        Assert.InRange(sox.DcOffset, -0.002, 0.002);
        Assert.True(seamJump <= MathF.Max(0.05f, 1.1f * barJump), $"a step of {seamJump} at a segment seam, {barJump} at bar lines");
        Assert.True(anyJump < 0.7f, $"a step of {anyJump}");
        // Every segment came once in the first pass, and the next pass began.
        Assert.Equal(score.Segments.Select(s => s.Name).Order(), seams.Take(score.Segments.Count).Select(s => s.Segment).Order());
        Assert.True(seams.Count > score.Segments.Count);
    }
}
