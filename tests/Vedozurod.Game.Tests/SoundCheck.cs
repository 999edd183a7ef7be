using System.Diagnostics;
using System.Globalization;
using Vedozurod.Engine;
using Vedozurod.Game;

namespace Vedozurod.Game.Tests;

/// <summary>What sox says of a WAV file: peak and RMS in dBFS, DC offset, flat factor, length.</summary>
internal readonly record struct SoxStats(double PeakDb, double RmsDb, double DcOffset, double FlatFactor, double Seconds);

/// <summary>
/// Renders sound offline through the mixer the desktop plays through (the music stream, clips, the
/// master limiter) to WAV files, and reads them back with sox.
/// </summary>
internal static class SoundCheck
{
    public const int Block = 1024;

    public static string Folder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "vedozurod-sound", Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(dir);
        return dir;
    }

    public static SoxStats Stats(string wav)
    {
        var start = new ProcessStartInfo("sox", $"\"{wav}\" -n stats") { RedirectStandardError = true, RedirectStandardOutput = true };
        Process process;
        try { process = Process.Start(start)!; }
        catch (System.ComponentModel.Win32Exception)
        {
            throw new InvalidOperationException("sox is missing: tools/setup-machine installs it");
        }
        string text = process.StandardError.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"sox failed on {wav}: {text}");
        double Field(string name)
        {
            var line = text.Split('\n').First(l => l.StartsWith(name, StringComparison.Ordinal));
            var first = line[name.Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries)[0];
            return first == "-inf" ? double.NegativeInfinity : double.Parse(first, CultureInfo.InvariantCulture);
        }
        return new SoxStats(Field("Pk lev dB"), Field("RMS lev dB"), Field("DC offset"), Field("Flat factor"), Field("Length s"));
    }

    /// <summary>
    /// Plays <paramref name="theme"/> through a mixer for <paramref name="seconds"/>, writes it to a WAV
    /// file and hands each block to <paramref name="onBlock"/>; segment starts go to <paramref name="seams"/>.
    /// </summary>
    public static string RenderTheme(MusicTheme theme, double seconds, List<(string Segment, long Frame)> seams, Action<float[]>? onBlock = null, string? path = null, int seed = 1)
    {
        ThemeLibrary.Score(theme); // read before the first block, so the render starts at frame 0
        var device = new MixingAudioDevice();
        var player = new MusicPlayer(seed) { SegmentStarted = (_, name, frame) => seams.Add((name, frame)) };
        device.Play(new AudioClip("muzik", player), 1f, loop: true);
        player.Play(theme);
        path ??= Path.Combine(Folder(), $"{theme}.wav");
        var block = new float[Block * 2];
        using (var wav = new WavFile(path))
        {
            long frames = (long)(seconds * AudioFormat.SampleRate);
            for (long done = 0; done < frames; done += Block)
            {
                device.Render(block);
                wav.Write(block);
                onBlock?.Invoke(block);
            }
        }
        return path;
    }

    /// <summary>The largest step between neighbouring samples (either channel) within a few ms of each frame given.</summary>
    public static float JumpNear(float[] stereo, IEnumerable<long> frames, int reach = 220)
    {
        float worst = 0f;
        foreach (long f in frames)
        {
            // The master limiter delays everything by its lookahead.
            long at = f + Limiter.Lookahead - 1;
            for (long i = Math.Max(1, at - reach); i < Math.Min(stereo.Length / 2, at + reach); i++)
                for (int c = 0; c < 2; c++)
                    worst = MathF.Max(worst, MathF.Abs(stereo[2 * i + c] - stereo[2 * (i - 1) + c]));
        }
        return worst;
    }
}
