/*
 * Follows which theme the music wants, and how loud, through a level, a crash, the menu and the
 * idle stand, and counts the sound cues along the way. RunWithMusic adds a music source to the
 * hazard fixture and, if given, the stand's settings; the tests then cause events in the game and
 * read the player's Wanted and Level or the fixture's Played counts. The last test loads the
 * stand's settings from a file and checks their cap on real sources.
 */
using Vedozurod.Engine;
using Vedozurod.Game;

namespace Vedozurod.Game.Tests;

public sealed class SoundCueTests
{
    /// <summary>The run of <see cref="HazardFixture"/> with the game's music stream playing as on the menu.</summary>
    private static (HazardFixture Run, MusicPlayer Music) RunWithMusic(StandSound? stand = null)
    {
        // The order matters: the stand's settings go in first and the source is assigned before
        // ApplyVolumes, so the gain set there already respects the cap. The closing step lets the
        // player pick its theme before a test looks.
        var f = new HazardFixture();
        if (stand != null) StandSound.Set(f.Runtime, stand);
        var source = f.Audio.GameObject.AddComponent<AudioSource>();
        var music = new MusicPlayer();
        source.Clip = new AudioClip("muzik", music);
        source.Loop = true;
        f.Audio.backgroundMusic = source;
        f.Audio.ApplyVolumes();
        f.Audio.PlayBackgroundMusic();
        f.Host.Step();
        return (f, music);
    }

    [Fact]
    public void TheMusicFollowsTheRunFromLevelToCrashAndTheMenuAndTheStandAfterIt()
    {
        var (f, music) = RunWithMusic(new StandSound { IdleMusicPercent = 40, AttractMusicPercent = 0, IdleAfterSeconds = 30 });
        Assert.Equal(MusicTheme.Bazaar, music.Wanted);
        f.Audio.EnterLevel(2);
        f.Host.Step();
        Assert.Equal(MusicTheme.Square, music.Wanted);

        f.PowerUpAhead(PickupModels.Kind.Magnet, 2f);
        // The pickup must be taken before its ending is awaited; the second wait covers the
        // magnet's whole duration.
        Assert.True(f.Host.RunUntil(() => f.Played("magnet") == 1, 2f));
        Assert.True(f.Host.RunUntil(() => f.Played("power-over") == 1, 8f));
        Assert.Equal(4, f.Played("power-ending")); // at 2, 1.5, 1 and 0.5 s left

        f.ObstacleAhead(3f);
        Assert.True(f.Host.RunUntil(() => f.Game.gameover, 3f));
        f.Host.Step();
        // After a crash no theme is wanted, so the sting and the crash sound play without music
        // beneath them.
        Assert.Null(music.Wanted);
        Assert.Equal((1, 1), (f.Played("sting"), f.Played("crash-wood")));
        Assert.True(f.Host.RunUntil(() => f.Played("end-card") == 1, 5f));
        f.Audio.EnterLevel(3); // a level entered after the crash changes nothing
        f.Host.Step();
        Assert.Null(music.Wanted);

        f.Host.LoadScene(MenuScene.Index);
        f.Host.Step(2);
        // The audio manager obtained from the run is still used after the menu loads, so it and
        // its music player must outlive the scene change.
        Assert.Equal((MusicTheme.Menu, 1f), (music.Wanted, music.Level));
        // One second past the 30 s idle limit set above. The level is then the idle percentage
        // over 100: 40 gives 0.4.
        f.Host.Run(31f);
        Assert.Equal((MusicTheme.Attract, 0.4f), (music.Wanted, music.Level));
        f.Audio.AttractShow = true; // set by the window while its show covers the menu
        // No step separates the flag from this check, so the change has to take effect at once.
        // AttractMusicPercent is 0, hence silence while the theme stays the same.
        Assert.Equal((MusicTheme.Attract, 0f), (music.Wanted, music.Level));
        f.Audio.AttractShow = false;
        // A touch ends the idle state and brings back the menu theme at full level.
        f.Host.Tap();
        f.Host.Step(2);
        Assert.Equal((MusicTheme.Menu, 1f), (music.Wanted, music.Level));
    }

    [Fact]
    public void ThePauseTheCountdownAndTheMovesHaveTheirSounds()
    {
        var f = new HazardFixture();
        f.Run.Swipe(new System.Numerics.Vector2(-150, 0));
        f.Host.Run(0.3f);
        f.Run.Swipe(new System.Numerics.Vector2(0, 150));
        // Long enough for the jump to come down, since the landing has a sound of its own.
        f.Host.Run(0.8f);
        Assert.Equal((1, 1, 1), (f.Played("lane"), f.Played("jump"), f.Played("land")));

        f.Runtime.Input.QueueKey(Key.Escape, true);
        f.Host.Step();
        // The key is released as well, and the count below shows that press and release together
        // give one pause sound.
        f.Runtime.Input.QueueKey(Key.Escape, false);
        f.Host.Step();
        Assert.Equal(1, f.Played("pause"));
        f.Runtime.Scenes.Find("DuraklatmaKatmani")!.GetComponent<PauseMenu>()!.Continue();
        // The game's time is paused here, so the countdown has to advance without it: three
        // counts, then the go as play resumes.
        Assert.True(f.Host.RunUntil(() => !f.Runtime.Time.Paused, 4f));
        f.Host.Step();
        Assert.Equal((3, 1), (f.Played("count"), f.Played("go")));
    }

    [Fact]
    public void TheStandsFileCapsEveryVolumeAndADamagedOneKeepsTheDefaults()
    {
        var dir = Path.Combine(Path.GetTempPath(), "vedozurod-stand-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var path = Path.Combine(dir, StandSound.FileName);
            var log = new DevLog();
            Assert.Same(StandSound.Default, StandSound.Load(path, log)); // no file: the defaults
            // The comma before the closing brace is deliberate: a file edited by hand like this
            // must still load. The percentages become fractions, so 25 is read as 0.25.
            File.WriteAllText(path, "{ \"AttractMusicPercent\": 0, \"IdleMusicPercent\": 25, \"VolumeCapPercent\": 40, }");
            var stand = StandSound.Load(path, log);
            Assert.Equal((0f, 0.25f, 0.4f), (stand.AttractLevel, stand.IdleLevel, stand.VolumeCap));
            // Doubly damaged: a word where a number belongs and no closing brace. The load must
            // log the problem and return the default object, not throw or keep the values read
            // before.
            File.WriteAllText(path, "{ \"VolumeCapPercent\": \"loud\"");
            Assert.Same(StandSound.Default, StandSound.Load(path, log));
            Assert.Contains(log.Snapshot(), l => l.Text.Contains("Stand sound settings not read", StringComparison.Ordinal));
            Assert.True(File.Exists(path)); // left for the organisers to mend

            var (f, _) = RunWithMusic(stand);
            var settings = PlayerSettings.Of(f.Runtime);
            Assert.Equal(0.4f, f.Audio.backgroundMusic!.Gain, 3); // the player's 100 % is the stand's 40 %
            Assert.All(f.Audio.soundEffects, s => Assert.Equal(0.4f, s.Gain, 3));
            settings.MusicVolume = 3;
            f.Audio.ApplyVolumes();
            // The cap is a ceiling, not a factor: the lower of 0.3 and 0.4 applies, where
            // multiplying would give 0.12.
            Assert.Equal(0.3f, f.Audio.backgroundMusic.Gain, 3); // under the cap the player's own level holds
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
