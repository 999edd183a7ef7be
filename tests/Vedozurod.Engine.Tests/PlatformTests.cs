using Vedozurod.Engine;

namespace Vedozurod.Engine.Tests;

public class PlatformTests
{
    [Theory]
    [InlineData("https://festival.example/kvkk", true)]
    [InlineData("http://127.0.0.1:8080/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("", false)]
    [InlineData("magaza sayfasi", false)]
    public void OnlyAbsoluteHttpAddressesAreOpened(string address, bool opened)
    {
        var shell = new RecordingShell();
        var log = new DevLog();
        Assert.Equal(opened, shell.OpenUrl(address, log));
        // A refused address must leave no opened entry and exactly one error line; an accepted one
        // the reverse.
        Assert.Equal(opened ? 1 : 0, shell.Opened.Count);
        Assert.Equal(opened ? 0 : 1, log.Snapshot().Count(l => l.Kind == LogKind.Error));
    }

    [Fact]
    public void RecordingAudioTracksPlayingByTheGameClock()
    {
        var device = new RecordingAudioDevice();
        var clip = new AudioClip("bip", new float[2205], 22050); // 0.1 s
        var voice = device.Play(clip, 0.5f, loop: false);
        Assert.True(voice.IsPlaying);
        device.Update(0.05f);
        Assert.True(voice.IsPlaying);
        // The two updates add up to 0.11 s, past the clip's 0.1 s.
        device.Update(0.06f);
        Assert.False(voice.IsPlaying);
        var music = device.Play(clip, 1f, loop: true);
        device.Update(10f);
        Assert.True(music.IsPlaying);
        music.Stop();
        Assert.False(music.IsPlaying);
        // The count covers plays begun, so the finished voice and the stopped one both remain in
        // it.
        Assert.Equal(2, device.CountPlayed("bip"));
    }
}
