/*
 * Exercises the settings panel against a live menu and checks three places for each change: the
 * stored preference, the panel's own display and the sound or motion it governs. The volume test
 * builds a second host on the same preferences file to stand for a restart. The reduced motion
 * tests cover the toggle and its reset by logout, then the effect on an obstacle in a real run.
 */
using Vedozurod.Engine;

namespace Vedozurod.Game.Tests;

/// <summary>The player's settings: volumes and reduced motion, stored under their own keys and applied live.</summary>
public class SettingsTests
{
    [Fact]
    public void VolumesAreStoredAppliedToMusicAndEffectsAndSurviveARestart()
    {
        // The random part of the name keeps parallel or repeated runs from reading one another's
        // preferences.
        var prefsFile = Path.Combine(Path.GetTempPath(), "vedozurod-settings-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            var host = new HeadlessHost(GameSetup.DefineScenes, preferencesPath: prefsFile);
            host.LoadScene(MenuScene.Index);
            host.Step();
            var canvas = CanvasManager.instance!;
            // The panel has to be open, with time to settle, before its buttons can be found on
            // screen and clicked.
            canvas.AyarlarPopupAcKapat(true);
            host.Run(0.5f);
            var panel = canvas.AyarlarPanel!.GetComponent<SettingsPanel>()!;
            var audio = AudioManager.Of(host.Runtime)!;
            Assert.Equal((1f, "%100"), (audio.backgroundMusic!.Gain, panel.MusicValueText!.Text));

            // Through the real buttons: three steps down for music, eleven for effects (stops at 0), one back up.
            for (int i = 0; i < 3; i++) host.Click(host.Runtime.Ui.ScreenPointOf(host.Runtime.Scenes.Find("MuzikAzalt")!));
            // Ten presses bring the effects from 10 to 0 and the eleventh must stay there. If it
            // went to -1, the press up would give 0 and not the 1 expected below.
            for (int i = 0; i < 11; i++) panel.EffectsDown();
            panel.EffectsUp();
            Assert.Equal((7, 1), (host.Runtime.Prefs.GetInt(PlayerSettings.MusicVolumeKey), host.Runtime.Prefs.GetInt(PlayerSettings.EffectsVolumeKey)));
            Assert.Equal(0.7f, audio.backgroundMusic.Gain, 3);
            Assert.Equal(0.2f, audio.backgroundMusic.Volume, 3); // the game's own volume is left alone
            // The effective volume is the product of the source's own volume and the player's
            // gain: 0.2 × 0.7 = 0.14.
            Assert.Equal(0.14f, audio.backgroundMusic.EffectiveVolume, 3);
            Assert.All(audio.soundEffects, s => Assert.Equal(0.1f, s.Gain, 3));
            Assert.Equal("%70", panel.MusicValueText.Text);
            // The empty bars are the steps taken off: 10 - 7 = 3.
            Assert.Equal(3, panel.MusicBars.Count(b => b.Color == panel.EmptyColour));

            // The sound toggle keeps its own key and still silences everything.
            canvas.sesDegis();
            Assert.Equal(1, host.Runtime.Prefs.GetInt("AudioOpen"));
            Assert.False(audio.backgroundMusic.IsPlaying);
            // The second call undoes the first, so the music is not left silenced for the restart.
            canvas.sesDegis();

            // Nothing here saves explicitly, so the new host sees the volumes only if the changes
            // already reached the file.
            var again = new HeadlessHost(GameSetup.DefineScenes, preferencesPath: prefsFile);
            again.LoadScene(MenuScene.Index);
            again.Step();
            var restarted = AudioManager.Of(again.Runtime)!;
            Assert.Equal(0.7f, restarted.backgroundMusic!.Gain, 3);
            Assert.Equal(0.2f * 0.7f, restarted.backgroundMusic.EffectiveVolume, 3);
            // A stored 1 went with silence above, so 0 makes sure the effect is audible. Its
            // volume of 0.1 is then the one step of ten kept from before.
            again.Runtime.Prefs.SetInt("AudioOpen", 0);
            restarted.PlaySoundEffect(1);
            Assert.Equal(0.1f, again.Audio.Played.Last().Volume, 3);
        }
        finally { File.Delete(prefsFile); }
    }

    [Fact]
    public void ReducedMotionIsAStoredToggleAndLogoutReturnsEverySettingToItsDefault()
    {
        var host = new HeadlessHost(GameSetup.DefineScenes);
        host.LoadScene(MenuScene.Index);
        host.Step();
        var canvas = CanvasManager.instance!;
        var panel = canvas.AyarlarPanel!.GetComponent<SettingsPanel>()!;
        // The same settings object is read before and after the panel's toggle, so it must reflect
        // the stored value at the time of reading.
        var settings = PlayerSettings.Of(host.Runtime);
        Assert.False(settings.ReducedMotion);
        panel.ToggleReducedMotion();
        Assert.True(settings.ReducedMotion);
        Assert.Equal("Az Hareket: Açık", panel.ReducedMotionText!.Text);
        settings.MusicVolume = 4;
        // This brings the music's gain down first. The final check for 1 then shows that logout
        // applies the defaults to the sound as well as storing them.
        AudioManager.Of(host.Runtime)!.ApplyVolumes();

        canvas.CikisYap();
        Assert.False(settings.ReducedMotion);
        Assert.Equal(PlayerSettings.VolumeSteps, settings.MusicVolume);
        Assert.Equal(1f, AudioManager.Of(host.Runtime)!.backgroundMusic!.Gain);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ReducedMotionKeepsAKnockedAwayObstacleFromShaking(bool reduced)
    {
        // The choice is handed over through the fixture's preferences hook, so one body serves
        // both rows.
        var run = new RunFixture(prefs: p => new PlayerSettings(p).ReducedMotion = reduced);
        EnemyTrigger? obstacle = null;
        // The ??= keeps the first obstacle found and skips the search on later objects.
        run.Runtime.Scenes.ForEachObject(g => obstacle ??= g.GetComponent<EnemyTrigger>());
        var before = obstacle!.Transform.Rotation;
        obstacle.MoveCar();
        run.Host.Run(0.2f);
        // The absolute dot product of two rotations is 1 when they are the same, and the sign is
        // dropped because q and -q turn alike. The bound 0.9999 allows about 1.6 degrees, so a
        // value above it means the obstacle has not shaken.
        float turned = MathF.Abs(System.Numerics.Quaternion.Dot(before, obstacle.Transform.Rotation));
        Assert.Equal(reduced, turned > 0.9999f);
    }
}
