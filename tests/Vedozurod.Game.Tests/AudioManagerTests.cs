using Vedozurod.Engine;
using Vedozurod.Game;

namespace Vedozurod.Game.Tests;

public class AudioManagerTests
{
    private static HeadlessHost Menu(int audioOpen = 0)
    {
        var host = new HeadlessHost(GameSetup.DefineScenes);
        if (audioOpen != 0) host.Runtime.Prefs.SetInt("AudioOpen", audioOpen);
        host.LoadScene(MenuScene.Index);
        host.Step();
        return host;
    }

    [Fact]
    public void MusicFollowsTheSoundSettingAndTheRunRaisesItsVolume()
    {
        var host = Menu();
        var audio = AudioManager.Instance!;
        Assert.True(audio.backgroundMusic!.IsPlaying);
        Assert.Equal(0.2f, audio.backgroundMusic.Volume, 3);

        host.Runtime.Scenes.LoadScene(RunScene.Index);
        host.Step(2);
        Assert.Same(audio, AudioManager.Instance);
        Assert.Equal(0.7f, audio.backgroundMusic.Volume, 3);
        Assert.True(audio.backgroundMusic.IsPlaying);

        host.Runtime.Scenes.LoadScene(MenuScene.Index); // a second audio manager removes itself
        host.Step(2);
        var managers = new List<AudioManager>();
        host.Runtime.Scenes.ForEachObject(g => { if (g.GetComponent<AudioManager>() is { } m) managers.Add(m); });
        Assert.Single(managers);
        Assert.Equal(1, host.Audio.CountPlayed("muzik"));
    }

    [Fact]
    public void SoundOffKeepsMusicAndEffectsSilent()
    {
        var host = Menu(audioOpen: 1);
        var audio = AudioManager.Instance!;
        Assert.False(audio.backgroundMusic!.IsPlaying);
        audio.PlaySoundEffect(1);
        Assert.Equal(0, host.Audio.CountPlayed("altin"));

        host.Runtime.Prefs.SetInt("AudioOpen", 0);
        audio.PlayBackgroundMusic();
        Assert.True(audio.backgroundMusic.IsPlaying);
        audio.PlayBackgroundMusic();
        Assert.Equal(1, host.Audio.CountPlayed("muzik")); // not restarted
    }

    [Theory]
    [InlineData(-1, 0)]
    [InlineData(5, 0)]
    [InlineData(1, 1)]
    [InlineData(4, 1)]
    public void EffectsPlayByIndexOnlyWhenTheIndexExists(int index, int plays)
    {
        var host = Menu();
        AudioManager.Instance!.PlaySoundEffect(index);
        Assert.Equal(plays, host.Audio.Played.Count(p => p.ClipName != "muzik"));
    }

    [Theory]
    [InlineData(5, 0.5f)]
    [InlineData(-3, 0f)]
    [InlineData(15, 1f)]
    public void MusicVolumeIsATenthOfTheSettingClamped(int setting, float volume)
    {
        Menu();
        AudioManager.Instance!.SetBackgroundMusicVolume(setting);
        Assert.Equal(volume, AudioManager.Instance.backgroundMusic!.Volume, 3);
    }
}
