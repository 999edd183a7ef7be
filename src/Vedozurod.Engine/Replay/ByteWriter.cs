/*
 * Bytes, varints and words all pass through Byte, the one place where the buffer grows, and
 * ToArray copies out only the filled part.
 */
namespace Vedozurod.Engine;

/// <summary>Little-endian varints and fixed words into a growing buffer.</summary>
internal sealed class ByteWriter
{
    private byte[] _buffer = new byte[4096];
    private int _length;

    public void Byte(byte b)
    {
        if (_length == _buffer.Length) Array.Resize(ref _buffer, _buffer.Length * 2);
        _buffer[_length++] = b;
    }

    /// <summary>
    /// Low seven bits go first, with 0x80 set while more follow: 300 becomes AC 02, and 0 still
    /// takes one byte.
    /// </summary>
    public void Unsigned(ulong v)
    {
        while (v >= 0x80) { Byte((byte)(v | 0x80)); v >>= 7; }
        Byte((byte)v);
    }

    /// <summary>Zigzag, so small negatives stay short.</summary>
    public void Signed(long v) => Unsigned((ulong)((v << 1) ^ (v >> 63)));

    public void Fixed(uint v)
    {
        Byte((byte)v); Byte((byte)(v >> 8)); Byte((byte)(v >> 16)); Byte((byte)(v >> 24));
    }

    public void Bytes(ReadOnlySpan<byte> bytes)
    {
        foreach (var b in bytes) Byte(b);
    }

    public byte[] ToArray() => _buffer.AsSpan(0, _length).ToArray();
}
