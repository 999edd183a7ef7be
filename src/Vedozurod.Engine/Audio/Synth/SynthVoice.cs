namespace Vedozurod.Engine;

/// <summary>
/// One sounding note of a <see cref="SynthPatch"/>. The filter, vibrato and pitch drop move at
/// control rate (every <see cref="ControlBlock"/> samples); oscillators and the amplitude envelope
/// per sample, so nothing steps audibly.
/// </summary>
public struct SynthVoice
{
    public const int ControlBlock = 16;
    private const float ControlRate = AudioFormat.SampleRate / (float)ControlBlock;

    public bool Active;
    public int Note;
    public long Started;
    private float _velocity, _hz, _age;
    private int _releaseIn, _blockLeft;
    private Oscillator _osc1, _osc2;
    private Envelope _amp, _filterEnv;
    private StateVariableFilter _filter;
    private float _inc1, _inc2, _ratio2;
    private uint _noise;

    /// <summary>Starts a note held for <paramref name="holdSamples"/> before it is released (negative: until <see cref="Release"/>).</summary>
    public void Start(SynthPatch patch, float midiNote, float velocity, int holdSamples, long now)
    {
        bool retrigger = Active;
        Active = true;
        Note = (int)MathF.Round(midiNote);
        Started = now;
        _velocity = velocity;
        _hz = SynthPatch.NoteHz(midiNote);
        _age = 0f;
        _releaseIn = holdSamples;
        _blockLeft = 0;
        _ratio2 = MathF.Pow(2f, patch.Octave2 + patch.Detune2Cents / 1200f);
        if (!retrigger)
        {
            _osc1.Reset(0f);
            _osc2.Reset(0.37f);
            _filter.Reset();
            _amp.Level = 0f;
        }
        _noise = (uint)(now * 2654435761L) | 1u;
        _amp.Start(patch.Amp, AudioFormat.SampleRate);
        _filterEnv.Level = 0f;
        _filterEnv.Start(patch.FilterEnvelope, ControlRate);
    }

    public void Release()
    {
        _releaseIn = -1;
        _amp.Release();
        _filterEnv.Release();
    }

    /// <summary>Adds this voice to <paramref name="mono"/>.</summary>
    public void Render(SynthPatch patch, Span<float> mono)
    {
        float gain = _velocity * patch.Gain;
        var wave = patch.Wave;
        var wave2 = patch.Wave2;
        var mode = patch.Filter;
        float pulseWidth = patch.PulseWidth, mix2 = patch.Mix2, noiseMix = patch.NoiseMix;
        // The per-sample state in locals, written back as control blocks begin and at the end: the
        // loop then runs in registers. The arithmetic is the same, sample for sample.
        var osc1 = _osc1;
        var osc2 = _osc2;
        var amp = _amp;
        var filter = _filter;
        uint noise = _noise;
        int releaseIn = _releaseIn;
        int blockLeft = _blockLeft;
        float inc1 = _inc1, inc2 = _inc2;
        for (int i = 0; i < mono.Length; i++)
        {
            if (blockLeft == 0)
            {
                _filter = filter;
                Control(patch);
                filter = _filter;
                blockLeft = _blockLeft;
                inc1 = _inc1;
                inc2 = _inc2;
            }
            blockLeft--;
            if (releaseIn >= 0 && --releaseIn < 0) { amp.Release(); _filterEnv.Release(); }
            float s = osc1.Next(wave, inc1, pulseWidth, ref noise);
            if (mix2 > 0f) s += (osc2.Next(wave2, inc2, pulseWidth, ref noise) - s) * mix2;
            if (noiseMix > 0f) s += NoiseSource.Next(ref noise) * noiseMix;
            s = filter.Process(s, mode);
            mono[i] += s * amp.Next() * gain;
            if (amp.IsIdle) { Active = false; break; }
        }
        _osc1 = osc1;
        _osc2 = osc2;
        _amp = amp;
        _filter = filter;
        _noise = noise;
        _releaseIn = releaseIn;
        _blockLeft = blockLeft;
    }

    private void Control(SynthPatch patch)
    {
        _blockLeft = ControlBlock;
        float seconds = _age;
        _age += ControlBlock / (float)AudioFormat.SampleRate;
        float cents = 0f;
        if (patch.VibratoCents > 0f && seconds > patch.VibratoDelay)
        {
            float depth = MathF.Min(1f, (seconds - patch.VibratoDelay) * 3f) * patch.VibratoCents;
            cents += depth * MathF.Sin(MathF.Tau * patch.VibratoHz * seconds);
        }
        if (patch.PitchDrop != 0f) cents += 100f * patch.PitchDrop * MathF.Exp(-seconds / patch.PitchDropSeconds);
        float hz = cents == 0f ? _hz : _hz * MathF.Pow(2f, cents / 1200f);
        _inc1 = MathF.Min(hz / AudioFormat.SampleRate, 0.45f);
        _inc2 = MathF.Min(hz * _ratio2 / AudioFormat.SampleRate, 0.45f);
        float env = _filterEnv.Next();
        float cutoff = patch.Cutoff * (1f + patch.KeyTrack * (_hz / 261.6f - 1f)) + patch.FilterEnvHz * env;
        _filter.Set(cutoff, patch.Resonance);
    }
}
