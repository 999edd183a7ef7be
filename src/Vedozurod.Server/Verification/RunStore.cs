using System.Data.Common;
using Vedozurod.Server.Storage;

namespace Vedozurod.Server.Verification;

/// <summary>
/// The recorded runs' own table, in the same database as the records: every upload with its claim,
/// its recording and its state. Mismatches stay for the organisers.
/// </summary>
public sealed class RunStore(SqlDialect dialect, TimeProvider time, TimeZoneInfo? festivalZone = null)
{
    // A run's day ("gun") is the festival's date where it is played, the day its course and the attract show's best follow.
    private string DayOf(DateTimeOffset t) => Backend.CourseOfDay.DateText(Backend.CourseOfDay.DayAt(t, festivalZone ?? TimeZoneInfo.Utc));

    private const string Columns = "\"id\", \"kadi\", \"puan\", \"kosuSuresi\", \"bitisKaresi\", \"durum\", \"neden\", \"alinma\", \"kareSayisi\", \"supheli\"";

    /// <summary>After a run of the named player was stored, changed state or was taken back here.</summary>
    public event Action<string>? RunChanged;

    /// <summary>A day's run as the day's board reads it.</summary>
    public readonly record struct DayRun(long Id, string Kadi, int Puan, string Durum, string KosuSuresi);

    public async Task InitializeAsync(CancellationToken ct)
    {
        var sql = $"""
            CREATE TABLE IF NOT EXISTS "Kosular" (
                "id" {dialect.IdColumn},
                "kadi" TEXT NOT NULL,
                "puan" INTEGER NOT NULL,
                "kosuSuresi" TEXT NOT NULL,
                "bitisKaresi" INTEGER NOT NULL,
                "kareSayisi" INTEGER NOT NULL,
                "kayit" BYTEA NOT NULL,
                "durum" TEXT NOT NULL,
                "neden" TEXT NOT NULL,
                "alinma" TEXT NOT NULL,
                "gun" TEXT NOT NULL,
                "anahtarOzeti" TEXT NOT NULL DEFAULT '',
                "supheli" TEXT NOT NULL DEFAULT '');
            CREATE INDEX IF NOT EXISTS "Kosular_durum" ON "Kosular" ("durum", "gun", "puan" DESC);
            CREATE INDEX IF NOT EXISTS "Kosular_kadi" ON "Kosular" ("kadi", "puan" DESC);
            """;
        // Through the dialect: on PostgreSQL it holds the schema lock, so servers starting together do not collide.
        await dialect.InitializeAsync(sql, ct);
        // Tables made before uploads kept the digest of the device's token they came with.
        await dialect.AddColumnIfMissingAsync("Kosular", "anahtarOzeti", "TEXT NOT NULL DEFAULT ''", ct);
        await dialect.InitializeAsync("CREATE INDEX IF NOT EXISTS \"Kosular_anahtar\" ON \"Kosular\" (\"anahtarOzeti\", \"alinma\")", ct);
        // A ticket's recording is stored once: its digest is unique among the recordings that came with a ticket.
        await dialect.AddColumnIfMissingAsync("Kosular", "kayitOzeti", "TEXT NOT NULL DEFAULT ''", ct);
        // Why a run's moves look made by no person; empty for runs nothing marks (and for those checked before the mark).
        await dialect.AddColumnIfMissingAsync("Kosular", "supheli", "TEXT NOT NULL DEFAULT ''", ct);
        // The day's board reads a range of times; the recordings sit in the rows, so the index holds all it reads.
        await dialect.InitializeAsync("CREATE INDEX IF NOT EXISTS \"Kosular_alinma\" ON \"Kosular\" (\"alinma\", \"id\", \"kadi\", \"puan\", \"durum\", \"kosuSuresi\")", ct);
        await dialect.InitializeAsync("CREATE UNIQUE INDEX IF NOT EXISTS \"Kosular_kayitOzeti\" ON \"Kosular\" (\"kayitOzeti\") WHERE \"kayitOzeti\" <> ''", ct);
        // Runs verified without a ticket (before tickets) may be anyone's copy: they no longer count, and say why; those still
        // waiting from then are not played.
        await dialect.InitializeAsync($"""
            UPDATE "Kosular" SET "durum" = '{Backend.KosuDurumu.KontrolEdilmedi}',
                "neden" = CASE WHEN "durum" = '{Backend.KosuDurumu.Dogrulandi}' THEN '{VerificationApi.UnticketedVerifiedBefore}' ELSE '{VerificationApi.Unticketed}' END
            WHERE "durum" IN ('{Backend.KosuDurumu.Dogrulandi}', '{Backend.KosuDurumu.Bekliyor}') AND "kayitOzeti" = ''
            """, ct);
    }

    /// <summary>The digest a recording is known by.</summary>
    public static string DigestOf(byte[] recording) => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(recording));

    /// <summary>The stored upload that came with a ticket and has these bytes' digest, if any.</summary>
    public async Task<(long Id, string Durum, string Neden)?> FindByDigestAsync(string digest, CancellationToken ct)
    {
        await using var c = await dialect.OpenAsync(ct);
        await using var cmd = Sql.Command(c, "SELECT \"id\", \"durum\", \"neden\" FROM \"Kosular\" WHERE \"kayitOzeti\" = @ozet", ("ozet", digest));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        return await r.ReadAsync(ct) ? (Convert.ToInt64(r.GetValue(0)), r.GetString(1), r.GetString(2)) : null;
    }

    /// <summary>
    /// The stored upload without a ticket of this player with these very bytes, if any: the same upload sent again after its
    /// answer was lost (a recording's frame times and seed make two runs' bytes differ).
    /// </summary>
    public async Task<(long Id, string Durum, string Neden)?> FindUnticketedAsync(string kadi, int puan, byte[] recording, CancellationToken ct)
    {
        await using var c = await dialect.OpenAsync(ct);
        await using var cmd = Sql.Command(c, """
            SELECT "id", "durum", "neden" FROM "Kosular"
            WHERE "kadi" = @kadi AND "puan" = @puan AND "kayitOzeti" = '' AND "kayit" = @kayit ORDER BY "id" LIMIT 1
            """, ("kadi", kadi), ("puan", puan), ("kayit", recording));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        return await r.ReadAsync(ct) ? (Convert.ToInt64(r.GetValue(0)), r.GetString(1), r.GetString(2)) : null;
    }

    /// <summary>
    /// Whose token this is, and the latest moment a run it uploads could have begun after: its device's previous upload,
    /// or the token's making (a run starts after the login that gave its device the token). Null for no player's token.
    /// </summary>
    public async Task<(string Kadi, DateTimeOffset Since)?> TokenAsync(string tokenHash, CancellationToken ct)
    {
        var sql = """
            SELECT k."kadi", k."olusturma", (SELECT MAX(r."alinma") FROM "Kosular" r WHERE r."anahtarOzeti" = @ozet)
            FROM "OyuncuAnahtarlari" k WHERE k."ozet" = @ozet
            """;
        await using var c = await dialect.OpenAsync(ct);
        await using var cmd = Sql.Command(c, sql, ("ozet", tokenHash));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) return null;
        var since = Stamp(r.GetString(1));
        if (!r.IsDBNull(2) && Stamp(r.GetString(2)) is var upload && upload > since) since = upload;
        return (r.GetString(0), since);
    }

    private static DateTimeOffset Stamp(string text) =>
        DateTimeOffset.TryParse(text, System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.RoundtripKind, out var t)
            ? t : DateTimeOffset.MinValue;

    /// <summary>The recording of a stored run, or null when it is gone.</summary>
    public async Task<byte[]?> RecordingAsync(long id, CancellationToken ct)
    {
        await using var c = await dialect.OpenAsync(ct);
        await using var cmd = Sql.Command(c, "SELECT \"kayit\" FROM \"Kosular\" WHERE \"id\" = @id", ("id", id));
        return await cmd.ExecuteScalarAsync(ct) as byte[];
    }

    /// <summary>Stores an upload when the token is the name's; the run's id, or null when it is not theirs.</summary>
    /// <param name="byTicket">The credential is a ticket's digest (of the name's account as it is now), not a token's; the
    /// recording's digest is then kept, and a second upload of the same bytes with a ticket fails the unique key (null).</param>
    public async Task<long?> AddAsync(string kadi, int puan, string kosuSuresi, int bitisKaresi, int frames, byte[] recording,
                                      string durum, string neden, string tokenHash, CancellationToken ct, bool byTicket = false)
    {
        var now = time.GetUtcNow();
        var credential = byTicket
            ? """EXISTS (SELECT 1 FROM "KosuBiletleri" b JOIN "Kullanicilar" u ON u."id" = b."hesapNo" AND u."KullaniciAdi" = b."kadi" WHERE b."ozet" = @ozet AND b."kadi" = @kadi)"""
            : """EXISTS (SELECT 1 FROM "OyuncuAnahtarlari" WHERE "ozet" = @ozet AND "kadi" = @kadi)""";
        var sql = $"""
            INSERT INTO "Kosular" ("kadi", "puan", "kosuSuresi", "bitisKaresi", "kareSayisi", "kayit", "durum", "neden", "alinma", "gun", "anahtarOzeti", "kayitOzeti")
            SELECT @kadi, @puan, @sure, @bitis, @kare, @kayit, @durum, @neden, @alinma, @gun, @ozet, @kayitOzeti
            WHERE {credential} AND {dialect.AccountHeld}
            RETURNING "id"
            """;
        using var gate = await dialect.EnterWriteAsync(ct);
        await using var c = await dialect.OpenAsync(ct);
        await using var cmd = Sql.Command(c, sql, ("kadi", kadi), ("puan", puan), ("sure", kosuSuresi), ("bitis", bitisKaresi), ("kare", frames),
            ("kayit", recording), ("durum", durum), ("neden", neden), ("alinma", now.ToString("O")), ("gun", DayOf(now)),
            ("ozet", tokenHash), ("kayitOzeti", byTicket ? DigestOf(recording) : ""));
        try
        {
            var id = await cmd.ExecuteScalarAsync(ct);
            if (id is null or DBNull) return null;
            RunChanged?.Invoke(kadi);
            return Convert.ToInt64(id);
        }
        catch (DbException e) when (dialect.IsUniqueViolation(e))
        {
            return null;
        }
    }

    /// <summary>Takes back an upload stored before its ticket turned out to hold another one.</summary>
    public async Task RemoveAsync(long id, CancellationToken ct)
    {
        using var gate = await dialect.EnterWriteAsync(ct);
        await using var c = await dialect.OpenAsync(ct);
        await using var cmd = Sql.Command(c, "DELETE FROM \"Kosular\" WHERE \"id\" = @id RETURNING \"kadi\"", ("id", id));
        if (await cmd.ExecuteScalarAsync(ct) is string kadi) RunChanged?.Invoke(kadi);
    }

    public async Task SetStateAsync(long id, string durum, string neden, CancellationToken ct, string supheli = "")
    {
        using var gate = await dialect.EnterWriteAsync(ct);
        await using var c = await dialect.OpenAsync(ct);
        await using var cmd = Sql.Command(c, "UPDATE \"Kosular\" SET \"durum\" = @durum, \"neden\" = @neden, \"supheli\" = @supheli WHERE \"id\" = @id RETURNING \"kadi\"",
            ("durum", durum), ("neden", neden), ("supheli", supheli), ("id", id));
        if (await cmd.ExecuteScalarAsync(ct) is string kadi) RunChanged?.Invoke(kadi);
    }

    /// <summary>
    /// Runs stored from <paramref name="from"/> until <paramref name="to"/> with an id above <paramref name="afterId"/>, of
    /// players who still have a record (only <paramref name="kadi"/>'s when given), without their recordings.
    /// </summary>
    public async Task<List<DayRun>> DayRunsAsync(DateTimeOffset from, DateTimeOffset to, long afterId, string? kadi, CancellationToken ct)
    {
        var sql = "SELECT k.\"id\", k.\"kadi\", k.\"puan\", k.\"durum\", k.\"kosuSuresi\" FROM \"Kosular\" k " +
            "WHERE k.\"alinma\" >= @from AND k.\"alinma\" < @to AND k.\"id\" > @after" + (kadi != null ? " AND k.\"kadi\" = @kadi" : "") +
            " AND EXISTS (SELECT 1 FROM \"Siralama\" s WHERE s.\"kadi\" = k.\"kadi\")";
        var parameters = new List<(string, object)> { ("from", GameDatabase.Stamp(from)), ("to", GameDatabase.Stamp(to)), ("after", afterId) };
        if (kadi != null) parameters.Add(("kadi", kadi));
        await using var c = await dialect.OpenAsync(ct);
        await using var cmd = Sql.Command(c, sql, [.. parameters]);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var rows = new List<DayRun>();
        while (await r.ReadAsync(ct))
            rows.Add(new DayRun(Convert.ToInt64(r.GetValue(0)), r.GetString(1), Convert.ToInt32(r.GetValue(2)), r.GetString(3), r.GetString(4)));
        return rows;
    }

    public async Task<StoredRun?> FindAsync(long id, CancellationToken ct)
    {
        var rows = await ListAsync($"SELECT {Columns} FROM \"Kosular\" WHERE \"id\" = @id", ct, ("id", id));
        return rows.Count > 0 ? rows[0] : null;
    }

    /// <summary>Runs still waiting for their check (a stop left them in the queue), oldest first, without their recordings.</summary>
    public async Task<List<(long Id, string Kadi, RunClaim Claim)>> WaitingAsync(int max, CancellationToken ct)
    {
        await using var c = await dialect.OpenAsync(ct);
        await using var cmd = Sql.Command(c, "SELECT \"id\", \"kadi\", \"puan\", \"kosuSuresi\", \"bitisKaresi\" FROM \"Kosular\" WHERE \"durum\" = @durum ORDER BY \"id\" LIMIT @max",
            ("durum", Backend.KosuDurumu.Bekliyor), ("max", max));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var rows = new List<(long, string, RunClaim)>();
        while (await r.ReadAsync(ct))
            rows.Add((Convert.ToInt64(r.GetValue(0)), r.GetString(1), new RunClaim(Convert.ToInt32(r.GetValue(2)), r.GetString(3), Convert.ToInt32(r.GetValue(4)))));
        return rows;
    }

    public Task<List<StoredRun>> MismatchesAsync(CancellationToken ct)
        => ListAsync($"SELECT {Columns} FROM \"Kosular\" WHERE \"durum\" = @durum ORDER BY \"id\"", ct, ("durum", Backend.KosuDurumu.Uyusmazlik));

    /// <summary>The latest runs marked as played by no person, newest first.</summary>
    public Task<List<StoredRun>> SuspectsAsync(int max, CancellationToken ct)
        => ListAsync($"SELECT {Columns} FROM \"Kosular\" WHERE \"supheli\" <> '' ORDER BY \"id\" DESC LIMIT @max", ct, ("max", max));

    /// <summary>Per player, the gold of verified runs only, best first.</summary>
    public async Task<List<VerifiedTotal>> VerifiedTotalsAsync(int top, CancellationToken ct)
    {
        var sql = """
            SELECT "kadi", SUM("puan"), MAX("puan"), COUNT(*) FROM "Kosular" WHERE "durum" = @durum
            GROUP BY "kadi" ORDER BY SUM("puan") DESC, MAX("puan") DESC, "kadi" LIMIT @top
            """;
        await using var c = await dialect.OpenAsync(ct);
        await using var cmd = Sql.Command(c, sql, ("durum", Backend.KosuDurumu.Dogrulandi), ("top", top));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var rows = new List<VerifiedTotal>();
        while (await r.ReadAsync(ct))
            rows.Add(new VerifiedTotal(r.GetString(0), Convert.ToInt64(r.GetValue(1)), Convert.ToInt32(r.GetValue(2)), Convert.ToInt32(r.GetValue(3))));
        return rows;
    }

    /// <summary>The recording of a player's best verified run, or, with no day given, of all days; null when there is none.</summary>
    public async Task<(StoredRun Run, byte[] Recording)?> BestAsync(string? kadi, bool today, CancellationToken ct)
    {
        var where = "\"durum\" = @durum" + (kadi != null ? " AND \"kadi\" = @kadi" : "") + (today ? " AND \"gun\" = @gun" : "");
        var sql = $"SELECT {Columns}, \"kayit\" FROM \"Kosular\" WHERE {where} ORDER BY \"puan\" DESC, \"id\" LIMIT 1";
        await using var c = await dialect.OpenAsync(ct);
        var parameters = new List<(string, object)> { ("durum", Backend.KosuDurumu.Dogrulandi) };
        if (kadi != null) parameters.Add(("kadi", kadi));
        if (today) parameters.Add(("gun", DayOf(time.GetUtcNow())));
        await using var cmd = Sql.Command(c, sql, [.. parameters]);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) return null;
        return (Read(r), (byte[])r.GetValue(10));
    }

    private async Task<List<StoredRun>> ListAsync(string sql, CancellationToken ct, params (string, object)[] parameters)
    {
        await using var c = await dialect.OpenAsync(ct);
        await using var cmd = Sql.Command(c, sql, parameters);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var rows = new List<StoredRun>();
        while (await r.ReadAsync(ct)) rows.Add(Read(r));
        return rows;
    }

    private static StoredRun Read(DbDataReader r) => new(Convert.ToInt64(r.GetValue(0)), r.GetString(1), Convert.ToInt32(r.GetValue(2)),
        r.GetString(3), Convert.ToInt32(r.GetValue(4)), r.GetString(5), r.GetString(6), r.GetString(7), Convert.ToInt32(r.GetValue(8)), r.GetString(9));
}
