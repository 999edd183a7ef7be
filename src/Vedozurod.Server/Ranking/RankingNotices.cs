using System.Text.Json;

namespace Vedozurod.Server.Ranking;

/// <summary>
/// What servers on one PostgreSQL tell each other of their ranking changes: <c>[[version, [name, ...]], ...]</c>, below
/// the notice size limit. A change with too many names for one notice goes without them.
/// </summary>
internal static class RankingNotices
{
    private const int NoticeBytes = 7000;

    /// <summary>
    /// The names of one change as they go in its notice, each once; none when they would not fit, which tells the
    /// other servers only that the version changed.
    /// </summary>
    public static string NamesOf(IEnumerable<string> names)
    {
        var json = JsonSerializer.Serialize(names.Distinct(StringComparer.Ordinal));
        // Room for the version and brackets around them.
        return System.Text.Encoding.UTF8.GetByteCount(json) + 24 > NoticeBytes ? "[]" : json;
    }

    /// <summary>
    /// The changes of one notice, read one at a time; no names means only the version is known. An unreadable notice
    /// throws (<see cref="JsonException"/>, <see cref="InvalidOperationException"/>, <see cref="IndexOutOfRangeException"/>
    /// or <see cref="FormatException"/>) once the changes before the fault have been read.
    /// </summary>
    public static IEnumerable<(long Version, string[] Names)> Read(string payload)
    {
        using var doc = JsonDocument.Parse(payload);
        foreach (var item in doc.RootElement.EnumerateArray())
        {
            yield return (item[0].GetInt64(), item[1].EnumerateArray().Select(n => n.GetString() ?? "").ToArray());
        }
    }
}
