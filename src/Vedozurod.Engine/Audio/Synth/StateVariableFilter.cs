using System.Runtime.CompilerServices;

namespace Vedozurod.Engine;

public enum FilterMode : byte { LowPass, BandPass, HighPass }

/// <summary>
/// A resonant two-pole state-variable filter (trapezoidal form): stable when its cutoff moves fast,
/// and its resonance never runs away. Set the cutoff at control rate, process per sample.
/// </summary>
public struct StateVariableFilter
{
    private float _ic1, _ic2, _a1, _a2, _a3, _k;
    // What the coefficients were made for: a voice sets its filter every control block, mostly to the same.
    private float _setCutoff, _setResonance, _setRate;

    /// <summary><paramref name="resonance"/> 0 (none) to 1 (a ringing peak short of oscillation).</summary>
    public void Set(float cutoffHz, float resonance, float sampleRate = AudioFormat.SampleRate)
    {
        if (cutoffHz == _setCutoff && resonance == _setResonance && sampleRate == _setRate) return;
        _setCutoff = cutoffHz;
        _setResonance = resonance;
        _setRate = sampleRate;
        float fc = Math.Clamp(cutoffHz, 20f, sampleRate * 0.45f);
        float g = MathF.Tan(MathF.PI * fc / sampleRate);
        _k = 2f - 1.96f * Math.Clamp(resonance, 0f, 1f);
        _a1 = 1f / (1f + g * (g + _k));
        _a2 = g * _a1;
        _a3 = g * _a2;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Process(float v0, FilterMode mode)
    {
        float v3 = v0 - _ic2;
        float v1 = _a1 * _ic1 + _a2 * v3;
        float v2 = _ic2 + _a2 * _ic1 + _a3 * v3;
        _ic1 = 2f * v1 - _ic1;
        _ic2 = 2f * v2 - _ic2;
        return mode switch
        {
            FilterMode.LowPass => v2,
            FilterMode.BandPass => v1,
            _ => v0 - _k * v1 - v2,
        };
    }

    public void Reset() => _ic1 = _ic2 = 0f;
}
