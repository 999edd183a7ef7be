namespace Vedozurod.Engine;

/// <summary>
/// The module grid of one QR code while it is made: the fixed patterns (finders, timing, alignment,
/// the places of format and version information), then the codewords in their zigzag, then the mask.
/// </summary>
internal sealed class QrSymbol
{
    // The centres of the alignment patterns along each axis, per version from 2 on.
    private static readonly byte[][] AlignmentCentres =
    [
        [], [6, 18], [6, 22], [6, 26], [6, 30], [6, 34],
        [6, 22, 38], [6, 24, 42], [6, 26, 46], [6, 28, 50], [6, 30, 54], [6, 32, 58], [6, 34, 62],
        [6, 26, 46, 66], [6, 26, 48, 70], [6, 26, 50, 74], [6, 30, 54, 78], [6, 30, 56, 82], [6, 30, 58, 86], [6, 34, 62, 90],
        [6, 28, 50, 72, 94], [6, 26, 50, 74, 98], [6, 30, 54, 78, 102], [6, 28, 54, 80, 106], [6, 32, 58, 84, 110], [6, 30, 58, 86, 114], [6, 34, 62, 90, 118],
        [6, 26, 50, 74, 98, 122], [6, 30, 54, 78, 102, 126], [6, 26, 52, 78, 104, 130], [6, 30, 56, 82, 108, 134], [6, 34, 60, 86, 112, 138], [6, 30, 58, 86, 114, 142], [6, 34, 62, 90, 118, 146],
        [6, 30, 54, 78, 102, 126, 150], [6, 24, 50, 76, 102, 128, 154], [6, 28, 54, 80, 106, 132, 158], [6, 32, 58, 84, 110, 136, 162], [6, 26, 54, 82, 110, 138, 166], [6, 30, 58, 86, 114, 142, 170],
    ];

    private readonly bool[] _fixed;

    public QrSymbol(int version)
    {
        Version = version;
        Size = QrCode.SizeOf(version);
        Dark = new bool[Size * Size];
        _fixed = new bool[Size * Size];
    }

    public int Version { get; }
    public int Size { get; }
    public bool[] Dark { get; }

    /// <summary>Modules the codewords may use.</summary>
    public int FreeModules
    {
        get
        {
            int n = 0;
            foreach (var f in _fixed) if (!f) n++;
            return n;
        }
    }

    public static byte[] AlignmentCentresOf(int version) => AlignmentCentres[version - 1];

    public void DrawFunctionPatterns()
    {
        for (int i = 0; i < Size; i++)
        {
            Set(6, i, i % 2 == 0);
            Set(i, 6, i % 2 == 0);
        }
        Finder(3, 3);
        Finder(Size - 4, 3);
        Finder(3, Size - 4);
        var centres = AlignmentCentres[Version - 1];
        int last = centres.Length - 1;
        for (int i = 0; i < centres.Length; i++)
            for (int j = 0; j < centres.Length; j++)
            {
                bool underFinder = (i == 0 && j == 0) || (i == 0 && j == last) || (i == last && j == 0);
                if (!underFinder) Alignment(centres[i], centres[j]);
            }
        DrawFormat(QrErrorCorrection.Medium, 0); // reserves its places; the real one is drawn after the mask
        DrawVersion();
    }

    // The three squares in the corners, with their light separators.
    private void Finder(int cx, int cy)
    {
        for (int dy = -4; dy <= 4; dy++)
            for (int dx = -4; dx <= 4; dx++)
            {
                int x = cx + dx, y = cy + dy;
                if ((uint)x >= (uint)Size || (uint)y >= (uint)Size) continue;
                int ring = Math.Max(Math.Abs(dx), Math.Abs(dy));
                Set(x, y, ring != 2 && ring != 4);
            }
    }

    private void Alignment(int cx, int cy)
    {
        for (int dy = -2; dy <= 2; dy++)
            for (int dx = -2; dx <= 2; dx++)
                Set(cx + dx, cy + dy, Math.Max(Math.Abs(dx), Math.Abs(dy)) != 1);
    }

    /// <summary>The level and mask, with their BCH(15,5) check, twice: round the top-left finder and split between the other two.</summary>
    public void DrawFormat(QrErrorCorrection level, int mask)
    {
        int bits = FormatBits(level, mask);
        for (int i = 0; i <= 5; i++) Set(8, i, Bit(bits, i));
        Set(8, 7, Bit(bits, 6));
        Set(8, 8, Bit(bits, 7));
        Set(7, 8, Bit(bits, 8));
        for (int i = 9; i < 15; i++) Set(14 - i, 8, Bit(bits, i));
        for (int i = 0; i < 8; i++) Set(Size - 1 - i, 8, Bit(bits, i));
        for (int i = 8; i < 15; i++) Set(8, Size - 15 + i, Bit(bits, i));
        Set(8, Size - 8, true); // always dark
    }

    public static int FormatBits(QrErrorCorrection level, int mask)
    {
        // The level's two bits are not in the enum's order: L 01, M 00, Q 11, H 10.
        int levelBits = level switch
        {
            QrErrorCorrection.Low => 1,
            QrErrorCorrection.Medium => 0,
            QrErrorCorrection.Quartile => 3,
            _ => 2,
        };
        int data = levelBits << 3 | mask;
        return (data << 10 | Bch(data, 0x537, 10)) ^ 0x5412;
    }

    /// <summary>From version 7 on: the version with its BCH(18,6) check, in the blocks beside the top-right and bottom-left finders.</summary>
    private void DrawVersion()
    {
        if (Version < 7) return;
        int bits = VersionBits(Version);
        for (int i = 0; i < 18; i++)
        {
            int a = Size - 11 + i % 3, b = i / 3;
            Set(a, b, Bit(bits, i));
            Set(b, a, Bit(bits, i));
        }
    }

    public static int VersionBits(int version) => version << 12 | Bch(version, 0x1F25, 12);

    // The remainder of data · x^checkBits divided by the generator, over GF(2).
    private static int Bch(int data, int generator, int checkBits)
    {
        int degree = checkBits;
        int r = data << degree;
        for (int bit = 31 - System.Numerics.BitOperations.LeadingZeroCount((uint)r); bit >= degree; bit--)
            if (((r >> bit) & 1) != 0) r ^= generator << (bit - degree);
        return r;
    }

    /// <summary>
    /// The codewords' bits, most significant first, up and down the columns in pairs from the
    /// bottom-right, right module before left, stepping over the vertical timing line and every
    /// fixed module. Bits left over stay light.
    /// </summary>
    public void PlaceCodewords(byte[] codewords)
    {
        int bit = 0, total = codewords.Length * 8;
        for (int right = Size - 1; right >= 1; right -= 2)
        {
            if (right == 6) right = 5;
            bool upward = ((right + 1) & 2) == 0;
            for (int step = 0; step < Size; step++)
            {
                int y = upward ? Size - 1 - step : step;
                for (int j = 0; j < 2; j++)
                {
                    int x = right - j;
                    if (_fixed[y * Size + x]) continue;
                    if (bit < total) Dark[y * Size + x] = ((codewords[bit >> 3] >> (7 - (bit & 7))) & 1) != 0;
                    bit++;
                }
            }
        }
    }

    /// <summary>Flips the free modules the mask picks; applying it twice undoes it.</summary>
    public void ApplyMask(int mask)
    {
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
                if (!_fixed[y * Size + x] && Masked(mask, x, y)) Dark[y * Size + x] ^= true;
    }

    public static bool Masked(int mask, int x, int y) => mask switch
    {
        0 => (x + y) % 2 == 0,
        1 => y % 2 == 0,
        2 => x % 3 == 0,
        3 => (x + y) % 3 == 0,
        4 => (y / 2 + x / 3) % 2 == 0,
        5 => x * y % 2 + x * y % 3 == 0,
        6 => (x * y % 2 + x * y % 3) % 2 == 0,
        _ => ((x + y) % 2 + x * y % 3) % 2 == 0,
    };

    private void Set(int x, int y, bool dark)
    {
        Dark[y * Size + x] = dark;
        _fixed[y * Size + x] = true;
    }

    private static bool Bit(int bits, int i) => ((bits >> i) & 1) != 0;
}

/// <summary>
/// The penalty a mask is chosen by: long runs of one colour, 2×2 blocks of one colour, stretches that
/// look like a finder, and a balance of dark and light far from even.
/// </summary>
internal static class QrPenalty
{
    public static int Of(bool[] dark, int size)
    {
        int penalty = 0;
        for (int line = 0; line < size; line++)
        {
            penalty += Line(dark, size, line, horizontal: true);
            penalty += Line(dark, size, line, horizontal: false);
        }
        for (int y = 0; y + 1 < size; y++)
            for (int x = 0; x + 1 < size; x++)
            {
                bool c = dark[y * size + x];
                if (c == dark[y * size + x + 1] && c == dark[(y + 1) * size + x] && c == dark[(y + 1) * size + x + 1]) penalty += 3;
            }
        int darkCount = 0;
        foreach (var d in dark) if (d) darkCount++;
        int total = size * size;
        // Ten points for each full five per cent the dark share lies away from half.
        penalty += Math.Abs(darkCount * 20 - total * 10) / total * 10;
        return penalty;
    }

    private static int Line(bool[] dark, int size, int line, bool horizontal)
    {
        int penalty = 0, run = 0;
        bool colour = false;
        for (int i = 0; i < size; i++)
        {
            bool c = horizontal ? dark[line * size + i] : dark[i * size + line];
            if (i > 0 && c == colour) run++;
            else
            {
                if (run >= 5) penalty += run - 2;
                colour = c;
                run = 1;
            }
            if (i >= 10 && LooksLikeFinder(dark, size, line, horizontal, i - 10)) penalty += 40;
        }
        if (run >= 5) penalty += run - 2;
        return penalty;
    }

    // Dark, light, three dark, light, dark, with four light modules on one side of it.
    private static readonly bool[] FinderThenLight = [true, false, true, true, true, false, true, false, false, false, false];
    private static readonly bool[] LightThenFinder = [false, false, false, false, true, false, true, true, true, false, true];

    private static bool LooksLikeFinder(bool[] dark, int size, int line, bool horizontal, int start)
        => Matches(dark, size, line, horizontal, start, FinderThenLight) || Matches(dark, size, line, horizontal, start, LightThenFinder);

    private static bool Matches(bool[] dark, int size, int line, bool horizontal, int start, bool[] pattern)
    {
        for (int k = 0; k < pattern.Length; k++)
        {
            int i = start + k;
            if ((horizontal ? dark[line * size + i] : dark[i * size + line]) != pattern[k]) return false;
        }
        return true;
    }
}
