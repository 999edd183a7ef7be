using System.Buffers;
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
        var seen = _current;
        if (seen != null && seen.Version == version)
        {
            return seen;
        }

        await _build.WaitAsync(ct);
        try
        {
            // A snapshot built while this reader waited serves it when it is at least as new;
            // the one it already saw never does (the database may even have gone back, as after a restore).
            var s = _current;
            if (s != null && !ReferenceEquals(s, seen) && s.Version >= version)
            {
                return s;
            }
            // The version is read again here, so one build serves every reader that queued behind the last one;
            // the rows are read after it, so they hold at least every change up to it.
            version = await store.GetRankingVersionAsync(ct);
            var rows = await store.ReadRankingAsync(ct);
            var json = Serialize(rows);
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

    // Only the four shown fields go on the wire; the client's record keeps its defaults for the rest.
    // Written by hand: this runs once per change of a table of thousands of rows.
    private static byte[] Serialize(List<Siralama> rows)
    {
        var buffer = new ArrayBufferWriter<byte>(rows.Count * 80 + 2);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = Wire.Json.Encoder, SkipValidation = true }))
        {
            w.WriteStartArray();
            foreach (var r in rows)
            {
                w.WriteStartObject();
                w.WriteString(Kadi, r.kadi);
                w.WriteString(KosuSuresi, r.kosuSuresi);
                w.WriteNumber(ToplamPuan, r.toplamPuan);
                w.WriteNumber(PuanRekoru, r.puanRekoru);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        return buffer.WrittenSpan.ToArray();
    }

    private static readonly JsonEncodedText Kadi = JsonEncodedText.Encode(nameof(Siralama.kadi));
    private static readonly JsonEncodedText KosuSuresi = JsonEncodedText.Encode(nameof(Siralama.kosuSuresi));
    private static readonly JsonEncodedText ToplamPuan = JsonEncodedText.Encode(nameof(Siralama.toplamPuan));
    private static readonly JsonEncodedText PuanRekoru = JsonEncodedText.Encode(nameof(Siralama.puanRekoru));
}
