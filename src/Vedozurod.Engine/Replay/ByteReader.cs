namespace Vedozurod.Engine;

/// <summary>
/// Reads what <see cref="ByteWriter"/> wrote. The first problem is kept in <see cref="Error"/> and
/// every later read returns 0, so a caller checks once after a group of reads.
/// </summary>
internal sealed class ByteReader(byte[] data)
{
    private int _at;

    public string? Error { get; private set; }
    public bool Ok => Error == null;
    public bool AtEnd => _at == data.Length;

    public int Byte()
    {
        if (!Ok) return 0;
        if (_at >= data.Length) { Error = "kayıt erken bitiyor"; return 0; }
        return data[_at++];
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

    public byte[] Bytes(int n)
    {
        if (!Ok) return [];
        if (data.Length - _at < n) { Error = "kayıt erken bitiyor"; return []; }
        var b = data.AsSpan(_at, n).ToArray();
        _at += n;
        return b;
    }
}
