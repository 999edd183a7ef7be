/*
 * Renders the game's sound effects offline to WAV files and has sox measure them for length,
 * loudness and offset, then checks how coin sounds climb in a quick series. Effects supplies a
 * name with length limits for each clip, and the test turns that name back into the clip. The
 * files go to SoundCheck's folder, named after the effect.
 */
using Vedozurod.Engine;
using Vedozurod.Game;

namespace Vedozurod.Game.Tests;

public sealed class SoundEffectTests
{
    public static TheoryData<string, float, float> Effects()
    {
        var data = new TheoryData<string, float, float>();
        // The five the design plays by index, then the rest: how long each may last.
        foreach (var (clip, i) in SoundBank.Effects.Select((c, i) => (c, i))) data.Add("index " + i, 0.1f, 1f);
        // Short cues get up to 1 s; the sting, end card, new record and bus crash may run to 2.2
        // s.
        foreach (var s in Enum.GetValues<GameSound>())
            data.Add(s.ToString(), 0.04f, s is GameSound.CrashSting or GameSound.EndCard or GameSound.NewRecord or GameSound.CrashBus ? 2.2f : 1f);
        return data;
    }

    [Theory]
    [MemberData(nameof(Effects))]
    public void EachEffectRendersThroughTheMixerWithinItsLengthAndLevels(string name, float shortest, float longest)
    {
        // The six characters of "index " are cut off to leave the number, so "index 3" gives
        // SoundBank.Effects[3]. Other names are parsed as GameSound values.
        var clip = name.StartsWith("index ", StringComparison.Ordinal) ? SoundBank.Effects[int.Parse(name[6..])] : SoundBank.Of(Enum.Parse<GameSound>(name));
        var device = new MixingAudioDevice();
        var voice = device.Play(clip, 1f, loop: false);
        string path = Path.Combine(SoundCheck.Folder(), $"effect-{name.Replace(' ', '-')}.wav");
        var block = new float[256 * 2];
        // The writer is closed at the end of this block, before sox reads the file.
        using (var wav = new WavFile(path))
            while (voice.IsPlaying)
            {
                device.Render(block);
                wav.Write(block);
            }
        var sox = SoundCheck.Stats(path);
        Assert.InRange(clip.LengthSeconds, shortest, longest);
        // Rendering goes in blocks of 256 frames, so the last one can add up to 255 frames of
        // silence, about 6 ms at 44100 Hz. That fits in the 10 ms allowed.
        Assert.InRange(sox.Seconds, clip.LengthSeconds, clip.LengthSeconds + 0.01);
        // In amplitude, -1 dBFS is about 0.89 of full scale and the -20 dBFS floor below is 0.1.
        Assert.True(sox.PeakDb <= -1.0, $"{name}: peak {sox.PeakDb} dBFS");
        Assert.True(sox.PeakDb >= -20.0 && sox.RmsDb > -45.0, $"{name}: too quiet (peak {sox.PeakDb}, RMS {sox.RmsDb})");
        Assert.InRange(sox.DcOffset, -0.01, 0.01);
    }

    [Fact]
    public void AQuickSeriesOfCoinsClimbsAndAPauseInTheGoldStartsItOver()
    {
        var f = new HazardFixture();
        var steps = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            f.Audio.PlaySoundEffect(1);
            steps.Add(f.Audio.GoldStep);
            Assert.Same(SoundBank.GoldStep(f.Audio.GoldStep), f.Audio.soundEffects[1].Clip);
            // A gap of 0.2 s keeps the series alive, while the extra second after the loop breaks
            // it, so the fifth coin is back at step 0.
            f.Host.Run(0.2f);
        }
        f.Host.Run(1f);
        f.Audio.PlaySoundEffect(1);
        steps.Add(f.Audio.GoldStep);
        Assert.Equal(new[] { 0, 1, 2, 3, 0 }, steps);
        // The clip changes with the step, yet the five plays count under one name.
        Assert.Equal(5, f.Played("altin"));
    }
}
