using System.Globalization;
using Microsoft.Extensions.Options;

namespace Vedozurod.Server.Web;

/// <summary>Caps on the live page's events streams ("Web" section); 0 means worked out from this machine.</summary>
public sealed class StreamCapOptions
{
    /// <summary>Streams open at once from all addresses.</summary>
    public int StreamsTotal { get; set; }
    /// <summary>Streams open at once from one address (phones behind one network share theirs).</summary>
    public int StreamsPerAddress { get; set; }
}

/// <summary>
/// How many live streams this server holds. Each open stream is a connection, so a file of the process, and some memory:
/// the streams get at most half the open-file limit (the rest stays for the game's routes, the database and the logs)
/// and at most an eighth of the memory the process may use, at <see cref="BytesPerStream"/> each. One address may hold
/// a twentieth of them, so it takes more than a few addresses to fill them.
/// </summary>
public sealed class StreamCaps
{
    /// <summary>
    /// What an open stream may hold at most: its connection's buffers (Kestrel's response buffer of 64 KiB when a reader
    /// stops reading, until the minimum data rate ends it) and its state; the view itself is one array shared by all.
    /// A stream that reads along holds a few kilobytes (the server benchmark prints it).
    /// </summary>
    public const long BytesPerStream = 96 * 1024;
    private const int Fewest = 16;

    public StreamCaps(IOptions<StreamCapOptions> options)
        : this(options.Value, OpenFileLimit(), GC.GetGCMemoryInfo().TotalAvailableMemoryBytes)
    {
    }

    public StreamCaps(StreamCapOptions options, long openFiles, long memoryBytes)
    {
        var byFiles = openFiles / 2;
        var byMemory = memoryBytes / 8 / BytesPerStream;
        Total = options.StreamsTotal > 0 ? options.StreamsTotal : (int)Math.Clamp(Math.Min(byFiles, byMemory), Fewest, int.MaxValue);
        PerAddress = Math.Min(Total, options.StreamsPerAddress > 0 ? options.StreamsPerAddress : Math.Max(Fewest / 2, Total / 20));
        OpenFiles = openFiles;
    }

    public int Total { get; }
    public int PerAddress { get; }
    public long OpenFiles { get; }

    /// <summary>The soft limit on open files ("Max open files" of /proc/self/limits); 1024, the common default, where it cannot be read.</summary>
    public static long OpenFileLimit()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/limits"))
            {
                if (!line.StartsWith("Max open files", StringComparison.Ordinal)) continue;
                var parts = line["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length > 0 && long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var soft)) return soft;
                // "unlimited"
                return int.MaxValue;
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
        return 1024;
    }
}
