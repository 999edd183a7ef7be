namespace Vedozurod.Engine;

/// <summary>
/// Reads what <see cref="ByteWriter"/> wrote, from an array or from a stream through a small buffer
/// (then at most <c>limit</c> bytes, with their CRC-32 kept as they pass). The first problem is kept in
/// <see cref="Error"/> and every later read returns 0, so a caller checks once after a group of reads.
/// </summary>
internal sealed class ByteReader
{
    private readonly byte[] _data;
    private readonly Stream? _source;
    private readonly long _limit;
    private int _at, _end;
    private long _taken;
    private uint _crc = Crc32.Start;
    private bool _drained;

    public ByteReader(byte[] data)
    {
        _data = data;
        _end = data.Length;
    }

    public ByteReader(Stream source, long limit, int bufferBytes = 4096)
    {
        _data = new byte[bufferBytes];
        _source = source;
        _limit = limit;
    }

    public string? Error { get; private set; }
    public bool Ok => Error == null;
    public bool AtEnd => _at == _end && !Refill();
    /// <summary>Bytes taken from the stream so far.</summary>
    public long Taken => _taken;
    /// <summary>CRC-32 of every byte taken from the stream.</summary>
    public uint Crc => Crc32.Finish(_crc);

    public int Byte()
    {
        if (!Ok) return 0;
        if (_at >= _end && !Refill()) { Error = "kayıt erken bitiyor"; return 0; }
        return _data[_at++];
    }

    // More bytes from the stream; false at its end. Reading on past the limit is an error, not a bigger buffer.
    private bool Refill()
    {
        if (_source == null || _drained || !Ok) return false;
        int n = _source.Read(_data, 0, _data.Length);
        if (n == 0) { _drained = true; return false; }
        _taken += n;
        if (_taken > _limit) { Error = "kayıt gövdesinin boyu tutmuyor"; _drained = true; return false; }
        _crc = Crc32.Append(_crc, _data.AsSpan(0, n));
        _at = 0;
        _end = n;
        return true;
    }

    public ulong Unsigned()
    {
        ulong v = 0;
        for (int shift = 0; shift < 64; shift += 7)
        {
            int b = Byte();
            if (!Ok) return 0;
            v |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return v;
        }
        Error = "kayıtta çok uzun bir sayı var";
        return 0;
    }

    public int Int()
    {
        ulong z = Unsigned();
        long v = (long)(z >> 1) ^ -(long)(z & 1);
        if (v < int.MinValue || v > int.MaxValue) { Error ??= "kayıtta sınır dışı bir sayı var"; return 0; }
        return (int)v;
    }

    /// <summary>A non-negative count no larger than <paramref name="max"/>.</summary>
    public int Count(int max)
    {
        ulong v = Unsigned();
        if (v > (ulong)max) { Error ??= $"kayıtta sınır dışı bir değer var ({v} > {max})"; return 0; }
        return (int)v;
    }

    public void Fail(string error) => Error ??= error;

    public uint Fixed() => (uint)(Byte() | Byte() << 8 | Byte() << 16 | Byte() << 24);
}
