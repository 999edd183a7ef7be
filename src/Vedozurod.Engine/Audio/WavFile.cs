namespace Vedozurod.Engine;

/// <summary>Writes 16-bit PCM WAV files, for checking what the mixer makes with ordinary audio tools.</summary>
public sealed class WavFile : IDisposable
{
    private readonly Stream _out;
    private readonly int _channels;
    private long _frames;
    private readonly byte[] _buffer = new byte[8192];

    public WavFile(string path, int channels = AudioFormat.Channels, int sampleRate = AudioFormat.SampleRate)
    {
        _out = File.Create(path);
        _channels = channels;
        SampleRate = sampleRate;
        _out.Write(new byte[44]);
    }

    public int SampleRate { get; }

    /// <summary>Appends samples (interleaved when stereo), rounded to 16 bits.</summary>
    public void Write(ReadOnlySpan<float> samples)
    {
        int at = 0;
        foreach (float s in samples)
        {
            short v = (short)Math.Clamp((int)MathF.Round(s * 32767f), -32768, 32767);
            _buffer[at++] = (byte)v;
            _buffer[at++] = (byte)(v >> 8);
            if (at == _buffer.Length) { _out.Write(_buffer, 0, at); at = 0; }
        }
        _out.Write(_buffer, 0, at);
        _frames += samples.Length / _channels;
    }

    public void Dispose()
    {
        long data = _frames * _channels * 2;
        _out.Position = 0;
        using (var w = new BinaryWriter(_out, System.Text.Encoding.ASCII, leaveOpen: true))
        {
            w.Write("RIFF"u8);
            w.Write((uint)(36 + data));
            w.Write("WAVE"u8);
            w.Write("fmt "u8);
            w.Write(16u);
            w.Write((ushort)1);
            w.Write((ushort)_channels);
            w.Write((uint)SampleRate);
            w.Write((uint)(SampleRate * _channels * 2));
            w.Write((ushort)(_channels * 2));
            w.Write((ushort)16);
            w.Write("data"u8);
            w.Write((uint)data);
        }
        _out.Dispose();
    }
}
