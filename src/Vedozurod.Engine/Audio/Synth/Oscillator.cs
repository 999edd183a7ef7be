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
    public float Next(Waveform wave, float increment, float pulseWidth, ref uint noise)
    {
        float t = Phase;
        Phase += increment;
        if (Phase >= 1f) Phase -= 1f;
        switch (wave)
        {
            case Waveform.Sine:
                return MathF.Sin(t * MathF.Tau);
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
    private static float Square(float t, float dt, float pw)
    {
        float v = (t < pw ? 1f : -1f) + 1f - 2f * pw;
        v += Blep(t, dt);
        float t2 = t + 1f - pw;
        if (t2 >= 1f) t2 -= 1f;
        return v - Blep(t2, dt);
    }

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

/// <summary>White noise from a 32-bit xorshift: deterministic, no allocation, one state per voice.</summary>
public static class NoiseSource
{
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
