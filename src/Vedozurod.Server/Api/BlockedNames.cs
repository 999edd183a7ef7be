/*
 * Decides whether a name may be registered by cutting its key into words and testing them against
 * blocked words and prefixes. Refuses gets the rules from Current, which reuses the cached ones
 * while the list file's time and length stay the same and otherwise has Load read the text and
 * Parse split it. The cache is the only state that changes; it is read and replaced under the
 * lock, while files are read outside it.
 */
using Microsoft.Extensions.Options;
using Vedozurod.Server.Hosting;
using Vedozurod.Server.Storage;

namespace Vedozurod.Server.Api;

/// <summary>
/// Names registration refuses: the list shipped with the server, or the organisers' own <c>blocked-names.txt</c> in the data
/// folder, read again when it changes. Entries and names are compared under the name key, so look-alikes are caught too.
/// </summary>
public sealed class BlockedNames(IOptions<StorageOptions> storage, ILogger<BlockedNames> log)
{
    /// <summary>
    /// Also the name of the list embedded in the assembly, so the two must be renamed together.
    /// </summary>
    public const string FileName = "blocked-names.txt";

    private readonly Lock _gate = new();
    private (DateTime Written, long Length, Rules Rules)? _loaded;

    private sealed record Rules(HashSet<string> Words, string[] Prefixes);

    /// <summary>True when the name holds a blocked word (or is one written as a single word).</summary>
    public bool Refuses(string name)
    {
        var rules = Current();
        var key = PlayerNames.Key(name);
        // A key "ab-cd" gives the words "ab" and "cd", and joined "abcd", so a blocked word split
        // by signs or spaces is still found.
        var words = new string(key.Select(c => char.IsLetterOrDigit(c) ? c : ' ').ToArray()).Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var joined = string.Concat(words);
        foreach (var word in words.Append(joined))
        {
            if (word.Length == 0) continue;
            if (rules.Words.Contains(word)) return true;
            foreach (var prefix in rules.Prefixes)
            {
                if (word.StartsWith(prefix, StringComparison.Ordinal)) return true;
            }
        }
        return false;
    }

    /// <summary>Reads one list: entries as keys, comments and blank lines left out.</summary>
    public static (HashSet<string> Words, string[] Prefixes) Parse(string text)
    {
        var words = new HashSet<string>(StringComparer.Ordinal);
        var prefixes = new List<string>();
        foreach (var raw in text.Split('\n'))
        {
            // A # starts a comment anywhere in the line; Trim also drops the \r of Windows line
            // ends.
            var line = raw.Split('#')[0].Trim();
            if (line.Length == 0) continue;
            var prefix = line.EndsWith('*');
            var key = string.Concat(PlayerNames.Key(line.TrimEnd('*')).Where(char.IsLetterOrDigit));
            // A line with only * would otherwise become an empty prefix, which every word starts
            // with, and refuse all names holding a letter or digit.
            if (key.Length == 0) continue;
            if (prefix) prefixes.Add(key);
            else words.Add(key);
        }
        return (words, prefixes.ToArray());
    }

    private Rules Current()
    {
        var path = Path.Combine(storage.Value.ResolveDataFolder(), FileName);
        DateTime written = default;
        // Stays -1 when there is no file, which an empty file (0) cannot be mistaken for.
        long length = -1;
        try
        {
            var info = new FileInfo(path);
            if (info.Exists)
            {
                written = info.LastWriteTimeUtc;
                length = info.Length;
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
        lock (_gate)
        {
            if (_loaded is { } l && l.Written == written && l.Length == length) return l.Rules;
        }
        // Two requests may load at once; the later one simply replaces the cache. The stamp was
        // taken before reading, so a change made meanwhile shows as a new stamp next time.
        var rules = Load(path, length >= 0);
        lock (_gate)
        {
            _loaded = (written, length, rules);
        }
        return rules;
    }

    private Rules Load(string path, bool own)
    {
        if (own)
        {
            try
            {
                var (w, p) = Parse(File.ReadAllText(path));
                log.LogInformation("Blocked names: {Count} entries from {File}", w.Count + p.Length, path);
                return new Rules(w, p);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.DecoderFallbackException)
            {
                // Falls through to the embedded list, so registration keeps a list to check
                // against.
                log.LogError("Blocked names: {File} could not be read ({Reason}); the list shipped with the server holds", path, e.Message);
            }
        }
        using var stream = typeof(BlockedNames).Assembly.GetManifestResourceStream(FileName)!;
        using var reader = new StreamReader(stream);
        var (words, prefixes) = Parse(reader.ReadToEnd());
        return new Rules(words, prefixes);
    }
}
