using System.IO.Compression;
using Vedozurod.Server.Ranking;
using Vedozurod.Server.Storage;

namespace Vedozurod.Server.Api;

/// <summary>
/// The game's whole ranking reply, taken from the board. Every read asks the database for the
/// ranking's version (one tiny row) and waits until the board holds it, so a change made anywhere,
/// by another server or the organisers' tool, is in the next reply. The reply is written once per
/// change of the board; readers that arrive while it is written share that one.
/// </summary>
public sealed class RankingCache(IGameStore store, RankingSync sync, RankingBoard board)
{
    public sealed record Snapshot(long Revision, int Rows, byte[] Json, byte[] Gzip);

    private readonly SemaphoreSlim _build = new(1, 1);
    private volatile Snapshot? _current;

    public async Task<Snapshot> GetAsync(CancellationToken ct)
    {
        await sync.WaitForAsync(await store.GetRankingVersionAsync(ct), ct);
        var wanted = board.Revision;
        var seen = _current;
        if (seen != null && seen.Revision >= wanted)
        {
            return seen;
        }
        await _build.WaitAsync(ct);
        try
        {
            var s = _current;
            if (s != null && s.Revision >= wanted)
            {
                return s;
            }
            var (revision, rows, json) = board.WriteReply();
            using var packed = new MemoryStream(json.Length / 4);
            using (var gz = new GZipStream(packed, CompressionLevel.Fastest, leaveOpen: true))
            {
                gz.Write(json);
            }
            s = new Snapshot(revision, rows, json, packed.ToArray());
            _current = s;
            return s;
        }
        finally
        {
            _build.Release();
        }
    }
}
