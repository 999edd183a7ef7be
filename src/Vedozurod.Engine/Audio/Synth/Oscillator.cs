using System.Runtime.CompilerServices;

namespace Vedozurod.Engine;

public enum Waveform : byte { Sine, Triangle, Saw, Square, Noise }

/// <summary>
/// One oscillator. Saw and square are band-limited with polynomial steps at their edges, and the
/// triangle is the integral of that square, so high notes do not fold back into a buzz.
/// </summary>
public struct Oscillator
{
    public float Phase;
    private float _integral;

    /// <summary>Starts at <paramref name="phase"/> (0..1), the triangle's integral where the triangle is there.</summary>
    public void Reset(float phase)
    {
        Phase = phase;
        _integral = phase < 0.5f ? -1f + 4f * phase : 3f - 4f * phase;
    }

    /// <summary>The next sample; <paramref name="increment"/> is the frequency over the sample rate.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Next(Waveform wave, float increment, float pulseWidth, ref uint noise)
    {
        float t = Phase;
        Phase += increment;
        if (Phase >= 1f) Phase -= 1f;
        switch (wave)
        {
            case Waveform.Sine:
                return Sine.Turns(t);
            case Waveform.Saw:
                return 2f * t - 1f - Blep(t, increment);
            case Waveform.Square:
                return Square(t, increment, pulseWidth);
            case Waveform.Triangle:
                // A leaky integral of the square keeps no offset for long.
                _integral = 0.999f * _integral + 4f * increment * Square(t, increment, 0.5f);
                return _integral;
            default:
                return NoiseSource.Next(ref noise);
        }
    }

    // Less or more than half high has an offset of 2pw - 1; it is taken out.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Square(float t, float dt, float pw)
    {
        float v = (t < pw ? 1f : -1f) + 1f - 2f * pw;
        v += Blep(t, dt);
        float t2 = t + 1f - pw;
        if (t2 >= 1f) t2 -= 1f;
        return v - Blep(t2, dt);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Blep(float t, float dt)
    {
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1f;
        }
        if (t > 1f - dt)
        {
            t = (t - 1f) / dt;
            return t * t + t + t + 1f;
        }
        return 0f;
    }
}

/// <summary>
/// Sine of a phase in turns (1 = a whole cycle) without a library call: folded into a quarter turn
/// and summed as a polynomial, within 2e-7 of the exact sine, which is finer than the phase a float
/// holds. The drums and sine oscillators take one or two a sample each.
/// </summary>
public static class Sine
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Turns(float phase)
    {
        float x = phase - MathF.Round(phase); // -0.5 .. 0.5
        if (x > 0.25f) x = 0.5f - x;
        else if (x < -0.25f) x = -0.5f - x;
        float y = x * MathF.Tau, y2 = y * y;
        // The series to y^11: its first term left out is under 6e-8 across a quarter turn.
        return y * (1f + y2 * (-1f / 6f + y2 * (1f / 120f + y2 * (-1f / 5040f + y2 * (1f / 362880f + y2 * (-1f / 39916800f))))));
    }
}

/// <summary>White noise from a 32-bit xorshift: deterministic, no allocation, one state per voice.</summary>
public static class NoiseSource
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Next(ref uint state)
    {
        uint x = state == 0 ? 0x9E3779B9u : state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        state = x;
        return (int)x * (1f / 2147483648f);
    }
}
