/*
 * Draws the game's short effects from synthesiser patches and drum hits and hands them out as
 * clips shared by the whole process. Callers reach them by index (Effects), by coin step
 * (GoldStep) or by enum value (Of), and each route goes through a Lazy that builds the clip object
 * on first request. Building a clip only records its name, length and a drawing function; Draw
 * runs when the samples are asked for. Draw allocates the buffer, lets Note and Drum place voices
 * in it by time in seconds, then scales the result to the clip's peak and fades its end.
 */
using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>The sounds the game plays besides music, each made on the synthesiser (no audio files).</summary>
public enum GameSound
{
    /// <summary>
    /// The values must run from 0 without gaps, because Of uses them as indexes into an array built
    /// from Enum.GetValues. A new member also needs an arm in Make, or its first request throws.
    /// </summary>
    LaneChange, Jump, Land, Slide,
    SpeedStart, MagnetStart, CarStart, PowerEnding, PowerOver,
    CrashWood, CrashMetal, CrashBus,
    /// <summary>
    /// Count is the countdown's beep and not the number of members, so it can't serve as a loop
    /// bound or an array size.
    /// </summary>
    Count, Go, NewRecord, EndCard, CrashSting, Pause,
    UiFocus, UiPress, UiBack, UiPopup,
}

/// <summary>
/// The game's effects, synthesised at 44.1 kHz the first time each is wanted: by the mixer on the
/// audio thread as it first plays one, or by <see cref="Warm"/> in the background; a frame never makes
/// one (a silent device knows a clip's length without its samples). Made once for the process: every
/// runtime plays the same samples and none changes them.
/// </summary>
public static class SoundBank
{
    /// <summary>
    /// Every time in seconds below is turned into frames with this rate, and the clips are labelled
    /// with it, so pitch and length agree.
    /// </summary>
    private const int Rate = AudioFormat.SampleRate;
    /// <summary>
    /// Must match the length of the scale in Gold: a larger value makes building the gold clips
    /// throw, a smaller one leaves the top notes unreachable.
    /// </summary>
    public const int GoldSteps = 8;
    /// <summary>
    /// These Lazy fields stand above the patches they draw with. That works because their functions
    /// run only on first use, when the static patches below have been set; building the clips
    /// eagerly here would find those patches null.
    /// </summary>
    private static readonly Lazy<AudioClip[]> EffectClips = new(MakeEffects);
    private static readonly Lazy<AudioClip[]> GoldClips = new(() => Enumerable.Range(0, GoldSteps).Select(Gold).ToArray());
    private static readonly Lazy<AudioClip>[] Sounds = Enum.GetValues<GameSound>().Select(s => new Lazy<AudioClip>(() => Make(s))).ToArray();

    /// <summary>0 power-up, 1 gold, 2 crash, 3 spare, 4 gold bonus (the chest).</summary>
    public static AudioClip[] Effects => EffectClips.Value;

    /// <summary>The gold chime a step up the scale for each coin of a quick series, from the first (0).</summary>
    public static AudioClip GoldStep(int step) => GoldClips.Value[Math.Clamp(step, 0, GoldSteps - 1)];

    /// <summary>
    /// A value outside the enum fails on the array index here and never reaches the default arm of
    /// Make.
    /// </summary>
    public static AudioClip Of(GameSound sound) => Sounds[(int)sound].Value;

    /// <summary>Makes every sound now, off the frame loop, so the first of each plays at once.</summary>
    public static void Warm()
    {
        // Reading Samples is what makes the drawing happen; taking the Lazy's value alone would
        // build just the clip objects.
        foreach (var c in Effects) _ = c.Samples;
        foreach (var c in GoldClips.Value) _ = c.Samples;
        foreach (var s in Sounds) _ = s.Value.Samples;
    }

    /// <summary>
    /// Sustain is 0, so even a long hold dies away with the 0.35 s decay; the hold matters only
    /// when it ends sooner and starts the release.
    /// </summary>
    private static readonly SynthPatch Bell = new()
    {
        Wave = Waveform.Sine, Wave2 = Waveform.Sine, Mix2 = 0.3f, Octave2 = 2, Detune2Cents = 4,
        Amp = new EnvelopeShape(0.001f, 0.35f, 0f, 0.2f), Gain = 0.6f, Cutoff = 12000f,
    };

    /// <summary>
    /// Also has sustain 0. Sounds that must last, such as the car's horn, replace Amp in a copy
    /// made with "with", which leaves this shared patch as it is.
    /// </summary>
    private static readonly SynthPatch Blip = new()
    {
        Wave = Waveform.Square, PulseWidth = 0.35f, Cutoff = 3200f, Resonance = 0.1f,
        Amp = new EnvelopeShape(0.002f, 0.12f, 0f, 0.05f), Gain = 0.5f,
    };

    /// <summary>
    /// Sustain is 0.7, so unlike Bell and Blip the tone lasts as long as the hold given to Note.
    /// </summary>
    private static readonly SynthPatch Brass = new()
    {
        Wave = Waveform.Saw, Mix2 = 0.5f, Detune2Cents = 9, Cutoff = 900f, FilterEnvHz = 3500f,
        FilterEnvelope = new EnvelopeShape(0.03f, 0.3f, 0.3f, 0.2f), Amp = new EnvelopeShape(0.015f, 0.3f, 0.7f, 0.2f), Gain = 0.4f,
    };

    /// <summary>
    /// Callers pick these by position, so the order is fixed. Entry 1 is the very clip that
    /// GoldStep(0) returns, and building it fills GoldClips, which never asks for Effects in
    /// return, so the two Lazy fields can't wait on each other.
    /// </summary>
    private static AudioClip[] MakeEffects() => new[]
    {
        Clip("guc", 0.45f, 0.55f, b => Note(b, new SynthPatch
        {
            Wave = Waveform.Saw, Cutoff = 700f, FilterEnvHz = 5000f, FilterEnvelope = new EnvelopeShape(0.3f, 0.1f, 0.5f, 0.1f),
            PitchDrop = -12f, PitchDropSeconds = 0.12f, Amp = new EnvelopeShape(0.01f, 0.35f, 0.2f, 0.08f), Gain = 0.4f,
        }, 81, 0f, 0.3f)),
        GoldStep(0),
        Clip("carpma", 0.6f, 0.7f, b => { Drum(b, DrumKind.Davul, 0f, 1f); Drum(b, DrumKind.Snare, 0f, 0.6f); Drum(b, DrumKind.Kick, 0.01f, 0.7f); }, ducks: true),
        Clip("bos", 0.15f, 0.3f, b => Note(b, Bell, 84, 0f, 0.05f)),
        Clip("altin-bonus", 0.8f, 0.6f, b =>
        {
            // The notes start 0.06 s apart, the fifth at 4 × 0.06 = 0.24 s, which is where the
            // second tambourine hit falls.
            int[] notes = { 84, 88, 91, 96, 100 };
            for (int i = 0; i < notes.Length; i++) Note(b, Bell, notes[i], i * 0.06f, 0.05f, 0.8f);
            Drum(b, DrumKind.Tambourine, 0f, 0.7f);
            Drum(b, DrumKind.Tambourine, 0.24f, 0.5f);
        }, ducks: true),
    };

    /// <summary>
    /// Takes step as a direct index, with no clamp: GoldClips passes 0 to GoldSteps - 1, and
    /// GoldStep clamps what callers ask for.
    /// </summary>
    private static AudioClip Gold(int step)
    {
        // Major pentatonic up from E6: a run of coins climbs a tune, not a siren.
        int[] scale = { 88, 90, 92, 95, 97, 100, 102, 104 };
        int n = scale[step];
        return Clip("altin", 0.22f, 0.45f, b =>
        {
            // A quieter grace note five semitones below leads into the main one 0.045 s later; for
            // step 0 that is 83, then 88.
            Note(b, Bell, n - 5, 0f, 0.03f, 0.7f);
            Note(b, Bell, n, 0.045f, 0.05f);
        });
    }

    /// <summary>
    /// Each arm gives a clip's length, its peak and what to draw. Draw rescales the whole buffer to
    /// the peak, so gains and velocities set only the balance between the voices of one clip; to
    /// make a sound louder, raise its peak.
    /// </summary>
    private static AudioClip Make(GameSound sound) => sound switch
    {
        GameSound.LaneChange => Clip("lane", 0.18f, 0.3f, b => Note(b, new SynthPatch
        {
            Wave = Waveform.Noise, Filter = FilterMode.BandPass, Cutoff = 900f, Resonance = 0.4f, FilterEnvHz = 3500f,
            FilterEnvelope = new EnvelopeShape(0.05f, 0.1f, 0f, 0.05f), Amp = new EnvelopeShape(0.015f, 0.12f, 0f, 0.04f), Gain = 0.7f,
        }, 60, 0f, 0.06f)),
        GameSound.Jump => Clip("jump", 0.22f, 0.32f, b => Note(b, Blip with { PitchDrop = -7f, PitchDropSeconds = 0.05f }, 72, 0f, 0.08f)),
        GameSound.Land => Clip("land", 0.18f, 0.35f, b => { Drum(b, DrumKind.Darbuka, 0f, 0.8f); Drum(b, DrumKind.ClosedHat, 0f, 0.3f); }),
        GameSound.Slide => Clip("slide", 0.38f, 0.3f, b => Note(b, new SynthPatch
        {
            Wave = Waveform.Noise, Cutoff = 3000f, FilterEnvHz = -2200f, FilterEnvelope = new EnvelopeShape(0.2f, 0.2f, 1f, 0.1f),
            Amp = new EnvelopeShape(0.02f, 0.3f, 0f, 0.05f), Gain = 0.7f,
        }, 60, 0f, 0.2f)),
        GameSound.SpeedStart => Clip("speed", 0.65f, 0.55f, b =>
        {
            Note(b, new SynthPatch
            {
                Wave = Waveform.Saw, Mix2 = 0.5f, Detune2Cents = 12, Cutoff = 800f, FilterEnvHz = 6000f,
                FilterEnvelope = new EnvelopeShape(0.35f, 0.2f, 0.3f, 0.1f), PitchDrop = -24f, PitchDropSeconds = 0.15f,
                Amp = new EnvelopeShape(0.01f, 0.5f, 0.1f, 0.1f), Gain = 0.35f,
            }, 76, 0f, 0.4f);
            Drum(b, DrumKind.OpenHat, 0.05f, 0.6f);
        }),
        GameSound.MagnetStart => Clip("magnet", 0.6f, 0.5f, b =>
        {
            var wobble = Blip with { VibratoCents = 70f, VibratoHz = 9f, VibratoDelay = 0f, Amp = new EnvelopeShape(0.01f, 0.4f, 0.3f, 0.1f) };
            Note(b, wobble, 76, 0f, 0.4f);
            // Starts 0.08 s late and holds 0.32 s, so both notes are released together at 0.4 s.
            Note(b, wobble, 83, 0.08f, 0.32f, 0.6f);
        }),
        GameSound.CarStart => Clip("car", 0.85f, 0.55f, b =>
        {
            Note(b, new SynthPatch
            {
                Wave = Waveform.Saw, Wave2 = Waveform.Square, Mix2 = 0.5f, Detune2Cents = 20, Cutoff = 500f, FilterEnvHz = 1200f,
                FilterEnvelope = new EnvelopeShape(0.25f, 0.2f, 0.4f, 0.1f), PitchDrop = -12f, PitchDropSeconds = 0.18f,
                Amp = new EnvelopeShape(0.02f, 0.4f, 0.5f, 0.1f), Gain = 0.45f,
            }, 45, 0f, 0.4f);
            // The horn takes over as the engine note's hold ends at 0.4 s: two notes four
            // semitones apart, sounded for 0.1 s, then again from 0.58 s. The sustain of 0.8 keeps
            // each blast level where Blip would fade.
            Note(b, Blip with { Amp = new EnvelopeShape(0.005f, 0.1f, 0.8f, 0.05f) }, 77, 0.4f, 0.1f, 0.7f);
            Note(b, Blip with { Amp = new EnvelopeShape(0.005f, 0.1f, 0.8f, 0.05f) }, 81, 0.4f, 0.1f, 0.7f);
            Note(b, Blip with { Amp = new EnvelopeShape(0.005f, 0.1f, 0.8f, 0.05f) }, 77, 0.58f, 0.12f, 0.7f);
            Note(b, Blip with { Amp = new EnvelopeShape(0.005f, 0.1f, 0.8f, 0.05f) }, 81, 0.58f, 0.12f, 0.7f);
        }),
        GameSound.PowerEnding => Clip("power-ending", 0.1f, 0.35f, b => { Drum(b, DrumKind.DarbukaRim, 0f, 0.8f); Note(b, Bell, 93, 0f, 0.02f, 0.5f); }),
        GameSound.PowerOver => Clip("power-over", 0.32f, 0.35f, b => { Note(b, Blip, 76, 0f, 0.06f); Note(b, Blip, 69, 0.1f, 0.1f); }),
        GameSound.CrashWood => Clip("crash-wood", 0.45f, 0.6f, b =>
        {
            Note(b, new SynthPatch
            {
                Wave = Waveform.Noise, Filter = FilterMode.BandPass, Cutoff = 850f, Resonance = 0.65f,
                Amp = new EnvelopeShape(0.001f, 0.12f, 0f, 0.05f), Gain = 1f,
            }, 60, 0f, 0.05f);
            Note(b, new SynthPatch { Wave = Waveform.Triangle, PitchDrop = 7f, PitchDropSeconds = 0.03f, Amp = new EnvelopeShape(0.001f, 0.2f, 0f, 0.05f), Gain = 0.5f }, 54, 0f, 0.05f);
            Drum(b, DrumKind.DarbukaRim, 0.03f, 0.7f);
        }, ducks: true),
        GameSound.CrashMetal => Clip("crash-metal", 0.95f, 0.6f, b =>
        {
            // Partials of a struck plate: far from harmonic, so it rings like metal.
            float[] ratios = { 1f, 2.41f, 3.9f, 5.33f };
            var ring = new SynthPatch { Wave = Waveform.Sine, Amp = new EnvelopeShape(0.001f, 0.8f, 0f, 0.1f), Gain = 0.35f, Cutoff = 12000f };
            // A frequency ratio r lies 12 × log2(r) semitones above the base, so 2.41 gives about
            // 68 + 15.2 = 83.2; the pitch is a float to allow such in-between values. Higher
            // partials are softer by 1 / r.
            foreach (float r in ratios) Note(b, ring, 68 + 12f * MathF.Log2(r), 0f, 0.05f, 1f / r);
            Drum(b, DrumKind.Snare, 0f, 0.6f);
        }, ducks: true),
        GameSound.CrashBus => Clip("crash-bus", 1.25f, 0.7f, b =>
        {
            Drum(b, DrumKind.Kick, 0f, 1f);
            Drum(b, DrumKind.Davul, 0f, 1f);
            Drum(b, DrumKind.Clap, 0.01f, 0.5f);
            var horn = Brass with { Cutoff = 600f, FilterEnvHz = 1500f, Gain = 0.35f };
            Note(b, horn, 65, 0.12f, 0.6f);
            Note(b, horn, 68, 0.12f, 0.6f);
        }, ducks: true),
        GameSound.Count => Clip("count", 0.2f, 0.4f, b => Note(b, Bell with { Amp = new EnvelopeShape(0.002f, 0.15f, 0f, 0.05f) }, 81, 0f, 0.08f)),
        GameSound.Go => Clip("go", 0.5f, 0.45f, b => { Note(b, Bell, 93, 0f, 0.2f); Note(b, Bell, 97, 0f, 0.2f, 0.7f); Note(b, Bell, 100, 0f, 0.2f, 0.6f); }),
        GameSound.NewRecord => Clip("record", 1.4f, 0.6f, b =>
        {
            int[] notes = { 72, 76, 79, 84 };
            // The first three notes hold 0.1 s of their 0.12 s spacing and so stay separate; the
            // fourth, at 0.36 s, is held, and the line below adds its harmony at the same moment.
            for (int i = 0; i < notes.Length; i++) Note(b, Brass, notes[i], i * 0.12f, i == 3 ? 0.6f : 0.1f);
            Note(b, Brass, 79, 0.36f, 0.6f, 0.6f);
            Drum(b, DrumKind.Tambourine, 0.36f, 0.8f);
            Drum(b, DrumKind.Davul, 0.36f, 0.6f);
        }, ducks: true),
        GameSound.EndCard => Clip("end-card", 2.1f, 0.5f, b =>
        {
            var pluck = new SynthPatch { Wave = Waveform.Triangle, Wave2 = Waveform.Sine, Mix2 = 0.4f, Octave2 = 1, Amp = new EnvelopeShape(0.002f, 0.6f, 0.2f, 0.4f), Gain = 0.3f };
            int[][] chords = { new[] { 65, 69, 72 }, new[] { 67, 71, 74 }, new[] { 60, 64, 67, 72 } };
            // Chords start at 0, 0.3 and 0.6 s: F major, G major, then C major held for a second.
            // The bell after the loop falls on that last chord.
            for (int c = 0; c < chords.Length; c++)
                foreach (int n in chords[c]) Note(b, pluck, n, c * 0.3f, c == 2 ? 1.0f : 0.25f, 0.8f);
            Note(b, Bell, 84, 0.6f, 0.2f, 0.6f);
        }),
        GameSound.CrashSting => Clip("sting", 1.6f, 0.6f, b =>
        {
            var stab = Brass with { FilterEnvHz = 2500f, FilterEnvelope = new EnvelopeShape(0.005f, 0.5f, 0f, 0.3f), Amp = new EnvelopeShape(0.005f, 0.9f, 0.2f, 0.4f) };
            // A B flat minor triad, with the sine on 34 two octaves under its root, 58.
            foreach (int n in new[] { 58, 61, 65 }) Note(b, stab, n, 0f, 0.7f, 0.8f);
            Note(b, new SynthPatch { Wave = Waveform.Sine, PitchDrop = 12f, PitchDropSeconds = 0.4f, Amp = new EnvelopeShape(0.01f, 1.2f, 0f, 0.3f), Gain = 0.5f }, 34, 0f, 1f);
            Drum(b, DrumKind.Davul, 0f, 1f);
        }),
        GameSound.Pause => Clip("pause", 0.45f, 0.3f, b => { Note(b, Bell, 81, 0f, 0.05f); Note(b, Bell, 76, 0.12f, 0.1f); }),
        GameSound.UiFocus => Clip("focus", 0.05f, 0.18f, b => Note(b, Bell with { Amp = new EnvelopeShape(0.001f, 0.03f, 0f, 0.01f) }, 88, 0f, 0.01f)),
        GameSound.UiPress => Clip("press", 0.09f, 0.28f, b => Note(b, Blip with { Amp = new EnvelopeShape(0.001f, 0.05f, 0f, 0.02f) }, 84, 0f, 0.02f)),
        GameSound.UiBack => Clip("back", 0.14f, 0.25f, b => Note(b, Blip with { PitchDrop = 5f, PitchDropSeconds = 0.03f }, 74, 0f, 0.04f)),
        GameSound.UiPopup => Clip("popup", 0.3f, 0.3f, b => { Note(b, Bell, 76, 0f, 0.04f); Note(b, Bell, 81, 0.07f, 0.08f); }),
        _ => throw new ArgumentOutOfRangeException(nameof(sound)),
    };

    /// <summary>Renders into a buffer of <paramref name="seconds"/>, brought to <paramref name="peak"/>, its end faded.</summary>
    private static AudioClip Clip(string name, float seconds, float peak, Action<float[]> draw, bool ducks = false)
        => new(name, () => Draw(seconds, peak, draw), Rate, Frames(seconds)) { DucksMusic = ducks };

    /// <summary>
    /// Serves both the length a clip announces and the buffer Draw allocates, so the two always
    /// agree. A fraction of a frame is dropped.
    /// </summary>
    private static int Frames(float seconds) => (int)(seconds * Rate);

    /// <summary>
    /// Needs the finished mix, since the loudest sample decides the gain for all of them.
    /// </summary>
    private static float[] Draw(float seconds, float peak, Action<float[]> draw)
    {
        var b = new float[Frames(seconds)];
        draw(b);
        float max = 0f;
        foreach (float s in b) max = MathF.Max(max, MathF.Abs(s));
        // A silent buffer has no peak to scale to; gain 0 avoids dividing by zero.
        float gain = max > 0f ? peak / max : 0f;
        // 44100 / 200 gives 220 frames, about 5 ms, or the whole buffer if it is shorter.
        int fade = Math.Min(b.Length, Rate / 200);
        for (int i = 0; i < b.Length; i++)
        {
            int left = b.Length - 1 - i;
            // The last sample has left = 0 and becomes exactly 0, so the clip ends without a
            // click. Gain comes first in the product to keep it in floats; left / fade on its own
            // would be an integer division giving 0.
            b[i] *= left < fade ? gain * left / fade : gain;
        }
        return b;
    }

    /// <summary>
    /// Times are in seconds and midi may be fractional. Chords are drawn as several calls over the
    /// same stretch of buffer, so they count on Render adding to what is there.
    /// </summary>
    private static void Note(float[] b, SynthPatch patch, float midi, float at, float hold, float velocity = 1f)
    {
        int start = (int)(at * Rate);
        // A note starting past the end is dropped, since AsSpan would throw on such a start; one
        // that runs over the end is cut by the span.
        if (start >= b.Length) return;
        var voice = new SynthVoice();
        voice.Start(patch, midi, velocity, (int)(hold * Rate), 1);
        voice.Render(patch, b.AsSpan(start));
    }

    /// <summary>
    /// Has no hold, unlike Note: a hit sounds until it dies away or the buffer ends.
    /// </summary>
    private static void Drum(float[] b, DrumKind kind, float at, float velocity)
    {
        int start = (int)(at * Rate);
        if (start >= b.Length) return;
        var voice = new DrumVoice();
        voice.Start(kind, velocity, 12345u);
        voice.Render(b.AsSpan(start));
    }
}
