/*
 * Tests the music and sound effects of a headless game by reading the music source's state and the
 * host's record of played clips. Each test starts from the menu scene, whose audio manager then
 * survives later scene loads. The AudioOpen preference decides whether anything sounds: 0 allows
 * it and 1 silences it. One test runs two hosts side by side, so audio managers are looked up
 * through their own runtime.
 */
using Vedozurod.Engine;
using Vedozurod.Game;

namespace Vedozurod.Game.Tests;

public class AudioManagerTests
{
    /// <summary>
    /// The preference is stored before the scene loads, so the audio manager finds it when the menu
    /// starts. An argument of 0 writes nothing, so those tests also show that a missing setting
    /// means sound on.
    /// </summary>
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
        var audio = AudioManager.Of(host.Runtime)!;
        Assert.True(audio.backgroundMusic!.IsPlaying);
        Assert.Equal(0.2f, audio.backgroundMusic.Volume, 3);

        host.Runtime.Scenes.LoadScene(RunScene.Index);
        host.Step(2);
        Assert.Same(audio, AudioManager.Of(host.Runtime));
        Assert.Equal(0.7f, audio.backgroundMusic.Volume, 3);
        Assert.True(audio.backgroundMusic.IsPlaying);

        host.Runtime.Scenes.LoadScene(MenuScene.Index); // a second audio manager removes itself
        host.Step(2);
        var managers = new List<AudioManager>();
        host.Runtime.Scenes.ForEachObject(g => { if (g.GetComponent<AudioManager>() is { } m) managers.Add(m); });
        Assert.Single(managers);
        // A single play across all the scene loads shows that the music ran on: neither the run
        // nor the second audio manager started it again.
        Assert.Equal(1, host.Audio.CountPlayed("muzik"));
    }

    [Fact]
    public void SoundOffKeepsMusicAndEffectsSilent()
    {
        var host = Menu(audioOpen: 1);
        var audio = AudioManager.Of(host.Runtime)!;
        Assert.False(audio.backgroundMusic!.IsPlaying);
        audio.PlaySoundEffect(1);
        Assert.Equal(0, host.Audio.CountPlayed("altin"));

        host.Runtime.Prefs.SetInt("AudioOpen", 0);
        audio.PlayBackgroundMusic();
        Assert.True(audio.backgroundMusic.IsPlaying);
        audio.PlayBackgroundMusic();
        Assert.Equal(1, host.Audio.CountPlayed("muzik")); // not restarted
    }

    /// <summary>
    /// The cases sit at the edges: 4 still has a clip and 5 does not, while -1 must be ignored
    /// without an exception.
    /// </summary>
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(5, 0)]
    [InlineData(1, 1)]
    [InlineData(4, 1)]
    public void EffectsPlayByIndexOnlyWhenTheIndexExists(int index, int plays)
    {
        var host = Menu();
        AudioManager.Of(host.Runtime)!.PlaySoundEffect(index);
        Assert.Equal(plays, host.Audio.Played.Count(p => p.ClipName != "muzik"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void AShowInARuntimeOfItsOwnNeverSoundsThroughTheMenus(int audioOpen)
    {
        // The menu's window plays the attract show in a second runtime, silent, with preferences in memory.
        var menu = Menu(audioOpen);
        int menuSounds = menu.Audio.Played.Count;
        var music = AudioManager.Of(menu.Runtime)!.backgroundMusic!;
        float volume = music.Volume;
        var show = new HeadlessHost(GameSetup.DefineScenes, seed: 4);
        HazardFixture.DisableCityObstacles(show.Runtime);
        show.LoadScene(RunScene.Index);
        show.Step();
        show.Click(show.Runtime.Ui.ScreenPointOf(show.Runtime.Scenes.Find("BaslaPaneli")!.GetComponentInChildren<UIButton>()!.GameObject));
        show.Run(0.55f);
        show.Tap();
        // Waiting for gold makes sure the show has got far enough to ask for effects; otherwise
        // the unchanged menu count below would prove little.
        Assert.True(show.RunUntil(() => InGameManager.Instance!.puan > 0, 20f), "the show took no gold");
        show.LoadScene(MenuScene.Index); // a show that ends on a menu of its own
        show.Run(1f);

        Assert.Equal(menuSounds, menu.Audio.Played.Count);
        // The menu's music is the menu's own still: its volume and its switch.
        Assert.Same(music, AudioManager.Of(menu.Runtime)!.backgroundMusic);
        Assert.Equal(volume, music.Volume);
        // Both cases are brought to the same setting first: from 0, one sesDegis call turns the
        // sound off and the next turns it on again.
        menu.Runtime.Prefs.SetInt("AudioOpen", 0);
        CanvasManagerOf(menu).sesDegis();
        Assert.False(menu.Audio.IsSounding("muzik"));
        CanvasManagerOf(menu).sesDegis();
        Assert.True(menu.Audio.IsSounding("muzik"));
    }

    private static CanvasManager CanvasManagerOf(HeadlessHost host)
    {
        CanvasManager? found = null;
        host.Runtime.Scenes.ForEachObject(g => found ??= g.GetComponent<CanvasManager>());
        return found!;
    }

    /// <summary>
    /// A tenth of -3 is -0.3, held at 0; a tenth of 15 is 1.5, held at 1.
    /// </summary>
    [Theory]
    [InlineData(5, 0.5f)]
    [InlineData(-3, 0f)]
    [InlineData(15, 1f)]
    public void MusicVolumeIsATenthOfTheSettingClamped(int setting, float volume)
    {
        var audio = AudioManager.Of(Menu().Runtime)!;
        audio.SetBackgroundMusicVolume(setting);
        Assert.Equal(volume, audio.backgroundMusic!.Volume, 3);
    }
}
