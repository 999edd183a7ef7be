using System.Data.Common;
using System.Text.Json.Nodes;

namespace Vedozurod.Server.Storage;

/// <summary>
/// Everything the server holds about one player, by name: what an export gives and a deletion removes, from one list, so
/// the two cannot drift apart. The organisers' log keeps that an action happened; the entries that name the player lose the
/// name. A table of a feature this database never had is passed over.
/// </summary>
public sealed class PersonalData(GameDatabase db)
{
    /// <summary>Each table holding a player's rows, and the column that names the player.</summary>
    public static readonly (string Table, string Column)[] PlayerRows =
    [
        ("Kullanicilar", "KullaniciAdi"),
        ("Siralama", "kadi"),
        ("OyuncuAnahtarlari", "kadi"),
        ("DusenAnahtarlar", "kadi"),
        ("AdAnahtarlari", "kadi"),
        ("EklenenKosular", "kadi"),
        ("ReddedilenGuncellemeler", "kadi"),
        ("Events", "kAdi"),
        ("Kosular", "kadi"),
        ("KosuBiletleri", "kadi"),
        ("StantKosulari", "kadi"),
        ("OdulKazananlari", "kadi"),
    ];

    /// <summary>What stands for the name in the organisers' log once the player is deleted.</summary>
    public const string DeletedName = "(silinen oyuncu)";

    // Digests of passwords and tokens are the player's too, but of no use to anyone reading an export.
    private static readonly HashSet<string> Masked = new(StringComparer.Ordinal) { "SifreOzeti", "ozet", "anahtarOzeti", "kayitOzeti" };

    /// <summary>Every row held about the player, table by table (empty tables left out), and the log entries that name them.</summary>
    public async Task<JsonObject> ExportAsync(string name, CancellationToken ct)
    {
        var tables = new JsonObject();
        await using var c = await db.OpenAsync(ct);
        var present = await TablesAsync(c, ct);
        foreach (var (table, column) in PlayerRows)
        {
            if (!present.Contains(table)) continue;
            var rows = await ReadRowsAsync(c, $"SELECT * FROM \"{table}\" WHERE \"{column}\" = @name", name, ct);
            if (rows.Count > 0) tables[table] = rows;
        }
        if (present.Contains("DuzenleyiciIslemleri"))
        {
            var log = new JsonArray();
            foreach (var (id, detail) in await LogEntriesAsync(c, null, name, ct))
            {
                log.Add(new JsonObject { ["id"] = id, ["ayrinti"] = detail });
            }
            if (log.Count > 0) tables["DuzenleyiciIslemleri"] = log;
        }
        return new JsonObject { ["oyuncu"] = name, ["zaman"] = db.Now(), ["tablolar"] = tables };
    }

    /// <summary>Removes every row of the player and the name from the log entries that held it; false when nothing was held.</summary>
    public Task<bool> DeleteAsync(string name, CancellationToken ct) =>
        db.WriteAsync(async (c, tx, ranking) =>
        {
            var present = await TablesAsync(c, ct, tx);
            var removed = 0;
            var record = 0;
            foreach (var (table, column) in PlayerRows)
            {
                if (!present.Contains(table)) continue;
                var n = await Sql.ExecuteAsync(ct, c, $"DELETE FROM \"{table}\" WHERE \"{column}\" = @name", tx, ("name", name));
                removed += n;
                if (table == "Siralama") record = n;
            }
            if (present.Contains("DuzenleyiciIslemleri"))
            {
                foreach (var (id, detail) in await LogEntriesAsync(c, tx, name, ct))
                {
                    await Sql.ExecuteAsync(ct, c, "UPDATE \"DuzenleyiciIslemleri\" SET \"ayrinti\" = @d WHERE \"id\" = @id", tx,
                        ("d", DeletedName + detail[name.Length..]), ("id", id));
                }
                // A refused console sign-in keeps the name as typed: a player who typed their own name there is named too.
                await Sql.ExecuteAsync(ct, c, "UPDATE \"DuzenleyiciIslemleri\" SET \"ad\" = @d WHERE \"ad\" = @name AND \"islem\" = @refused", tx,
                    ("d", DeletedName), ("name", name), ("refused", Web.WebStore.SignInRefused));
            }
            if (record > 0)
            {
                ranking.Touch(new RankingTouch(name));
            }
            return removed > 0;
        }, ct);

    /// <summary>The tables of this database's schema.</summary>
    public static async Task<HashSet<string>> TablesAsync(DbConnection c, CancellationToken ct, DbTransaction? tx = null)
    {
        var sql = c is Npgsql.NpgsqlConnection
            ? "SELECT table_name FROM information_schema.tables WHERE table_schema = current_schema() AND table_type = 'BASE TABLE'"
            : "SELECT name FROM sqlite_master WHERE type = 'table' AND name NOT LIKE 'sqlite_%'";
        var names = new HashSet<string>(StringComparer.Ordinal);
        await using var cmd = Sql.Command(c, sql, tx);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct)) names.Add(r.GetString(0));
        return names;
    }

    // The organisers' entries that name the player: their details begin with the name (a deletion, a hidden or replaced
    // name, an eligibility change, an export all write it so).
    private static async Task<List<(long Id, string Detail)>> LogEntriesAsync(DbConnection c, DbTransaction? tx, string name, CancellationToken ct)
    {
        var found = new List<(long, string)>();
        await using var cmd = Sql.Command(c, "SELECT \"id\", \"ayrinti\" FROM \"DuzenleyiciIslemleri\" WHERE \"islem\" <> @refused", tx,
            ("refused", Web.WebStore.SignInRefused));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct))
        {
            var detail = r.GetString(1);
            if (detail == name || detail.StartsWith(name + ": ", StringComparison.Ordinal))
            {
                found.Add((Convert.ToInt64(r.GetValue(0)), detail));
            }
        }
        return found;
    }

    private static async Task<JsonArray> ReadRowsAsync(DbConnection c, string sql, string name, CancellationToken ct)
    {
        var rows = new JsonArray();
        await using var cmd = Sql.Command(c, sql, ("name", name));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct))
        {
            var row = new JsonObject();
            for (var i = 0; i < r.FieldCount; i++)
            {
                var column = r.GetName(i);
                row[column] = r.IsDBNull(i) ? null
                    : Masked.Contains(column) ? "***"
                    : r.GetValue(i) switch
                    {
                        byte[] bytes => Convert.ToBase64String(bytes),
                        string text => text,
                        bool b => b,
                        var v => Convert.ToInt64(v),
                    };
            }
            rows.Add(row);
        }
        return rows;
    }
}
