/*
 * Checks the sound code by its output samples: the limiter's ceiling, the oscillator's aliasing,
 * and how the mixer pauses, stops and shares work between threads. The signals are made in the
 * tests, with a fixed random seed where noise is needed, so results repeat. Power measures one
 * frequency for the aliasing test, and HeldStream stops a render midway for the threading test.
 */
using Vedozurod.Engine;

namespace Vedozurod.Engine.Tests;

public sealed class SynthTests
{
    [Fact]
    public void TheLimiterNeverLetsASamplePassItsCeiling()
    {
        var limiter = new Limiter();
        var random = new Random(7);
        var block = new float[2048];
        float worst = 0f;
        // One limiter takes all the blocks in turn, so what it carries from a loud block into a
        // quiet one, and back, is tested too.
        for (int b = 0; b < 200; b++)
        {
            // Bursts up to four times full scale, single-sample spikes and quiet stretches.
            float level = b % 3 == 0 ? 4f : b % 3 == 1 ? 0.3f : 1.2f;
            for (int i = 0; i < block.Length; i++) block[i] = (float)(random.NextDouble() * 2 - 1) * level;
            block[random.Next(block.Length)] = b % 2 == 0 ? 8f : -8f;
            limiter.Process(block);
            foreach (float s in block) worst = MathF.Max(worst, MathF.Abs(s));
        }
        Assert.True(worst <= limiter.Ceiling + 1e-6f, $"{worst} over {limiter.Ceiling}");
        // The ceiling itself must lie more than 1 dB below full scale, under about 0.891.
        Assert.True(limiter.Ceiling < MathF.Pow(10f, -1f / 20f));
    }

    [Theory]
    [InlineData(Waveform.Saw)]
    [InlineData(Waveform.Square)]
    public void HighNotesDoNotFoldBackIntoTheAudibleBand(Waveform wave)
    {
        // A6, as high as the themes' leads go: its 15th partial (26,400 Hz) lies past Nyquist, and a
        // naive wave folds it to 17,700 Hz at -23.5 dB (square, 13th: 22,880 Hz to 21,220 Hz at -22 dB).
        const float hz = 1760f;
        int partial = wave == Waveform.Saw ? 15 : 13;
        var osc = new Oscillator();
        uint noise = 1;
        // A whole second of samples gives both measured frequencies a whole number of cycles, so
        // the strong fundamental does not leak into the reading of the weak folded partial.
        var s = new float[44100];
        for (int i = 0; i < s.Length; i++) s[i] = osc.Next(wave, hz / AudioFormat.SampleRate, 0.5f, ref noise);
        double fundamental = Power(s, hz), folded = Power(s, AudioFormat.SampleRate - partial * hz);
        double db = 10 * Math.Log10(folded / fundamental);
        Assert.True(db < -28, $"{wave}: folded partial at {db:0.0} dB");
    }

    /// <summary>
    /// Correlates the samples with a cosine and a sine of one frequency and adds the squares, so
    /// the phase of the wave does not matter. The result is not scaled by length: only ratios
    /// between readings of equally long arrays mean anything.
    /// </summary>
    private static double Power(float[] s, double hz)
    {
        double re = 0, im = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double a = 2 * Math.PI * hz * i / AudioFormat.SampleRate;
            re += s[i] * Math.Cos(a);
            im += s[i] * Math.Sin(a);
        }
        return re * re + im * im;
    }

    [Fact]
    public void TheMixerHoldsPausedSoundsAndFadesAStoppedOneWithoutAStep()
    {
        var tone = new float[44100];
        // At 441 Hz a period is exactly 100 samples, so the clip holds 441 whole periods and loops
        // without a jump of its own.
        for (int i = 0; i < tone.Length; i++) tone[i] = 0.5f * MathF.Sin(MathF.Tau * 441f * i / 44100f);
        var mixer = new MixingAudioDevice();
        var voice = mixer.Play(new AudioClip("ton", tone, 44100), 1f, loop: true);
        var block = new float[1024];
        for (int b = 0; b < 8; b++) mixer.Render(block);
        Assert.True(block.Max() > 0.3f);

        mixer.SetPaused(true);
        for (int b = 0; b < 8; b++) mixer.Render(block);
        Assert.True(block.Skip(2 * Limiter.Lookahead).All(s => MathF.Abs(s) < 1e-3f), "a held sound still plays");
        // Silence from a pause must not count as an end: the voice stays playing and is heard
        // again after the pause is lifted.
        Assert.True(voice.IsPlaying);
        mixer.SetPaused(false);
        mixer.Render(block);
        mixer.Render(block);
        Assert.True(block.Max() > 0.3f);

        voice.Stop();
        // Samples alternate left and right, so ^2 is the last left one. Starting from it includes
        // the edge between the blocks before and after the stop, where an abrupt cut would show.
        float step = 0f, last = block[^2];
        for (int b = 0; b < 3; b++)
        {
            mixer.Render(block);
            for (int i = 0; i < block.Length; i += 2) { step = MathF.Max(step, MathF.Abs(block[i] - last)); last = block[i]; }
        }
        Assert.False(voice.IsPlaying);
        Assert.True(MathF.Abs(block[^2]) < 1e-3f);
        Assert.True(step < 0.05f, $"a step of {step} as the sound stopped"); // the tone itself moves at most 0.031 a sample
    }

    [Fact]
    public async Task TheGamesCallsGoThroughWhileABlockIsBeingMade()
    {
        // The render holds inside the music stream until let go: a call that needs the render's lock would hang.
        var mixer = new MixingAudioDevice();
        var stream = new HeldStream();
        mixer.Play(new AudioClip("muzik", stream), 1f, loop: true);
        var render = Task.Run(() => mixer.Render(new float[1024]));
        // Makes sure the render is really in the middle of a block before the calls begin;
        // otherwise they could finish early and prove nothing.
        Assert.True(stream.Inside.Wait(TimeSpan.FromSeconds(10)));
        var calls = Task.Run(() =>
        {
            var voice = mixer.Play(new AudioClip("bip", new float[4410], 44100), 1f, loop: false);
            voice.Volume = 0.5f;
            mixer.SetPaused(true);
            mixer.SetPaused(false);
            voice.Stop();
            _ = mixer.RenderedFrames;
        });
        // The time limit turns a hang into a failed test. The stream is released before the
        // assertion, so the render can finish even when the calls did not get through.
        bool through = await Task.WhenAny(calls, Task.Delay(TimeSpan.FromSeconds(10))) == calls;
        stream.Release.Set();
        await render;
        Assert.True(through, "a call waited for the block being made");
        // What they changed comes with the next block.
        mixer.Render(new float[1024]);
        // Each block of 1024 floats is 512 stereo frames, and two blocks were rendered.
        Assert.Equal(1024, mixer.RenderedFrames);
    }

    private sealed class HeldStream : IAudioStream
    {
        public readonly ManualResetEventSlim Inside = new(), Release = new();

        public void Render(Span<float> stereo)
        {
            // Inside tells the test that the render has arrived, and Release then holds it. A
            // manual reset event stays set, so later renders pass straight through.
            Inside.Set();
            Release.Wait();
        }
    }
}
