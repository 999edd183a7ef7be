/*
 * Checks the QR encoder from its parts up to whole pictures. Capacities, codeword counts, format
 * and version words and error correction are compared with known values, and the fixed patterns
 * are read module by module. Finally codes are written as greyscale images and decoded by the
 * external zbarimg program, so those tests need it installed. QrReader runs that program and
 * returns the text.
 */
using System.Diagnostics;
using System.Text;

namespace Vedozurod.Engine.Tests;

/// <summary>The QR encoder: its sizes and checks against the numbers every reader expects, and codes a real reader decodes.</summary>
public class QrCodeTests
{
    [Theory]
    // Version, level, the most bytes of text it holds in byte mode.
    [InlineData(1, QrErrorCorrection.Low, 17)]
    [InlineData(1, QrErrorCorrection.Medium, 14)]
    [InlineData(1, QrErrorCorrection.Quartile, 11)]
    [InlineData(1, QrErrorCorrection.High, 7)]
    [InlineData(2, QrErrorCorrection.Medium, 26)]
    [InlineData(5, QrErrorCorrection.Quartile, 60)]
    [InlineData(7, QrErrorCorrection.Medium, 122)]
    [InlineData(9, QrErrorCorrection.Low, 230)] // the last version with an 8-bit count
    [InlineData(10, QrErrorCorrection.Medium, 213)]
    [InlineData(27, QrErrorCorrection.High, 625)]
    [InlineData(40, QrErrorCorrection.High, 1273)]
    [InlineData(40, QrErrorCorrection.Low, 2953)]
    public void ATextTakesTheSmallestVersionThatHoldsItAndOneByteMoreTakesTheNext(int version, QrErrorCorrection level, int bytes)
    {
        // The letter takes one byte in UTF-8, so the length equals the byte count. At level Low,
        // 17 letters give version 1 and 18 give version 2; at version 40 there is no next version,
        // so one byte more returns null.
        var fits = QrCode.Encode(new string('a', bytes), level)!;
        Assert.Equal((version, QrCode.SizeOf(version), level), (fits.Version, fits.Size, fits.ErrorCorrection));
        var over = QrCode.Encode(new string('a', bytes + 1), level);
        if (version == QrCode.MaxVersion) Assert.Null(over);
        else Assert.Equal(version + 1, over!.Version);
    }

    /// <summary>
    /// Only whole bytes count: version 2 has 359 modules for data, which makes 44 codewords with 7
    /// bits left over.
    /// </summary>
    [Theory]
    [InlineData(1, 26)]
    [InlineData(2, 44)]
    [InlineData(6, 172)]
    [InlineData(7, 196)] // the first with version information
    [InlineData(14, 581)]
    [InlineData(40, 3706)]
    public void EachVersionHasItsKnownNumberOfCodewords(int version, int codewords)
        => Assert.Equal(codewords, QrBlocks.TotalCodewords(version));

    [Fact]
    public void TheFormatAndVersionWordsAndTheErrorCorrectionMatchTheKnownExamples()
    {
        Assert.Equal(0b100000011001110, QrSymbol.FormatBits(QrErrorCorrection.Medium, 5));
        // The version number sits above twelve check bits: 0x07C94 >> 12 is 7 and 0x28C69 >> 12 is
        // 40.
        Assert.Equal(0x07C94, QrSymbol.VersionBits(7));
        Assert.Equal(0x28C69, QrSymbol.VersionBits(40));

        // Version 1-M of the digits 01234567: its sixteen data codewords and their ten of error correction.
        byte[] data = [0x10, 0x20, 0x0C, 0x56, 0x61, 0x80, 0xEC, 0x11, 0xEC, 0x11, 0xEC, 0x11, 0xEC, 0x11, 0xEC, 0x11];
        Assert.Equal([0xA5, 0x24, 0xD4, 0xC1, 0xED, 0x36, 0xC7, 0x87, 0x2C, 0x55], QrReedSolomon.Remainder(data, QrReedSolomon.Generator(10)));
    }

    [Fact]
    public void EveryBlockWithItsCorrectionIsACodewordOfTheGenerator()
    {
        // A Reed–Solomon codeword vanishes at each root of the generator: αⁱ for i below the degree.
        var random = new Random(3);
        // The fixed seed makes a failing block repeatable. With at most 119 data bytes and 30
        // check bytes, a block stays within the 255 symbols a code over bytes allows.
        foreach (int degree in new[] { 7, 10, 18, 30 })
        {
            var data = new byte[random.Next(1, 120)];
            random.NextBytes(data);
            var block = data.Concat(QrReedSolomon.Remainder(data, QrReedSolomon.Generator(degree))).ToArray();
            for (int i = 0; i < degree; i++)
            {
                byte x = QrReedSolomon.Power(i), sum = 0;
                // Horner's rule with XOR as addition: bytes a, b, c become a·x² ^ b·x ^ c, so the
                // first byte carries the highest power and the remainder must follow the data.
                foreach (var c in block) sum = (byte)(QrReedSolomon.Multiply(sum, x) ^ c);
                Assert.Equal(0, sum);
            }
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(21)]
    public void TheFixedPatternsSitWhereReadersLookForThem(int version)
    {
        // Three less than the capacity leaves room for the mode bits and the count, yet keeps the
        // text too long for the version below, which the next assertion confirms.
        var text = new string('x', QrCode.DataCapacity(version, QrErrorCorrection.Quartile) - 3);
        var code = QrCode.Encode(text, QrErrorCorrection.Quartile)!;
        Assert.Equal(version, code.Version);
        int n = code.Size;
        foreach (var (ox, oy) in new[] { (0, 0), (n - 7, 0), (0, n - 7) })
            for (int y = -1; y <= 7; y++)
                for (int x = -1; x <= 7; x++)
                {
                    // The distance from the finder's centre, counted in square rings: 0 and 1 form
                    // the dark core, 2 is light, 3 is the dark frame and 4 the light separator. At
                    // the symbol's edges ring 4 falls outside it, where the indexer must read as
                    // light.
                    int ring = Math.Max(Math.Abs(x - 3), Math.Abs(y - 3));
                    Assert.Equal(ring is 0 or 1 or 3, code[ox + x, oy + y]);
                }
        // The timing lines in row 6 and column 6 alternate between the finders, dark at even
        // positions.
        for (int i = 8; i < n - 8; i++) Assert.Equal((i % 2 == 0, i % 2 == 0), (code[i, 6], code[6, i]));
        Assert.True(code[8, n - 8]);

        // Both copies of the format word say the level and the mask.
        int first = 0, second = 0;
        // The first copy bends around the top left finder and skips index 6, which belongs to the
        // timing lines: y goes from 5 to 7, and later x from 7 to 5.
        int[] firstX = [8, 8, 8, 8, 8, 8, 8, 8, 7, 5, 4, 3, 2, 1, 0], firstY = [0, 1, 2, 3, 4, 5, 7, 8, 8, 8, 8, 8, 8, 8, 8];
        for (int i = 0; i < 15; i++)
        {
            if (code[firstX[i], firstY[i]]) first |= 1 << i;
            // Bits 0 to 7 run left from the right edge in row 8. Bits 8 to 14 run down column 8
            // from n - 7 to n - 1, just below the module that is always dark.
            if (i < 8 ? code[n - 1 - i, 8] : code[8, n - 15 + i]) second |= 1 << i;
        }
        Assert.Equal(QrSymbol.FormatBits(QrErrorCorrection.Quartile, code.Mask), first);
        Assert.Equal(first, second);

        if (version < 7) return;
        int right = 0, below = 0;
        for (int i = 0; i < 18; i++)
        {
            // The two copies are 3 by 6 blocks mirrored across the diagonal. Bit 0 of this one is
            // at (n - 11, 0) and bit 17 at (n - 9, 5).
            if (code[n - 11 + i % 3, i / 3]) right |= 1 << i;
            if (code[i / 3, n - 11 + i % 3]) below |= 1 << i;
        }
        Assert.Equal((QrSymbol.VersionBits(version), QrSymbol.VersionBits(version)), (right, below));
    }

    public static IEnumerable<object[]> ReadableCases()
    {
        // A mask of -1 asks for no particular one, and the test then skips the mask check. The
        // loop below forces each of the eight in turn.
        yield return ["https://festival.example/vedozurod/puanla", QrErrorCorrection.Medium, -1];
        yield return ["Hi", QrErrorCorrection.Low, -1];
        for (int mask = 0; mask < 8; mask++) yield return ["https://festival.example/vedozurod/kvkk?m=" + mask, QrErrorCorrection.Quartile, mask];
        yield return ["Kişisel verilerin korunması: ğüşıöçİĞÜŞÖÇ", QrErrorCorrection.Medium, -1];
        yield return [string.Concat(Enumerable.Repeat("0123456789abcdef", 12)), QrErrorCorrection.High, -1]; // version 10
        yield return [string.Concat(Enumerable.Repeat("Festival koşusu. ", 60)), QrErrorCorrection.Medium, -1]; // version 22
    }

    [Theory]
    [MemberData(nameof(ReadableCases))]
    public void AReaderDecodesTheCodeBackToItsText(string text, QrErrorCorrection level, int mask)
    {
        var code = QrCode.Encode(text, level, mask)!;
        if (mask >= 0) Assert.Equal(mask, code.Mask);
        var file = Path.Combine(Path.GetTempPath(), $"vedozurod-qr-{Guid.NewGuid():N}.pgm");
        try
        {
            File.WriteAllBytes(file, Pgm(code, scale: 4));
            Assert.Equal(text, QrReader.Decode(file));
        }
        finally { File.Delete(file); }
    }

    // A greyscale picture of the code with its quiet zone, each module a square of pixels.
    private static byte[] Pgm(QrCode code, int scale)
    {
        int modules = code.Size + 2 * QrCode.QuietZone, side = modules * scale;
        var header = Encoding.ASCII.GetBytes($"P5\n{side} {side}\n255\n");
        var pixels = new byte[side * side];
        for (int py = 0; py < side; py++)
            for (int px = 0; px < side; px++)
                pixels[py * side + px] = code[px / scale - QrCode.QuietZone, py / scale - QrCode.QuietZone] ? (byte)0 : (byte)255;
        return [.. header, .. pixels];
    }
}

/// <summary>Debian's zbarimg (package zbar-tools, installed by tools/setup-machine): an independent reader of the codes.</summary>
internal static class QrReader
{
    public static string Decode(string imageFile)
    {
        var start = new ProcessStartInfo("zbarimg") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "--raw", "-q", "-Sdisable", "-Sqrcode.enable", imageFile }) start.ArgumentList.Add(a);
        Process process;
        try { process = Process.Start(start)!; }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("zbarimg is missing: install zbar-tools (bash tools/setup-machine does)", e);
        }
        using (process)
        {
            // Both pipes are drained while the program runs: if one filled up unread, the program
            // would block on writing and never exit.
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(30_000)) { process.Kill(); throw new TimeoutException("zbarimg did not finish"); }
            string text = output.GetAwaiter().GetResult();
            Assert.True(process.ExitCode == 0, $"zbarimg found no code (exit {process.ExitCode}): {errors.GetAwaiter().GetResult()}");
            // Only one line end, the one zbarimg adds after the text, is cut off.
            return text.EndsWith('\n') ? text[..^1] : text;
        }
    }
}
