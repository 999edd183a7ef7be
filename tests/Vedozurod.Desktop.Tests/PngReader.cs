/*
 * Decodes a PNG file into an array of packed pixels, so that tests can look at screenshots. Read
 * walks the chunks, gathers the IDAT data into one stream and inflates it. It then restores the
 * rows from the top down with Unfilter, which needs the restored row above and calls Paeth for
 * filter 4. Formats it does not handle end in an InvalidDataException; checksums are not checked.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Vedozurod.Desktop.Tests;

/// <summary>Just enough of PNG to read what the program writes: 8-bit grey, RGB or RGBA, not interlaced.</summary>
internal sealed class PngImage
{
    public int Width { get; private init; }
    public int Height { get; private init; }
    /// <summary>Pixels as 0xRRGGBB, row by row from the top.</summary>
    public int[] Pixels { get; private init; } = Array.Empty<int>();

    public static PngImage Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (bytes.Length < 8 || !bytes.AsSpan(0, 8).SequenceEqual(signature)) throw new InvalidDataException("not a PNG");

        int width = 0, height = 0, colourType = 0, bitDepth = 0, interlace = 0;
        using var idat = new MemoryStream();
        int at = 8;
        // A chunk is a 4-byte length, a 4-byte type, the data and a 4-byte checksum, hence the
        // step of 12 + length. The compressed data may be split over several IDAT chunks and only
        // inflates once they are joined.
        while (at + 8 <= bytes.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(at));
            string type = System.Text.Encoding.ASCII.GetString(bytes, at + 4, 4);
            var data = bytes.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                bitDepth = data[8];
                colourType = data[9];
                interlace = data[12];
            }
            else if (type == "IDAT") idat.Write(data);
            else if (type == "IEND") break;
            at += 12 + length;
        }
        int channels = colourType switch { 0 => 1, 2 => 3, 4 => 2, 6 => 4, _ => throw new InvalidDataException($"colour type {colourType}") };
        if (bitDepth != 8 || interlace != 0) throw new InvalidDataException($"bit depth {bitDepth}, interlace {interlace}");

        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        // The buffer may be longer than the data in it, so take positions from height and stride,
        // not from its length.
        var src = raw.GetBuffer();

        int stride = width * channels;
        // Stays all zero for the first row, as PNG counts the row above the picture as zeros.
        var previous = new byte[stride];
        var row = new byte[stride];
        var pixels = new int[width * height];
        for (int y = 0; y < height; y++)
        {
            // Each row has one filter byte ahead of its pixels: at 90 RGB pixels the stride is 270
            // and rows start 271 bytes apart.
            int filter = src[y * (stride + 1)];
            Array.Copy(src, y * (stride + 1) + 1, row, 0, stride);
            Unfilter(filter, row, previous, channels);
            for (int x = 0; x < width; x++)
            {
                int o = x * channels;
                // Grey is spread over three channels, 0x80 becoming 0x808080. Alpha is dropped,
                // not blended.
                pixels[y * width + x] = channels < 3
                    ? row[o] * 0x010101
                    : (row[o] << 16) | (row[o + 1] << 8) | row[o + 2];
            }
            (previous, row) = (row, previous);
        }
        return new PngImage { Width = width, Height = height, Pixels = pixels };
    }

    private static void Unfilter(int filter, byte[] row, byte[] up, int bpp)
    {
        // Must run from left to right, because a reads bytes of this row that are already
        // restored.
        for (int i = 0; i < row.Length; i++)
        {
            int a = i >= bpp ? row[i - bpp] : 0, b = up[i], c = i >= bpp ? up[i - bpp] : 0;
            int add = filter switch
            {
                0 => 0,
                1 => a,
                2 => b,
                3 => (a + b) / 2,
                4 => Paeth(a, b, c),
                _ => throw new InvalidDataException($"filter {filter}"),
            };
            // The sum wraps at 256, as the filters require: 200 + 100 gives 44.
            row[i] = (byte)(row[i] + add);
        }
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour nearest to a + b - c, ties going to a, then b. For a = 10, b = 20, c
        // = 12 the estimate is 18, so b wins.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
