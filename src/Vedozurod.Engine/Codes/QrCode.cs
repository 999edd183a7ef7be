using System.Text;

namespace Vedozurod.Engine;

/// <summary>How much of a QR code may be lost and still read: about 7, 15, 25 and 30 per cent.</summary>
public enum QrErrorCorrection { Low, Medium, Quartile, High }

/// <summary>
/// A QR code (model 2) of a text, in byte mode: the smallest of the 40 versions that holds the text's
/// UTF-8 bytes at the asked error correction, with the mask of the lowest penalty. A text that is not
/// plain ASCII carries the UTF-8 designator, so phones do not guess its letters. Modules are addressed
/// x to the right and y down from the top-left; the four light modules of the quiet zone around the
/// symbol are the drawer's to add, and every address outside the symbol reads as light.
/// </summary>
public sealed class QrCode
{
    /// <summary>Light modules a reader needs on each side of the symbol.</summary>
    public const int QuietZone = 4;
    public const int MaxVersion = 40;

    private readonly bool[] _dark;

    private QrCode(int version, QrErrorCorrection level, int mask, bool[] dark)
    {
        Version = version;
        Size = SizeOf(version);
        ErrorCorrection = level;
        Mask = mask;
        _dark = dark;
    }

    public int Version { get; }
    /// <summary>Modules along each side, 21 to 177.</summary>
    public int Size { get; }
    public QrErrorCorrection ErrorCorrection { get; }
    /// <summary>The data mask chosen, 0 to 7.</summary>
    public int Mask { get; }

    public bool this[int x, int y] => (uint)x < (uint)Size && (uint)y < (uint)Size && _dark[y * Size + x];

    public static int SizeOf(int version) => 17 + 4 * version;

    /// <summary>The code of <paramref name="text"/>, or null when it is longer than the largest version holds.</summary>
    public static QrCode? Encode(string text, QrErrorCorrection level = QrErrorCorrection.Medium)
        => Encode(text, level, forcedMask: -1);

    /// <param name="forcedMask">0 to 7 to use that mask; otherwise the one of the lowest penalty.</param>
    internal static QrCode? Encode(string text, QrErrorCorrection level, int forcedMask)
    {
        var bytes = Encoding.UTF8.GetBytes(text ?? "");
        bool designator = HasHighBytes(bytes);
        int version = SmallestVersion(bytes.Length, designator, level);
        if (version == 0) return null;

        var data = DataCodewords(bytes, designator, version, level);
        var all = QrBlocks.Interleave(data, version, level);
        var symbol = new QrSymbol(version);
        symbol.DrawFunctionPatterns();
        symbol.PlaceCodewords(all);

        int mask = forcedMask is >= 0 and < 8 ? forcedMask : LowestPenaltyMask(symbol, level);
        symbol.ApplyMask(mask);
        symbol.DrawFormat(level, mask);
        return new QrCode(version, level, mask, symbol.Dark);
    }

    /// <summary>How many data codewords a version holds at a level (the rest of its codewords correct errors).</summary>
    public static int DataCapacity(int version, QrErrorCorrection level)
        => QrBlocks.TotalCodewords(version) - QrBlocks.EcPerBlock(version, level) * QrBlocks.BlockCount(version, level);

    private static bool HasHighBytes(byte[] bytes)
    {
        foreach (var b in bytes) if (b >= 0x80) return true;
        return false;
    }

    private static int CountBits(int version) => version <= 9 ? 8 : 16;

    private static int HeaderBits(bool designator, int version) => (designator ? 12 : 0) + 4 + CountBits(version);

    private static int SmallestVersion(int length, bool designator, QrErrorCorrection level)
    {
        for (int v = 1; v <= MaxVersion; v++)
        {
            if (length >= 1 << CountBits(v)) continue;
            if (HeaderBits(designator, v) + 8 * length <= 8 * DataCapacity(v, level)) return v;
        }
        return 0;
    }

    // The bit stream: designator, byte mode, count, the bytes, terminator, then pad codewords to the capacity.
    private static byte[] DataCodewords(byte[] bytes, bool designator, int version, QrErrorCorrection level)
    {
        var bits = new QrBits(DataCapacity(version, level) * 8);
        if (designator)
        {
            bits.Add(0b0111, 4);
            bits.Add(26, 8); // UTF-8
        }
        bits.Add(0b0100, 4);
        bits.Add(bytes.Length, CountBits(version));
        foreach (var b in bytes) bits.Add(b, 8);
        bits.Add(0, Math.Min(4, bits.Capacity - bits.Count));
        bits.Add(0, (8 - bits.Count % 8) % 8);
        for (int pad = 0; bits.Count < bits.Capacity; pad ^= 1) bits.Add(pad == 0 ? 0xEC : 0x11, 8);
        return bits.ToBytes();
    }

    private static int LowestPenaltyMask(QrSymbol symbol, QrErrorCorrection level)
    {
        int best = 0, bestPenalty = int.MaxValue;
        for (int mask = 0; mask < 8; mask++)
        {
            symbol.ApplyMask(mask);
            symbol.DrawFormat(level, mask);
            int penalty = QrPenalty.Of(symbol.Dark, symbol.Size);
            if (penalty < bestPenalty) { bestPenalty = penalty; best = mask; }
            symbol.ApplyMask(mask); // the mask is its own inverse
        }
        return best;
    }
}

/// <summary>A growing string of bits, most significant first, read out as codewords.</summary>
internal sealed class QrBits
{
    private readonly byte[] _bytes;

    public QrBits(int capacity)
    {
        Capacity = capacity;
        _bytes = new byte[(capacity + 7) / 8];
    }

    public int Capacity { get; }
    public int Count { get; private set; }

    public void Add(int value, int length)
    {
        for (int i = length - 1; i >= 0; i--, Count++)
            if (((value >> i) & 1) != 0) _bytes[Count >> 3] |= (byte)(0x80 >> (Count & 7));
    }

    public byte[] ToBytes() => _bytes;
}
