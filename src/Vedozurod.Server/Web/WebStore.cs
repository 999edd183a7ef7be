using System.Data.Common;
using System.Text.Json.Serialization;
using Vedozurod.Server.Storage;

namespace Vedozurod.Server.Web;

public sealed record OrganiserRow(long Id, string Name, string PasswordHash);

public sealed record OrganiserSession(string Name, string FormKey);

public sealed record AuditRow(
    [property: JsonPropertyName("id")] long Id,
    [property: JsonPropertyName("zaman")] string Time,
    [property: JsonPropertyName("duzenleyici")] string Organiser,
    [property: JsonPropertyName("islem")] string Action,
    [property: JsonPropertyName("ayrinti")] string Detail,
    [property: JsonPropertyName("sayi")] int Count = 1);

/// <summary>Which entries of the audit log the console shows.</summary>
public enum AuditKind
{
    All,
    /// <summary>The organisers' actions: no sign-ins, sign-outs or refused sign-ins.</summary>
    Actions,
    /// <summary>Sign-ins and sign-outs.</summary>
    SignIns,
    /// <summary>Refused sign-ins only.</summary>
    Refused,
}

public sealed record PrizeWinner(
    [property: JsonPropertyName("sira")] int Rank,
    [property: JsonPropertyName("kadi")] string Name,
    [property: JsonPropertyName("toplamPuan")] int Total,
    [property: JsonPropertyName("puanRekoru")] int Best,
    [property: JsonPropertyName("kosuSuresi")] string Duration);

public sealed record PrizeMoment(
    [property: JsonPropertyName("id")] long Id,
    [property: JsonPropertyName("zaman")] string Time,
    [property: JsonPropertyName("duzenleyici")] string Organiser,
    [property: JsonPropertyName("baslik")] string Title,
    [property: JsonPropertyName("kazananlar")] List<PrizeWinner> Winners);

/// <summary>
/// The tables of the web side: organiser accounts and their sign-ins (so every server on one database
/// knows them), the audit log of organiser actions and the frozen prize moments.
/// </summary>
public sealed class WebStore(GameDatabase db)
{
    public async Task InitializeAsync(CancellationToken ct)
    {
        await StoreSchema.CreateWebTablesAsync(db, ct);
        // What the live screens show, one row, so every server on the database shows the console's choice.
        await db.Dialect.InitializeAsync(
            "CREATE TABLE IF NOT EXISTS \"CanliGosterim\" (\"anahtar\" INTEGER PRIMARY KEY, \"tablo\" TEXT NOT NULL, \"saniye\" INTEGER NOT NULL)", ct);
    }

    /// <summary>The board the console chose for the live screens, or null when none was chosen.</summary>
    public async Task<LiveDisplay?> ReadDisplayAsync(CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        await using var r = await Reader(c, ct, "SELECT \"tablo\", \"saniye\" FROM \"CanliGosterim\" WHERE \"anahtar\" = 1");
        if (!await r.ReadAsync(ct)) return null;
        var board = r.GetString(0);
        var seconds = Convert.ToInt32(r.GetValue(1));
        // A row someone wrote by hand is read as far as it makes sense.
        return new LiveDisplay(Boards.IsChoice(board) ? board : LiveDisplay.Default.Board,
            Math.Clamp(seconds, LiveDisplay.MinSeconds, LiveDisplay.MaxSeconds));
    }

    public async Task WriteDisplayAsync(LiveDisplay display, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        await Execute(c, ct, "INSERT INTO \"CanliGosterim\" (\"anahtar\", \"tablo\", \"saniye\") VALUES (1, @b, @s) " +
            "ON CONFLICT (\"anahtar\") DO UPDATE SET \"tablo\" = @b, \"saniye\" = @s", ("b", display.Board), ("s", display.Seconds));
    }

    /// <summary>Creates the account or sets a new password for it; true when it was new.</summary>
    public async Task<bool> SetOrganiserAsync(string name, string passwordHash, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        var changed = await Execute(c, ct, "UPDATE \"Duzenleyiciler\" SET \"sifreOzeti\" = @h WHERE \"ad\" = @name", ("h", passwordHash), ("name", name));
        if (changed > 0)
        {
            // A new password ends every sign-in made with the old one.
            await Execute(c, ct, "DELETE FROM \"DuzenleyiciOturumlari\" WHERE \"ad\" = @name", ("name", name));
            return false;
        }
        await Execute(c, ct, "INSERT INTO \"Duzenleyiciler\" (\"ad\", \"sifreOzeti\", \"olusturma\") VALUES (@name, @h, @t)",
            ("name", name), ("h", passwordHash), ("t", Now()));
        return true;
    }

    public async Task<OrganiserRow?> FindOrganiserAsync(string name, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        await using var r = await Reader(c, ct, "SELECT \"id\", \"ad\", \"sifreOzeti\" FROM \"Duzenleyiciler\" WHERE \"ad\" = @name", ("name", name));
        return await r.ReadAsync(ct) ? new OrganiserRow(Convert.ToInt64(r.GetValue(0)), r.GetString(1), r.GetString(2)) : null;
    }

    public async Task OpenSessionAsync(string digest, string name, string formKey, TimeSpan lifetime, string address, CancellationToken ct)
    {
        var now = db.Time.GetUtcNow();
        await using var c = await db.OpenAsync(ct);
        await Execute(c, ct, "DELETE FROM \"DuzenleyiciOturumlari\" WHERE \"bitis\" < @t", ("t", Stamp(now)));
        await Execute(c, ct, """
            INSERT INTO "DuzenleyiciOturumlari" ("ozet", "ad", "formAnahtari", "acilis", "bitis", "adres")
            VALUES (@o, @name, @f, @a, @b, @address)
            """, ("o", digest), ("name", name), ("f", formKey), ("a", Stamp(now)), ("b", Stamp(now + lifetime)), ("address", address));
    }

    /// <summary>The live sign-in with this digest whose organiser still exists, or null.</summary>
    public async Task<OrganiserSession?> FindSessionAsync(string digest, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        await using var r = await Reader(c, ct, """
            SELECT s."ad", s."formAnahtari" FROM "DuzenleyiciOturumlari" s JOIN "Duzenleyiciler" d ON d."ad" = s."ad"
            WHERE s."ozet" = @o AND s."bitis" > @t
            """, ("o", digest), ("t", Now()));
        return await r.ReadAsync(ct) ? new OrganiserSession(r.GetString(0), r.GetString(1)) : null;
    }

    public async Task CloseSessionAsync(string digest, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        await Execute(c, ct, "DELETE FROM \"DuzenleyiciOturumlari\" WHERE \"ozet\" = @o", ("o", digest));
    }

    public async Task AuditAsync(string organiser, string action, string detail, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        await Execute(c, ct, "INSERT INTO \"DuzenleyiciIslemleri\" (\"zaman\", \"ad\", \"islem\", \"ayrinti\") VALUES (@t, @name, @i, @d)",
            ("t", Now()), ("name", organiser), ("i", action), ("d", detail.Length > 500 ? detail[..500] : detail));
    }

    public const string SignedIn = "giriş";
    public const string SignedOut = "çıkış";
    public const string SignInRefused = "giriş reddedildi";
    private static readonly TimeSpan RefusalsMerged = TimeSpan.FromMinutes(1);

    /// <summary>
    /// A refused sign-in: the name as typed, made printable and cut (it came from anyone), and counted into the name's
    /// entry of the last minute instead of a new entry per guess; the entry keeps the latest address.
    /// </summary>
    public async Task AuditRefusedSignInAsync(string typedName, string address, CancellationToken ct)
    {
        var name = PrintableName(typedName);
        var detail = "adres " + (address.Length > 64 ? address[..64] : address);
        var now = db.Time.GetUtcNow();
        await db.WriteAsync(async (c, tx, ranking) =>
        {
            var merged = await Sql.ExecuteAsync(ct, c, """
                UPDATE "DuzenleyiciIslemleri" SET "sayi" = "sayi" + 1, "ayrinti" = @d
                WHERE "id" = (SELECT MAX("id") FROM "DuzenleyiciIslemleri" WHERE "islem" = @i AND "ad" = @name) AND "zaman" > @since
                """, tx, ("d", detail), ("i", SignInRefused), ("name", name), ("since", GameDatabase.Stamp(now - RefusalsMerged)));
            if (merged == 0)
            {
                await Sql.ExecuteAsync(ct, c, "INSERT INTO \"DuzenleyiciIslemleri\" (\"zaman\", \"ad\", \"islem\", \"ayrinti\") VALUES (@t, @name, @i, @d)", tx,
                    ("t", GameDatabase.Stamp(now)), ("name", name), ("i", SignInRefused), ("d", detail));
            }
            return merged;
        }, ct);
    }

    // Invisible and control characters out (newlines, right-to-left marks), spaces as one, at most a name's length.
    private static string PrintableName(string typed)
    {
        var spaced = string.Concat(typed.Select(ch => char.IsControl(ch) ? ' ' : ch));
        var text = string.Join(' ', Backend.EntryText.RemoveInvisibleCharacters(spaced).Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries));
        if (text.Length > Api.Check.Name)
        {
            var cut = Api.Check.Name;
            if (char.IsHighSurrogate(text[cut - 1]))
            {
                cut--;
            }
            text = text[..cut] + "…";
        }
        return text.Length == 0 ? "(boş)" : text;
    }

    public async Task<List<AuditRow>> ReadAuditAsync(int count, CancellationToken ct, AuditKind kind = AuditKind.All)
    {
        var where = kind switch
        {
            AuditKind.Actions => "WHERE \"islem\" NOT IN (@in, @out, @refused)",
            AuditKind.SignIns => "WHERE \"islem\" IN (@in, @out)",
            AuditKind.Refused => "WHERE \"islem\" = @refused",
            _ => "",
        };
        await using var c = await db.OpenAsync(ct);
        await using var cmd = Sql.Command(c,
            $"SELECT \"id\", \"zaman\", \"ad\", \"islem\", \"ayrinti\", \"sayi\" FROM \"DuzenleyiciIslemleri\" {where} ORDER BY \"id\" DESC LIMIT {count}",
            ("in", SignedIn), ("out", SignedOut), ("refused", SignInRefused));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var rows = new List<AuditRow>();
        while (await r.ReadAsync(ct))
        {
            rows.Add(new AuditRow(Convert.ToInt64(r.GetValue(0)), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), Convert.ToInt32(r.GetValue(5))));
        }
        return rows;
    }

    /// <summary>
    /// Freezes a prize moment; for a scheduled one (<paramref name="scheduled"/>: its number and this server's claim) it
    /// marks the schedule frozen in the same transaction, so a server stopped halfway leaves neither; 0 when the claim
    /// was no longer this server's (it took too long and another server freezes it).
    /// </summary>
    public async Task<long> AddPrizeMomentAsync(string organiser, string title, IReadOnlyList<PrizeWinner> winners, CancellationToken ct,
        (long Id, long Claim)? scheduled = null)
    {
        await using var c = await db.OpenAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        long id;
        await using (var cmd = Sql.Command(c, "INSERT INTO \"OdulAnlari\" (\"zaman\", \"ad\", \"baslik\") VALUES (@t, @name, @b) RETURNING \"id\"",
            ("t", Now()), ("name", organiser), ("b", title)))
        {
            cmd.Transaction = tx;
            id = Convert.ToInt64(await cmd.ExecuteScalarAsync(ct));
        }
        // A winner deleted since the list was read is left out: the deletion took every row of theirs.
        foreach (var w in winners)
        {
            await using var cmd = Sql.Command(c, """
                INSERT INTO "OdulKazananlari" ("anNo", "sira", "kadi", "toplamPuan", "puanRekoru", "kosuSuresi")
                SELECT @n, @s, @k, @t, @r, @d WHERE EXISTS (SELECT 1 FROM "Siralama" WHERE "kadi" = @k)
                """, ("n", id), ("s", w.Rank), ("k", w.Name), ("t", w.Total), ("r", w.Best), ("d", w.Duration));
            cmd.Transaction = tx;
            await cmd.ExecuteNonQueryAsync(ct);
        }
        if (scheduled is { } plan)
        {
            await using var cmd = Sql.Command(c, "UPDATE \"PlanliOdulAnlari\" SET \"anNo\" = @m WHERE \"id\" = @id AND \"anNo\" = @claim",
                ("m", id), ("id", plan.Id), ("claim", plan.Claim));
            cmd.Transaction = tx;
            if (await cmd.ExecuteNonQueryAsync(ct) == 0)
            {
                await tx.RollbackAsync(ct);
                return 0;
            }
        }
        await tx.CommitAsync(ct);
        return id;
    }

    public async Task<List<PrizeMoment>> ReadPrizeMomentsAsync(CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        var moments = new List<PrizeMoment>();
        await using (var r = await Reader(c, ct, "SELECT \"id\", \"zaman\", \"ad\", \"baslik\" FROM \"OdulAnlari\" ORDER BY \"id\" DESC LIMIT 20"))
        {
            while (await r.ReadAsync(ct))
            {
                moments.Add(new PrizeMoment(Convert.ToInt64(r.GetValue(0)), r.GetString(1), r.GetString(2), r.GetString(3), []));
            }
        }
        foreach (var m in moments)
        {
            await using var r = await Reader(c, ct, """
                SELECT "sira", "kadi", "toplamPuan", "puanRekoru", "kosuSuresi" FROM "OdulKazananlari" WHERE "anNo" = @n ORDER BY "sira"
                """, ("n", m.Id));
            while (await r.ReadAsync(ct))
            {
                m.Winners.Add(new PrizeWinner(r.GetInt32(0), r.GetString(1), r.GetInt32(2), r.GetInt32(3), r.GetString(4)));
            }
        }
        return moments;
    }

    /// <summary>The latest frozen prize moment with its winners, or null.</summary>
    public async Task<PrizeMoment?> ReadLatestPrizeMomentAsync(CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        PrizeMoment? m = null;
        await using (var r = await Reader(c, ct, "SELECT \"id\", \"zaman\", \"ad\", \"baslik\" FROM \"OdulAnlari\" ORDER BY \"id\" DESC LIMIT 1"))
        {
            if (await r.ReadAsync(ct))
            {
                m = new PrizeMoment(Convert.ToInt64(r.GetValue(0)), r.GetString(1), r.GetString(2), r.GetString(3), []);
            }
        }
        if (m == null) return null;
        await using (var r = await Reader(c, ct, """
            SELECT "sira", "kadi", "toplamPuan", "puanRekoru", "kosuSuresi" FROM "OdulKazananlari" WHERE "anNo" = @n ORDER BY "sira"
            """, ("n", m.Id)))
        {
            while (await r.ReadAsync(ct))
            {
                m.Winners.Add(new PrizeWinner(r.GetInt32(0), r.GetString(1), r.GetInt32(2), r.GetInt32(3), r.GetString(4)));
            }
        }
        return m;
    }

    /// <summary>
    /// Eligible accounts by total gold; of equal totals the one that reached it first (the time its total last rose), then
    /// the earlier registration.
    /// </summary>
    public async Task<List<PrizeWinner>> EligibleRankingAsync(int count, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        await using var r = await Reader(c, ct, $"""
            SELECT s."kadi", s."toplamPuan", s."puanRekoru", s."kosuSuresi" FROM "Siralama" s
            LEFT JOIN "Kullanicilar" u ON u."KullaniciAdi" = s."kadi"
            WHERE COALESCE(u."odulDisi", 0) = 0
            ORDER BY s."toplamPuan" DESC, s."puanZamani", s."sira" LIMIT {Math.Clamp(count, 1, 100_000)}
            """);
        var rows = new List<PrizeWinner>();
        while (await r.ReadAsync(ct))
        {
            rows.Add(new PrizeWinner(rows.Count + 1, r.GetString(0), r.GetInt32(1), r.GetInt32(2), r.GetString(3)));
        }
        return rows;
    }

    /// <summary>A prize moment to freeze by itself at <paramref name="at"/>.</summary>
    public async Task<long> SchedulePrizeMomentAsync(string organiser, string title, int count, DateTimeOffset at, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        return Convert.ToInt64(await Sql.ScalarAsync(ct, c, """
            INSERT INTO "PlanliOdulAnlari" ("zaman", "ad", "baslik", "ilk") VALUES (@t, @name, @b, @n) RETURNING "id"
            """, ("t", Stamp(at)), ("name", organiser), ("b", title), ("n", count)));
    }

    public sealed record ScheduledPrize(long Id, string Time, string Organiser, string Title, int Count, long MomentId);

    /// <summary>How long a server's claim on a due scheduled moment holds; after it another server (or this one restarted) takes it.</summary>
    public static readonly TimeSpan ScheduledClaimLease = TimeSpan.FromMinutes(2);

    /// <summary>
    /// Scheduled prize moments, the next first; those frozen keep the number of their moment, one being frozen a negative
    /// claim (the claim's time in milliseconds, negated).
    /// </summary>
    public async Task<List<ScheduledPrize>> ReadScheduledPrizesAsync(CancellationToken ct, bool dueOnly = false)
    {
        await using var c = await db.OpenAsync(ct);
        var where = dueOnly ? $"WHERE {Claimable} AND \"zaman\" <= @now" : "";
        await using var r = await Reader(c, ct, $"""
            SELECT "id", "zaman", "ad", "baslik", "ilk", "anNo" FROM "PlanliOdulAnlari" {where} ORDER BY "zaman", "id" LIMIT 50
            """, ("now", Now()), ("stale", StaleClaims()));
        var rows = new List<ScheduledPrize>();
        while (await r.ReadAsync(ct))
        {
            rows.Add(new ScheduledPrize(Convert.ToInt64(r.GetValue(0)), r.GetString(1), r.GetString(2), r.GetString(3), Convert.ToInt32(r.GetValue(4)),
                Convert.ToInt64(r.GetValue(5))));
        }
        return rows;
    }

    // Waiting, or claimed by a server that stopped before freezing it (a claim older than the lease; -1 of older servers too).
    private const string Claimable = "(\"anNo\" = 0 OR (\"anNo\" < 0 AND \"anNo\" > @stale))";

    private long StaleClaims() => (long)ScheduledClaimLease.TotalMilliseconds - db.Time.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>Takes a due scheduled moment for this server: its claim, or 0 when another server holds it.</summary>
    public async Task<long> ClaimScheduledPrizeAsync(long id, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        var claim = -Math.Max(2, db.Time.GetUtcNow().ToUnixTimeMilliseconds());
        return await Execute(c, ct, $"UPDATE \"PlanliOdulAnlari\" SET \"anNo\" = @claim WHERE \"id\" = @id AND {Claimable}",
            ("claim", claim), ("id", id), ("stale", StaleClaims())) > 0 ? claim : 0;
    }

    /// <summary>Gives a claimed moment back for the next turn, unless another server claimed it since.</summary>
    public async Task GiveBackScheduledPrizeAsync(long id, long claim, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        await Execute(c, ct, "UPDATE \"PlanliOdulAnlari\" SET \"anNo\" = 0 WHERE \"id\" = @id AND \"anNo\" = @claim", ("id", id), ("claim", claim));
    }

    public async Task<bool> CancelScheduledPrizeAsync(long id, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        return await Execute(c, ct, "DELETE FROM \"PlanliOdulAnlari\" WHERE \"id\" = @id AND \"anNo\" = 0", ("id", id)) > 0;
    }

    /// <summary>A value of the server's own state (for example when the retention last ran), or null.</summary>
    public async Task<string?> ReadStateAsync(string key, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        return await Sql.ScalarAsync(ct, c, "SELECT \"deger\" FROM \"SunucuDurumu\" WHERE \"anahtar\" = @k", ("k", key)) as string;
    }

    public async Task WriteStateAsync(string key, string value, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        await Execute(c, ct, """
            INSERT INTO "SunucuDurumu" ("anahtar", "deger") VALUES (@k, @v) ON CONFLICT ("anahtar") DO UPDATE SET "deger" = @v
            """, ("k", key), ("v", value));
    }

    /// <summary>The best verified run of each name (a name without one is left out).</summary>
    public async Task<Dictionary<string, int>> VerifiedBestAsync(IReadOnlyList<string> names, CancellationToken ct)
    {
        var best = new Dictionary<string, int>(StringComparer.Ordinal);
        if (names.Count == 0) return best;
        await using var c = await db.OpenAsync(ct);
        var ps = new List<(string, object)> { ("d", Backend.KosuDurumu.Dogrulandi) };
        var marks = new List<string>();
        for (var i = 0; i < names.Count; i++)
        {
            marks.Add("@n" + i);
            ps.Add(("n" + i, names[i]));
        }
        await using var r = await Reader(c, ct,
            $"SELECT \"kadi\", MAX(\"puan\") FROM \"Kosular\" WHERE \"durum\" = @d AND \"kadi\" IN ({string.Join(", ", marks)}) GROUP BY \"kadi\"", [.. ps]);
        while (await r.ReadAsync(ct))
        {
            best[r.GetString(0)] = Convert.ToInt32(r.GetValue(1));
        }
        return best;
    }

    /// <summary>Runs started since the given moment, from the game's events.</summary>
    public async Task<long> CountRunsSinceAsync(DateTimeOffset since, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        await using var cmd = Sql.Command(c, "SELECT COUNT(*) FROM \"Events\" WHERE \"alinma\" >= @t AND \"eventIcerik\" = @i",
            ("t", Stamp(since)), ("i", "Oyunda Koşma Başladı"));
        return Convert.ToInt64(await cmd.ExecuteScalarAsync(ct));
    }

    // The same form as the game tables' times, so text order is time order.
    private string Now() => db.Now();

    private static string Stamp(DateTimeOffset t) => GameDatabase.Stamp(t);

    private static async Task<int> Execute(DbConnection c, CancellationToken ct, string sql, params (string, object)[] ps)
    {
        await using var cmd = Sql.Command(c, sql, ps);
        return await cmd.ExecuteNonQueryAsync(ct);
    }

    private static async Task<DbDataReader> Reader(DbConnection c, CancellationToken ct, string sql, params (string, object)[] ps)
    {
        var cmd = Sql.Command(c, sql, ps);
        return await cmd.ExecuteReaderAsync(System.Data.CommandBehavior.Default, ct);
    }
}
