namespace Vedozurod.Engine;

/// <summary>
/// How a synthesised instrument sounds: two oscillators and noise, a resonant filter with its own
/// envelope, an amplitude envelope, vibrato and a pitch drop at the start. A patch is set up once
/// and only read while playing.
/// </summary>
public sealed record SynthPatch
{
    public Waveform Wave { get; init; } = Waveform.Saw;
    public Waveform Wave2 { get; init; } = Waveform.Saw;
    /// <summary>Share of the second oscillator, 0..1.</summary>
    public float Mix2 { get; init; }
    public float Detune2Cents { get; init; }
    public int Octave2 { get; init; }
    public float PulseWidth { get; init; } = 0.5f;
    public float NoiseMix { get; init; }

    public FilterMode Filter { get; init; } = FilterMode.LowPass;
    public float Cutoff { get; init; } = 4000f;
    public float Resonance { get; init; } = 0.1f;
    /// <summary>Hertz the filter envelope adds at its peak.</summary>
    public float FilterEnvHz { get; init; }
    /// <summary>0: the cutoff stays put; 1: it follows the note's pitch.</summary>
    public float KeyTrack { get; init; }
    public EnvelopeShape FilterEnvelope { get; init; } = new(0.001f, 0.2f, 0f, 0.2f);
    public EnvelopeShape Amp { get; init; } = new(0.005f, 0.3f, 0.7f, 0.2f);

    public float VibratoHz { get; init; } = 5.5f;
    public float VibratoCents { get; init; }
    public float VibratoDelay { get; init; } = 0.25f;
    /// <summary>Semitones the pitch starts above (or below, negative) the note and falls from.</summary>
    public float PitchDrop { get; init; }
    public float PitchDropSeconds { get; init; } = 0.05f;

    public float Gain { get; init; } = 0.25f;
    /// <summary>-1 left .. 1 right.</summary>
    public float Pan { get; init; }
    /// <summary>Share sent to the delay and reverb.</summary>
    public float Send { get; init; } = 0.1f;
    /// <summary>Voices the instrument may sound at once; a new note takes the oldest beyond that.</summary>
    public int Polyphony { get; init; } = 4;

    public static float NoteHz(float midiNote) => 440f * MathF.Pow(2f, (midiNote - 69f) / 12f);
}
