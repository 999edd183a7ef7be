namespace Vedozurod.Engine;

/// <summary>
/// How a version's codewords split into blocks, each with its own error correction, and the order in
/// which the blocks' codewords are laid into the symbol.
/// </summary>
internal static class QrBlocks
{
    // Per level (L, M, Q, H), then per version 1 to 40: error correction codewords in each block.
    private static readonly byte[][] EcCodewords =
    [
        [7, 10, 15, 20, 26, 18, 20, 24, 30, 18, 20, 24, 26, 30, 22, 24, 28, 30, 28, 28, 28, 28, 30, 30, 26, 28, 30, 30, 30, 30, 30, 30, 30, 30, 30, 30, 30, 30, 30, 30],
        [10, 16, 26, 18, 24, 16, 18, 22, 22, 26, 30, 22, 22, 24, 24, 28, 28, 26, 26, 26, 26, 28, 28, 28, 28, 28, 28, 28, 28, 28, 28, 28, 28, 28, 28, 28, 28, 28, 28, 28],
        [13, 22, 18, 26, 18, 24, 18, 22, 20, 24, 28, 26, 24, 20, 30, 24, 28, 28, 26, 30, 28, 30, 30, 30, 30, 28, 30, 30, 30, 30, 30, 30, 30, 30, 30, 30, 30, 30, 30, 30],
        [17, 28, 22, 16, 22, 28, 26, 26, 24, 28, 24, 28, 22, 24, 24, 30, 28, 28, 26, 28, 30, 24, 30, 30, 30, 30, 30, 30, 30, 30, 30, 30, 30, 30, 30, 30, 30, 30, 30, 30],
    ];

    // Per level, then per version: how many blocks.
    private static readonly byte[][] Blocks =
    [
        [1, 1, 1, 1, 1, 2, 2, 2, 2, 4, 4, 4, 4, 4, 6, 6, 6, 6, 7, 8, 8, 9, 9, 10, 12, 12, 12, 13, 14, 15, 16, 17, 18, 19, 19, 20, 21, 22, 24, 25],
        [1, 1, 1, 2, 2, 4, 4, 4, 5, 5, 5, 8, 9, 9, 10, 10, 11, 13, 14, 16, 17, 17, 18, 20, 21, 23, 25, 26, 28, 29, 31, 33, 35, 37, 38, 40, 43, 45, 47, 49],
        [1, 1, 2, 2, 4, 4, 6, 6, 8, 8, 8, 10, 12, 16, 12, 17, 16, 18, 21, 20, 23, 23, 25, 27, 29, 34, 34, 35, 38, 40, 43, 45, 48, 51, 53, 56, 59, 62, 65, 68],
        [1, 1, 2, 4, 4, 4, 5, 6, 8, 8, 11, 11, 16, 16, 18, 16, 19, 21, 25, 25, 25, 34, 30, 32, 35, 37, 40, 42, 45, 48, 51, 54, 57, 60, 63, 66, 70, 74, 77, 81],
    ];

    private static readonly int[] Totals = CountTotals();

    public static int EcPerBlock(int version, QrErrorCorrection level) => EcCodewords[(int)level][version - 1];
    public static int BlockCount(int version, QrErrorCorrection level) => Blocks[(int)level][version - 1];

    /// <summary>All codewords of a version: the modules left free by its fixed patterns, eight to a codeword.</summary>
    public static int TotalCodewords(int version) => Totals[version - 1];

    private static int[] CountTotals()
    {
        var totals = new int[QrCode.MaxVersion];
        for (int v = 1; v <= QrCode.MaxVersion; v++)
        {
            var symbol = new QrSymbol(v);
            symbol.DrawFunctionPatterns();
            totals[v - 1] = symbol.FreeModules / 8;
        }
        return totals;
    }

    /// <summary>
    /// Splits the data into its blocks (the shorter ones first), adds each block's error correction and
    /// interleaves: the first codeword of every block, then the second, and so on; then the same for
    /// the error correction codewords.
    /// </summary>
    public static byte[] Interleave(byte[] data, int version, QrErrorCorrection level)
    {
        int total = TotalCodewords(version), blocks = BlockCount(version, level), ec = EcPerBlock(version, level);
        int longBlocks = total % blocks;
        int shortData = total / blocks - ec;
        var generator = QrReedSolomon.Generator(ec);
        var dataBlocks = new byte[blocks][];
        var ecBlocks = new byte[blocks][];
        for (int b = 0, at = 0; b < blocks; b++)
        {
            int length = shortData + (b >= blocks - longBlocks ? 1 : 0);
            dataBlocks[b] = data.AsSpan(at, length).ToArray();
            ecBlocks[b] = QrReedSolomon.Remainder(dataBlocks[b], generator);
            at += length;
        }
        var result = new byte[total];
        int n = 0;
        for (int i = 0; i <= shortData; i++)
            for (int b = 0; b < blocks; b++)
                if (i < dataBlocks[b].Length) result[n++] = dataBlocks[b][i];
        for (int i = 0; i < ec; i++)
            for (int b = 0; b < blocks; b++) result[n++] = ecBlocks[b][i];
        return result;
    }
}

/// <summary>Reed–Solomon error correction over GF(256) with the field polynomial x⁸+x⁴+x³+x²+1.</summary>
internal static class QrReedSolomon
{
    private static readonly byte[] Exp = new byte[512];
    private static readonly byte[] Log = new byte[256];

    static QrReedSolomon()
    {
        int x = 1;
        for (int i = 0; i < 255; i++)
        {
            Exp[i] = (byte)x;
            Log[x] = (byte)i;
            x <<= 1;
            if (x >= 0x100) x ^= 0x11D;
        }
        for (int i = 255; i < Exp.Length; i++) Exp[i] = Exp[i - 255];
    }

    public static byte Multiply(byte a, byte b) => a == 0 || b == 0 ? (byte)0 : Exp[Log[a] + Log[b]];

    /// <summary>α to the power <paramref name="n"/>.</summary>
    public static byte Power(int n) => Exp[n % 255];

    /// <summary>
    /// The generator polynomial with the roots α⁰ … αⁿ⁻¹, coefficients from the highest power down,
    /// the leading 1 left out.
    /// </summary>
    public static byte[] Generator(int degree)
    {
        var p = new byte[degree + 1];
        p[0] = 1;
        for (int root = 0, length = 1; root < degree; root++, length++)
        {
            // p(x) · (x + αʳ), from the low end up so each step still reads the old coefficient above it.
            var a = Power(root);
            for (int i = length; i >= 1; i--) p[i] = (byte)((i < length ? p[i] : 0) ^ Multiply(a, p[i - 1]));
        }
        return p[1..];
    }

    /// <summary>The remainder of data · xⁿ divided by the generator: the block's error correction codewords.</summary>
    public static byte[] Remainder(ReadOnlySpan<byte> data, byte[] generator)
    {
        var r = new byte[generator.Length];
        foreach (var d in data)
        {
            byte lead = (byte)(d ^ r[0]);
            Array.Copy(r, 1, r, 0, r.Length - 1);
            r[^1] = 0;
            for (int j = 0; j < r.Length; j++) r[j] ^= Multiply(generator[j], lead);
        }
        return r;
    }
}
