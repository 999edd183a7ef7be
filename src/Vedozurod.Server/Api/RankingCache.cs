using System.IO.Compression;
using System.Text.Json;
using Vedozurod.Backend;
using Vedozurod.Server.Storage;

namespace Vedozurod.Server.Api;

/// <summary>
/// The ranking reply, serialised once per change. Every read asks the database for the ranking's
/// version (one tiny row, bumped in the same transaction as every change), so changes made by
/// another process, such as the organisers' tool, are seen at once too.
/// </summary>
public sealed class RankingCache(IGameStore store)
{
    public sealed record Snapshot(long Version, int Rows, byte[] Json, byte[] Gzip);

    private readonly SemaphoreSlim _build = new(1, 1);
    private volatile Snapshot? _current;

    public async Task<Snapshot> GetAsync(CancellationToken ct)
    {
        var version = await store.GetRankingVersionAsync(ct);
        var s = _current;
        if (s != null && s.Version >= version)
        {
            return s;
        }

        await _build.WaitAsync(ct);
        try
        {
            s = _current;
            if (s != null && s.Version >= version)
            {
                return s;
            }
            // Rows are read after the version, so they hold at least every change up to it.
            var rows = await store.ReadRankingAsync(ct);
            var json = JsonSerializer.SerializeToUtf8Bytes(rows, Wire.Json);
            using var packed = new MemoryStream(json.Length / 4);
            using (var gz = new GZipStream(packed, CompressionLevel.Fastest, leaveOpen: true))
            {
                gz.Write(json);
            }
            s = new Snapshot(version, rows.Count, json, packed.ToArray());
            _current = s;
            return s;
        }
        finally
        {
            _build.Release();
        }
    }
}
