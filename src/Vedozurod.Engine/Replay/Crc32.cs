namespace Vedozurod.Engine;

/// <summary>The common CRC-32 (reflected, polynomial 0xEDB88320), to catch a damaged recording.</summary>
internal static class Crc32
{
    public const uint Start = 0xFFFFFFFF;
    private static readonly uint[] Table = MakeTable();

    public static uint Of(ReadOnlySpan<byte> data) => Finish(Append(Start, data));

    /// <summary>The running state after <paramref name="data"/>; <see cref="Finish"/> gives the CRC of all so far.</summary>
    public static uint Append(uint state, ReadOnlySpan<byte> data)
    {
        uint c = state;
        foreach (var b in data) c = Table[(c ^ b) & 0xFF] ^ (c >> 8);
        return c;
    }

    public static uint Finish(uint state) => ~state;

    private static uint[] MakeTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
