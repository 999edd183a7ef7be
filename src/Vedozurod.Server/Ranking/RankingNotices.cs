using System.Text.Json;

namespace Vedozurod.Server.Ranking;

/// <summary>
/// What servers on one PostgreSQL tell each other of their ranking changes: <c>[[version, [name, ...]], ...]</c>, in
/// pieces below the notice size limit. A change with too many names for one notice goes without them.
/// </summary>
internal static class RankingNotices
{
    private const int NoticeBytes = 7000;

    /// <summary>The notices for these changes, made one at a time as they are sent.</summary>
    public static IEnumerable<string> Write(IEnumerable<(long Version, string[] Names)> changes)
    {
        var piece = new List<object[]>();
        var bytes = 0;
        foreach (var (version, names) in changes)
        {
            var size = 24 + names.Sum(n => n.Length * 3 + 4);
            if (bytes + size > NoticeBytes && piece.Count > 0)
            {
                yield return JsonSerializer.Serialize(piece);
                piece.Clear();
                bytes = 0;
            }
            piece.Add(size > NoticeBytes ? [version, Array.Empty<string>()] : [version, names]);
            bytes += Math.Min(size, NoticeBytes);
        }
        if (piece.Count > 0)
        {
            yield return JsonSerializer.Serialize(piece);
        }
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
