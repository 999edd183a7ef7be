using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>The game's sounds, synthesised once at start-up: no audio files to ship.</summary>
public static class SoundBank
{
    private const int Rate = 22050;
    // Made once for the process: every runtime plays the same samples and none changes them.
    private static readonly Lazy<AudioClip> MusicClip = new(MakeMusic);
    private static readonly Lazy<AudioClip[]> EffectClips = new(MakeEffects);

    public static AudioClip Music => MusicClip.Value;

    /// <summary>0 power-up, 1 gold, 2 crash, 3 spare, 4 gold bonus.</summary>
    public static AudioClip[] Effects => EffectClips.Value;

    private static AudioClip[] MakeEffects() => new[]
    {
        Sweep("guc", 440f, 1320f, 0.35f, 0.5f),
        Blip("altin", new[] { 1318.5f, 1760f }, 0.07f, 0.45f),
        Crash("carpma", 0.5f),
        Blip("bos", new[] { 660f }, 0.1f, 0.3f),
        Blip("altin-bonus", new[] { 1046.5f, 1318.5f, 1568f, 2093f }, 0.08f, 0.45f),
    };

    private static AudioClip MakeMusic()
    {
        // A cheerful festival loop: bass on the beat, an arpeggio over four chords, 120 bpm, 8 s.
        float[] roots = { 261.63f, 220f, 174.61f, 196f };
        int beat = Rate / 2;
        var s = new float[beat * 16];
        for (int bar = 0; bar < 4; bar++)
        {
            float root = roots[bar];
            float[] arp = { root, root * 1.25f, root * 1.5f, root * 2f, root * 1.5f, root * 1.25f, root * 2f, root * 2.5f };
            for (int n = 0; n < 8; n++)
                Tone(s, (bar * 4 * beat) + n * beat / 2, beat / 2, arp[n] * 2f, 0.09f, square: true);
            for (int b = 0; b < 4; b++)
                Tone(s, (bar * 4 + b) * beat, beat * 3 / 4, root / 2f, 0.16f, square: false);
        }
        return new AudioClip("muzik", s, Rate);
    }

    private static void Tone(float[] s, int start, int length, float freq, float amp, bool square)
    {
        for (int i = 0; i < length && start + i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float env = MathF.Min(1f, i / 200f) * (1f - i / (float)length);
            float w = MathF.Sin(MathF.Tau * freq * t);
            if (square) w = MathF.Sign(w) * 0.6f;
            s[start + i] += w * amp * env;
        }
    }

    private static AudioClip Blip(string name, float[] notes, float each, float amp)
    {
        int n = (int)(each * Rate);
        var s = new float[n * notes.Length];
        for (int k = 0; k < notes.Length; k++) Tone(s, k * n, n, notes[k], amp, square: true);
        return new AudioClip(name, s, Rate);
    }

    private static AudioClip Sweep(string name, float from, float to, float seconds, float amp)
    {
        int n = (int)(seconds * Rate);
        var s = new float[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float u = i / (float)n;
            phase += MathF.Tau * (from + (to - from) * u) / Rate;
            s[i] = MathF.Sign(MathF.Sin((float)phase)) * amp * 0.6f * (1f - u);
        }
        return new AudioClip(name, s, Rate);
    }

    private static AudioClip Crash(string name, float seconds)
    {
        int n = (int)(seconds * Rate);
        var s = new float[n];
        var rnd = new Random(5);
        float low = 0f;
        for (int i = 0; i < n; i++)
        {
            float u = i / (float)n;
            low += ((float)rnd.NextDouble() * 2f - 1f - low) * 0.2f;
            s[i] = (low * 0.8f + MathF.Sin(MathF.Tau * 70f * i / Rate) * 0.4f) * (1f - u) * (1f - u);
        }
        return new AudioClip(name, s, Rate);
    }
}
