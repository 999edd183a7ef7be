/*
 * Feeds made-up frame times to DetailLevel to check when it lowers the detail, and checks where
 * SceneRenderer.RunFrame puts the picture in a window. Make pairs a level with a log whose lines
 * land in a list; Feed counts the steps taken. A level remembers its slow time between Feed calls,
 * so their order within a test matters.
 */
using Vedozurod.Engine;

namespace Vedozurod.Desktop.Tests;

public class DetailLevelTests
{
    private static (DetailLevel Detail, List<string> Lines, DevLog Log) Make(DetailSetting setting)
    {
        var lines = new List<string>();
        var log = new DevLog { Sink = l => lines.Add(DevLog.Format(l)) };
        var d = new DetailLevel();
        d.Use(setting);
        return (d, lines, log);
    }

    /// <summary>
    /// At 40 fps, 2.4 s make about 96 frames of 0.025 s; float rounding can add one, so keep
    /// durations clear of the threshold.
    /// </summary>
    private static int Feed(DetailLevel d, DevLog log, float fps, float seconds)
    {
        int steps = 0;
        for (float t = 0; t < seconds; t += 1f / fps) if (d.Observe(1f / fps, log)) steps++;
        return steps;
    }

    [Fact]
    public void SlowFramesForThreeSecondsTakeOneStepAtATimeAndSaySoOnce()
    {
        var (d, lines, log) = Make(DetailSetting.Auto);
        Assert.Equal(0, Feed(d, log, 40f, 2.4f));
        Assert.Equal(1, Feed(d, log, 40f, 0.7f)); // three slow seconds in all
        Assert.Equal(1, d.Step);
        Assert.True(d.FogScale < 1f);

        Assert.Equal(2, Feed(d, log, 40f, 6.2f));
        Assert.Equal(DetailLevel.Lowest, d.Step);
        Assert.Equal(0.5f, d.PropShare);
        Assert.Equal(2, d.ParticleStride);
        Assert.Equal(0, Feed(d, log, 20f, 10f)); // nothing below the lowest
        Assert.Single(lines, l => l.Contains("lowering detail step by step"));
    }

    [Fact]
    public void AFastSpellStartsTheCountAgain()
    {
        var (d, _, log) = Make(DetailSetting.Auto);
        Feed(d, log, 40f, 2.5f);
        Feed(d, log, 60f, 1f);
        Assert.Equal(0, Feed(d, log, 40f, 2.5f));
        Assert.Equal(0, d.Step);
    }

    [Theory]
    [InlineData((int)DetailSetting.High, 0)]
    [InlineData((int)DetailSetting.Low, DetailLevel.Lowest)]
    public void AForcedSettingHoldsWhateverTheFrameRate(int setting, int step)
    {
        var (d, lines, log) = Make((DetailSetting)setting);
        Assert.Equal(0, Feed(d, log, 20f, 10f));
        Assert.Equal(step, d.Step);
        Assert.Empty(lines);
    }

    /// <summary>
    /// The frame's width to height stays between 9:16 and 3:4, centred. 1920 × 1080 is too wide:
    /// 1080 × 3/4 = 810, with (1920 - 810) / 2 = 555 at the left. 540 × 1400 is too tall: 540 ×
    /// 16/9 = 960, with 220 left over at each end.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]
    [InlineData(1080, 1920, 0, 0, 1080, 1920)]
    [InlineData(1920, 1080, 555, 0, 810, 1080)]
    [InlineData(600, 800, 0, 0, 600, 800)]
    [InlineData(540, 1400, 0, 220, 540, 960)]
    public void TheRunKeepsAPortraitFrameInAnyWindow(int w, int h, int x, int y, int fw, int fh)
        => Assert.Equal((x, y, fw, fh), SceneRenderer.RunFrame(w, h));
}
