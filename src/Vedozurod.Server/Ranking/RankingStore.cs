using System.Data.Common;
using Npgsql;
using Vedozurod.Server.Storage;

namespace Vedozurod.Server.Ranking;

/// <summary>The ranking's own reads of the record table, with the registration order the board sorts by.</summary>
public sealed class RankingStore(GameDatabase db)
{
    // The account's marks come with the row, so a registration or an organiser's change reaches the board with the row it touched.
    private const string Columns = """
        s."sira", s."kadi", s."kosuSuresi", s."toplamPuan", s."puanRekoru",
        COALESCE(u."odulDisi", 0), COALESCE(u."adGizli", 0), COALESCE(u."yerineAd", ''), COALESCE(u."tamAdIzni", 1)
        """;
    private const string From = "FROM \"Siralama\" s LEFT JOIN \"Kullanicilar\" u ON u.\"KullaniciAdi\" = s.\"kadi\"";
    private const int NamesPerQuery = 200;

    public bool CanNotify => db.Dialect is PostgresDialect;

    /// <summary>The version first, then every row: the rows hold at least every change up to that version.</summary>
    public async Task<(long Version, List<RankEntry> Rows)> LoadAsync(CancellationToken ct)
    {
        var version = await db.ReadRankingVersionAsync(ct);
        await using var c = await db.OpenAsync(ct);
        await using var cmd = c.CreateCommand();
        cmd.CommandText = $"SELECT {Columns} {From}";
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var rows = new List<RankEntry>();
        while (await r.ReadAsync(ct))
        {
            rows.Add(Read(r));
        }
        return (version, rows);
    }

    /// <summary>The current row of each name; a name without a row maps to null.</summary>
    public async Task<Dictionary<string, RankEntry?>> ReadAsync(IReadOnlyCollection<string> names, CancellationToken ct)
    {
        var result = new Dictionary<string, RankEntry?>(names.Count, StringComparer.Ordinal);
        foreach (var n in names) result[n] = null;
        await using var c = await db.OpenAsync(ct);
        foreach (var chunk in names.Chunk(NamesPerQuery))
        {
            await using var cmd = c.CreateCommand();
            var marks = new string[chunk.Length];
            for (var i = 0; i < chunk.Length; i++)
            {
                marks[i] = "@n" + i;
                var p = cmd.CreateParameter();
                p.ParameterName = "n" + i;
                p.Value = chunk[i];
                cmd.Parameters.Add(p);
            }
            cmd.CommandText = $"SELECT {Columns} {From} WHERE s.\"kadi\" IN ({string.Join(", ", marks)})";
            await using var r = await cmd.ExecuteReaderAsync(ct);
            while (await r.ReadAsync(ct))
            {
                var e = Read(r);
                result[e.Name] = e;
            }
        }
        return result;
    }

    public Task<long> VersionAsync(CancellationToken ct) => db.ReadRankingVersionAsync(ct);

    /// <summary>Listens on the channel until cancelled or the connection fails; every notice goes to <paramref name="notice"/>.</summary>
    public async Task ListenAsync(Action<string> notice, Action listening, CancellationToken ct)
    {
        await using var c = (NpgsqlConnection)await db.OpenAsync(ct);
        c.Notification += (_, e) => notice(e.Payload);
        // The channel the store sends this server's notices on.
        await using (var cmd = new NpgsqlCommand($"LISTEN {await ((PostgresDialect)db.Dialect).NoticeChannelAsync(c, ct)}", c))
        {
            await cmd.ExecuteNonQueryAsync(ct);
        }
        listening();
        while (!ct.IsCancellationRequested)
        {
            await c.WaitAsync(ct);
        }
    }

    private static RankEntry Read(DbDataReader r) =>
        new(Convert.ToInt64(r.GetValue(0)), r.GetString(1), r.GetString(2), r.GetInt32(3), r.GetInt32(4),
            new PublicMarks(Convert.ToInt64(r.GetValue(5)) != 0, Convert.ToInt64(r.GetValue(6)) != 0, r.GetString(7) is { Length: > 0 } other ? other : null,
                Convert.ToInt64(r.GetValue(8)) == 0));
}
