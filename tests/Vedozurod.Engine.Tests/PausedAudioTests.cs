/*
 * Checks that a zero time scale silences looping and one-shot sounds, keeps their place and lets
 * them carry on later. The scene build fills the three source variables, so the scene must be
 * loaded before they are played. The recording device behind the runtime then tells what is
 * audible as frames advance.
 */
using Vedozurod.Engine;

namespace Vedozurod.Engine.Tests;

public sealed class PausedAudioTests
{
    [Fact]
    public void APausedWorldHoldsItsSoundsAndLetsThemGoOnWhenItRunsAgain()
    {
        AudioSource music = null!, crash = null!, click = null!;
        var rt = TestScenes.Runtime(("a", r =>
        {
            var go = new GameObject(r, "ses");
            music = go.AddComponent<AudioSource>();
            music.Clip = new AudioClip("muzik", new float[22050], 22050);
            music.Loop = true;
            crash = go.AddComponent<AudioSource>();
            crash.Clip = new AudioClip("carpma", new float[11025], 22050); // 0.5 s
            click = go.AddComponent<AudioSource>();
            click.Clip = new AudioClip("tik", new float[2205], 22050);
        }));
        var device = (RecordingAudioDevice)rt.Audio;
        rt.Scenes.LoadImmediately(0);
        rt.Frame(0.02f);
        music.Play();
        crash.Play();
        rt.Frame(0.1f);

        rt.Time.TimeScale = 0f;
        // These 120 frames make two seconds of real time, enough to outlast the 0.5 s clip if
        // pausing did not hold its position.
        for (int i = 0; i < 120; i++) rt.Frame(1f / 60f);
        Assert.False(device.IsSounding("muzik"));
        Assert.False(device.IsSounding("carpma"));
        click.Play(); // the pause screen's own sound is heard
        Assert.True(device.IsSounding("tik"));

        rt.Time.TimeScale = 1f;
        rt.Frame(0.1f);
        Assert.True(device.IsSounding("muzik"));
        Assert.True(device.IsSounding("carpma")); // 0.3 s of it are left: the pause did not use it up
        // Twenty frames add about 0.33 s, just over the 0.3 s left, so the one-shot ends while the
        // loop plays on.
        for (int i = 0; i < 20; i++) rt.Frame(1f / 60f);
        Assert.False(crash.IsPlaying);
        Assert.True(music.IsPlaying);
        // A count of one shows that resuming continued the old voice rather than starting the clip
        // again.
        Assert.Equal(1, device.CountPlayed("muzik"));
    }
}
