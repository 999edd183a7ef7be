/*
 * Turns stereo sound into 21 numbers that can be compared: 12 for pitch classes, then 9 for octave
 * bands. Features cuts the sound into blocks, runs Fft on each and adds up the results, then
 * scales the two groups to unit length separately. Because of that scaling, the distance methods
 * get a cosine from a plain Dot over their own group's range.
 */
namespace Vedozurod.Game.Tests;

/// <summary>A sound's fingerprint for telling themes apart: its chroma (12 pitch classes) and its energy in octave bands.</summary>
internal static class Spectrum
{
    /// <summary>
    /// Must be a power of two for Fft. At 44100 Hz a block lasts about 93 ms and neighbouring bins
    /// lie about 10.8 Hz apart.
    /// </summary>
    private const int Size = 4096;

    public static double[] Features(float[] stereo)
    {
        var chroma = new double[12];
        var bands = new double[9];
        var re = new double[Size];
        var im = new double[Size];
        // The array holds left and right in turn, so a block takes Size * 2 values. A shorter
        // remainder is dropped, and sound under one block gives all zeros, which puts it at
        // distance 1 from anything.
        for (long start = 0; start + Size * 2 <= stereo.Length; start += Size * 2)
        {
            for (int i = 0; i < Size; i++)
            {
                // A Hann window fades the block in and out, so its cut edges do not smear energy
                // over neighbouring bins.
                double window = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / Size);
                re[i] = (stereo[start + 2 * i] + stereo[start + 2 * i + 1]) * 0.5 * window;
                im[i] = 0;
            }
            Fft(re, im);
            // Starts at bin 2, about 21.5 Hz, to leave out any constant offset, and stops below
            // half the size because the upper half mirrors the lower for real input.
            for (int k = 2; k < Size / 2; k++)
            {
                double hz = k * 44100.0 / Size, power = re[k] * re[k] + im[k] * im[k];
                // Bands are octaves counted from 40 Hz, with the ends clamped: 440 Hz gives
                // log2(11) = 3.46, so band 3, and 21.5 Hz comes out negative and lands in band 0.
                int band = (int)Math.Clamp(Math.Log2(hz / 40), 0, bands.Length - 1);
                bands[band] += power;
                if (hz < 65 || hz > 2100) continue;
                double midi = 69 + 12 * Math.Log2(hz / 440);
                // The pitch class is the MIDI note modulo 12, so 440 Hz is note 69 and class 9.
                // Adding 12 before the second modulo keeps the index from going negative. The
                // square root adds amplitude, so loud partials dominate less than they would by
                // power.
                chroma[((int)Math.Round(midi) % 12 + 12) % 12] += Math.Sqrt(power);
            }
        }
        Normalise(chroma);
        // The logarithm is taken after all blocks are summed and before scaling, so one strong
        // band does not drown the rest.
        for (int b = 0; b < bands.Length; b++) bands[b] = Math.Log10(1 + bands[b]);
        Normalise(bands);
        return chroma.Concat(bands).ToArray();
    }

    /// <summary>1 minus the cosine of the two chromas: 0 for the same pitch classes in the same proportions.</summary>
    public static double ChromaDistance(double[] a, double[] b) => 1 - Dot(a, b, 0, 12);

    /// <summary>1 minus the cosine of the two octave-band spreads.</summary>
    public static double BandDistance(double[] a, double[] b) => 1 - Dot(a, b, 12, a.Length);

    private static double Dot(double[] a, double[] b, int from, int to)
    {
        double dot = 0;
        for (int i = from; i < to; i++) dot += a[i] * b[i];
        return dot;
    }

    private static void Normalise(double[] v)
    {
        double n = Math.Sqrt(v.Sum(x => x * x));
        // A silent input has length 0 and is left as zeros, which avoids dividing by zero.
        if (n > 0) for (int i = 0; i < v.Length; i++) v[i] /= n;
    }

    private static void Fft(double[] re, double[] im)
    {
        int n = re.Length;
        // Puts the values in bit-reversed order, with j counting as the mirror of i: for n = 8, i
        // = 1, 2, 3 gives j = 4, 2, 6. The i < j test swaps a pair once, not back again.
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) { (re[i], re[j]) = (re[j], re[i]); (im[i], im[j]) = (im[j], im[i]); }
        }
        // Merges transforms of half the length into longer ones, doubling until the whole array is
        // one. This works in place and needs a length that is a power of two.
        for (int len = 2; len <= n; len <<= 1)
        {
            double angle = -2 * Math.PI / len;
            for (int i = 0; i < n; i += len)
                for (int k = 0; k < len / 2; k++)
                {
                    double wr = Math.Cos(angle * k), wi = Math.Sin(angle * k);
                    double xr = re[i + k + len / 2] * wr - im[i + k + len / 2] * wi;
                    double xi = re[i + k + len / 2] * wi + im[i + k + len / 2] * wr;
                    // The upper half is written first because it still needs the old lower value,
                    // which the last two lines then overwrite.
                    re[i + k + len / 2] = re[i + k] - xr;
                    im[i + k + len / 2] = im[i + k] - xi;
                    re[i + k] += xr;
                    im[i + k] += xi;
                }
        }
    }
}
