using System.Data.Common;
using Vedozurod.Backend;

namespace Vedozurod.Server.Storage;

/// <summary>
/// The tables in plain SQL that SQLite and PostgreSQL both accept; the dialect supplies connections,
/// the id column type and the reading of a unique-key violation. Column names are the record fields.
/// </summary>
public sealed class SqlGameStore : IGameStore
{
    private const int TokensKeptPerPlayer = 10;
    private static readonly TimeSpan TombstoneLifetime = TimeSpan.FromDays(90);
    /// <summary>How long the number of an added run is kept; a repeat within this time changes nothing.</summary>
    public static readonly TimeSpan AddedRunsKept = TimeSpan.FromDays(30);
    private const string RecordColumns = "\"kadi\", \"kosuSuresi\", \"toplamPuan\", \"puanRekoru\"";
    private const string TokenMatches = "EXISTS (SELECT 1 FROM \"OyuncuAnahtarlari\" WHERE \"ozet\" = @ozet AND \"kadi\" = @kadi)";

    private readonly SqlDialect _dialect;
    private readonly TimeProvider _time;
    private long _sessionsOpened;

    public SqlGameStore(SqlDialect dialect, TimeProvider time)
    {
        _dialect = dialect;
        _time = time;
    }

    public string Describe() => _dialect.Describe();

    internal SqlDialect Dialect => _dialect;

    /// <summary>After every committed change of the ranking: the version it produced and the names it touched.</summary>
    public event Action<long, IReadOnlyList<RankingTouch>>? RankingChanged;

    public async Task InitializeAsync(CancellationToken ct)
    {
        var id = _dialect.IdColumn;
        var schema = $"""
            CREATE TABLE IF NOT EXISTS "Kullanicilar" (
                "id" {id},
                "hesapId" INTEGER NOT NULL,
                "KullaniciAdi" TEXT NOT NULL UNIQUE,
                "Eposta" TEXT NOT NULL,
                "SifreOzeti" TEXT NOT NULL,
                "TelNo" TEXT NOT NULL,
                "kayitZamani" TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS "Siralama" (
                "sira" {id},
                "id" INTEGER NOT NULL,
                "kadi" TEXT NOT NULL UNIQUE,
                "kosuSuresi" TEXT NOT NULL,
                "toplamPuan" INTEGER NOT NULL,
                "puanRekoru" INTEGER NOT NULL,
                "telefonAdi" TEXT NOT NULL,
                "telefonModel" TEXT NOT NULL,
                "cihazTuru" TEXT NOT NULL,
                "sonGuncelleme" BIGINT NOT NULL DEFAULT 0);
            CREATE INDEX IF NOT EXISTS "Siralama_sirasi" ON "Siralama" ("toplamPuan" DESC, "puanRekoru" DESC, "sira");
            CREATE TABLE IF NOT EXISTS "Events" (
                "id" {id},
                "kAdi" TEXT NOT NULL,
                "eventBaslik" TEXT NOT NULL,
                "eventIcerik" TEXT NOT NULL,
                "eventTarih" TEXT NOT NULL,
                "alinma" TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS "Duyurular" (
                "id" {id},
                "duyuruAdi" TEXT NOT NULL,
                "duyuruAciklama" TEXT NOT NULL,
                "tarih" TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS "OyuncuAnahtarlari" (
                "no" {id},
                "ozet" TEXT NOT NULL UNIQUE,
                "kadi" TEXT NOT NULL,
                "olusturma" TEXT NOT NULL);
            CREATE INDEX IF NOT EXISTS "OyuncuAnahtarlari_kadi" ON "OyuncuAnahtarlari" ("kadi");
            CREATE TABLE IF NOT EXISTS "ReddedilenGuncellemeler" (
                "no" {id},
                "zaman" TEXT NOT NULL,
                "kadi" TEXT NOT NULL,
                "kosuSuresi" TEXT NOT NULL,
                "toplamPuan" INTEGER NOT NULL,
                "puanRekoru" INTEGER NOT NULL,
                "oncekiToplam" INTEGER NOT NULL,
                "oncekiRekor" INTEGER NOT NULL,
                "neden" TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS "AdAnahtarlari" (
                "anahtar" TEXT PRIMARY KEY,
                "kadi" TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS "DusenAnahtarlar" (
                "ozet" TEXT PRIMARY KEY,
                "kadi" TEXT NOT NULL,
                "bitis" TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS "ServisOturumlari" (
                "no" {id},
                "ozet" TEXT NOT NULL UNIQUE,
                "adres" TEXT NOT NULL,
                "bitis" TEXT NOT NULL);
            CREATE INDEX IF NOT EXISTS "ServisOturumlari_adres" ON "ServisOturumlari" ("adres", "no");
            CREATE TABLE IF NOT EXISTS "EklenenKosular" (
                "kadi" TEXT NOT NULL,
                "kosuNo" TEXT NOT NULL,
                "zaman" BIGINT NOT NULL,
                PRIMARY KEY ("kadi", "kosuNo"));
            CREATE TABLE IF NOT EXISTS "Surum" ("anahtar" INTEGER PRIMARY KEY, "deger" BIGINT NOT NULL);
            INSERT INTO "Surum" ("anahtar", "deger") VALUES (1, 0) ON CONFLICT DO NOTHING;
            {_dialect.ExtraSchema}
            """;
        try
        {
            await _dialect.InitializeAsync(schema, ct);
            // Tables made before the server kept the time of each player's last update (0: not known yet).
            await _dialect.AddColumnIfMissingAsync("Siralama", "sonGuncelleme", "BIGINT NOT NULL DEFAULT 0", ct);
            await KeyOldNamesAsync(ct);
            // Numbers of players who stopped playing go too; a player who plays trims their own at each run.
            await WriteAsync(async (c, tx, ranking) => await ExecuteAsync(ct, c, "DELETE FROM \"EklenenKosular\" WHERE \"zaman\" < @eski", tx,
                ("eski", (_time.GetUtcNow() - AddedRunsKept).ToUnixTimeMilliseconds())), ct);
        }
        catch (DbException e)
        {
            throw new StorageStartException($"{_dialect.Describe()}: {e.Message}", e);
        }
    }

    // Accounts made before names had keys get theirs now, the earliest first, so of two look-alikes the earlier holds the name.
    private async Task KeyOldNamesAsync(CancellationToken ct)
    {
        var names = new List<string>();
        await using (var c = await _dialect.OpenAsync(ct))
        {
            await using var cmd = Sql.Command(c, """
                SELECT "KullaniciAdi" FROM "Kullanicilar" WHERE "KullaniciAdi" NOT IN (SELECT "kadi" FROM "AdAnahtarlari") ORDER BY "id"
                """);
            await using var r = await cmd.ExecuteReaderAsync(ct);
            while (await r.ReadAsync(ct))
            {
                names.Add(r.GetString(0));
            }
        }
        if (names.Count == 0)
        {
            return;
        }
        await WriteAsync(async (c, tx, ranking) =>
        {
            foreach (var name in names)
            {
                await ExecuteAsync(ct, c, "INSERT INTO \"AdAnahtarlari\" (\"anahtar\", \"kadi\") VALUES (@anahtar, @kadi) ON CONFLICT DO NOTHING", tx,
                    ("anahtar", PlayerNames.Key(name)), ("kadi", name));
            }
            return 0;
        }, ct);
    }

    // Every table a request reads, not just the connection: a server whose tables are gone or damaged is not healthy.
    private static readonly string ServingTables = string.Join(" UNION ALL ",
        new[] { "Siralama", "Kullanicilar", "OyuncuAnahtarlari", "ServisOturumlari", "Duyurular", "AdAnahtarlari", "EklenenKosular", "Surum" }
            .Select(t => $"SELECT COUNT(*) FROM (SELECT 1 FROM \"{t}\" LIMIT 1) AS \"{t}_1\""));

    public async Task<bool> PingAsync(CancellationToken ct)
    {
        await using var c = await _dialect.OpenAsync(ct);
        await using var cmd = Sql.Command(c, ServingTables);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var rows = 0;
        while (await r.ReadAsync(ct))
        {
            rows++;
        }
        await r.DisposeAsync();
        await ScalarAsync(ct, c, _dialect.VersionQuery);
        return rows == 8;
    }

    public async Task<long> GetRankingVersionAsync(CancellationToken ct)
    {
        await using var c = await _dialect.OpenAsync(ct);
        return Convert.ToInt64(await ScalarAsync(ct, c, _dialect.VersionQuery));
    }

    public async Task<List<Siralama>> ReadRankingAsync(CancellationToken ct)
    {
        await using var c = await _dialect.OpenAsync(ct);
        await using var cmd = Sql.Command(c, $"SELECT {RecordColumns} FROM \"Siralama\" ORDER BY \"toplamPuan\" DESC, \"puanRekoru\" DESC, \"sira\"");
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var rows = new List<Siralama>();
        while (await r.ReadAsync(ct))
        {
            rows.Add(ReadRecord(r));
        }
        return rows;
    }

    public async Task<Siralama?> FindRecordAsync(string kadi, CancellationToken ct)
    {
        await using var c = await _dialect.OpenAsync(ct);
        await using var cmd = Sql.Command(c, $"SELECT {RecordColumns} FROM \"Siralama\" WHERE \"kadi\" = @kadi", ("kadi", kadi));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        return await r.ReadAsync(ct) ? ReadRecord(r) : null;
    }

    public async Task<long?> FillDeviceFieldsAsync(Siralama row, string tokenHash, CancellationToken ct)
    {
        var sql = $"""
            UPDATE "Siralama" SET "telefonAdi" = @ad, "telefonModel" = @model, "cihazTuru" = @tur
            WHERE "kadi" = @kadi AND {TokenMatches} RETURNING "sira"
            """;
        return await WriteAsync(async (c, tx, ranking) =>
        {
            var result = await ScalarAsync(ct, c, sql, tx, ("ad", row.telefonAdi), ("model", row.telefonModel), ("tur", row.cihazTuru),
                ("kadi", row.kadi), ("ozet", tokenHash));
            return result is null or DBNull ? (long?)null : Convert.ToInt64(result);
        }, ct);
    }

    public async Task<bool> UpdateRecordAsync(Siralama row, RecordFields fields, string tokenHash, CancellationToken ct) =>
        (await ApplyRecordUpdateAsync(row, fields, tokenHash, ct, bound: null)).Result == RecordUpdateResult.Updated;

    public async Task<RecordUpdate> ApplyRecordUpdateAsync(Siralama row, RecordFields fields, string tokenHash, CancellationToken ct, ScoreBound? bound = null)
    {
        var sets = new List<string>(3);
        if (fields.HasFlag(RecordFields.KosuSuresi)) sets.Add("\"kosuSuresi\" = @sure");
        if (fields.HasFlag(RecordFields.ToplamPuan)) sets.Add("\"toplamPuan\" = @toplam");
        if (fields.HasFlag(RecordFields.PuanRekoru)) sets.Add("\"puanRekoru\" = @rekor");
        if (sets.Count == 0)
        {
            throw new ArgumentException("no field to update", nameof(fields));
        }
        // The values the row would hold afterwards; a run only ever adds to the total and raises the best up to it,
        // and the total rises by no more than runs can earn in the time since the player's previous update.
        var total = fields.HasFlag(RecordFields.ToplamPuan) ? "@toplam" : "\"toplamPuan\"";
        var best = fields.HasFlag(RecordFields.PuanRekoru) ? "@rekor" : "\"puanRekoru\"";
        var plausible = Plausible($"{total} - \"toplamPuan\"", bound);
        var sql = $"""
            UPDATE "Siralama" SET {string.Join(", ", sets)}, "sonGuncelleme" = @simdi
            WHERE "kadi" = @kadi AND {TokenMatches} AND {total} >= "toplamPuan" AND {best} >= "puanRekoru" AND {best} <= {total}{plausible}
            """;
        var now = _time.GetUtcNow().ToUnixTimeMilliseconds();
        return await WriteAsync(async (c, tx, ranking) =>
        {
            var changed = await ExecuteAsync(ct, c, sql, tx, ("sure", row.kosuSuresi), ("toplam", row.toplamPuan), ("rekor", row.puanRekoru),
                ("kadi", row.kadi), ("ozet", tokenHash), ("pay", (long)(bound?.Allowance ?? 0)), ("hiz", (long)(bound?.PerSecond ?? 0)), ("simdi", now));
            if (changed > 0)
            {
                ranking.Touch(new RankingTouch(row.kadi, row, fields));
                return RecordUpdate.Done;
            }
            // Refused: find out why, in the same transaction, so the reason matches what the update saw.
            if (await OwnRecordAsync(c, tx, row.kadi, tokenHash, ct) is not { } before)
            {
                return RecordUpdate.NotTheirs;
            }
            int storedTotal = before.Row.toplamPuan, storedBest = before.Row.puanRekoru;
            var newTotal = fields.HasFlag(RecordFields.ToplamPuan) ? row.toplamPuan : storedTotal;
            var newBest = fields.HasFlag(RecordFields.PuanRekoru) ? row.puanRekoru : storedBest;
            var reason = newTotal < storedTotal ? $"toplamPuan would go down (stored {storedTotal}, sent {newTotal})"
                : newBest < storedBest ? $"puanRekoru would go down (stored {storedBest}, sent {newBest})"
                : newBest > newTotal ? $"puanRekoru ({newBest}) would exceed toplamPuan ({newTotal})"
                : RiseRefusal((long)newTotal - storedTotal, now, before.LastUpdate, bound!);
            await KeepRefusedAsync(c, tx, row.kadi, row.kosuSuresi, newTotal, newBest, storedTotal, storedBest, reason, ct);
            return new RecordUpdate(RecordUpdateResult.ScoreRefused, reason);
        }, ct);
    }

    public async Task<RunAdd> AddRunAsync(string kadi, string runNumber, int gold, string duration, string tokenHash, ScoreBound? bound, CancellationToken ct)
    {
        var now = _time.GetUtcNow().ToUnixTimeMilliseconds();
        var plausible = Plausible("@puan", bound);
        return await WriteAsync(async (c, tx, ranking) =>
        {
            // The number is taken first: its key makes a second request with the same number wait for this
            // transaction and then find the number, so two attempts of one run cannot both add it.
            var taken = await ExecuteAsync(ct, c, $"""
                INSERT INTO "EklenenKosular" ("kadi", "kosuNo", "zaman") SELECT @kadi, @no, @simdi WHERE {TokenMatches} ON CONFLICT DO NOTHING
                """, tx, ("kadi", kadi), ("no", runNumber), ("simdi", now), ("ozet", tokenHash));
            if (taken == 0)
            {
                var stored = await OwnRecordAsync(c, tx, kadi, tokenHash, ct);
                return stored == null ? RunAdd.NotTheirs : new RunAdd(RunAddResult.AlreadyAdded, stored.Value.Row);
            }
            Siralama? added = null;
            await using (var cmd = Sql.Command(c, $"""
                UPDATE "Siralama" SET "toplamPuan" = "toplamPuan" + @puan,
                    "puanRekoru" = CASE WHEN "puanRekoru" < @puan THEN @puan ELSE "puanRekoru" END,
                    "kosuSuresi" = @sure, "sonGuncelleme" = @simdi
                WHERE "kadi" = @kadi AND CAST("toplamPuan" AS BIGINT) + @puan <= {int.MaxValue}{plausible}
                RETURNING {RecordColumns}
                """, tx, ("puan", (long)gold), ("sure", duration), ("simdi", now), ("kadi", kadi),
                ("pay", (long)(bound?.Allowance ?? 0)), ("hiz", (long)(bound?.PerSecond ?? 0))))
            {
                await using var r = await cmd.ExecuteReaderAsync(ct);
                if (await r.ReadAsync(ct))
                {
                    added = ReadRecord(r);
                }
            }
            if (added != null)
            {
                await ExecuteAsync(ct, c, "DELETE FROM \"EklenenKosular\" WHERE \"kadi\" = @kadi AND \"zaman\" < @eski", tx,
                    ("kadi", kadi), ("eski", now - (long)AddedRunsKept.TotalMilliseconds));
                ranking.Touch(new RankingTouch(kadi, added, RecordFields.All));
                return new RunAdd(RunAddResult.Added, added);
            }
            // Refused: the number is given back, so the run can still be added once the bound allows it.
            await ExecuteAsync(ct, c, "DELETE FROM \"EklenenKosular\" WHERE \"kadi\" = @kadi AND \"kosuNo\" = @no", tx, ("kadi", kadi), ("no", runNumber));
            if (await OwnRecordAsync(c, tx, kadi, tokenHash, ct) is not { } before)
            {
                return RunAdd.NotTheirs;
            }
            var row = before.Row;
            var total = (long)row.toplamPuan + gold;
            var reason = total > int.MaxValue ? $"toplamPuan would pass {int.MaxValue} (stored {row.toplamPuan}, run {gold})"
                : RiseRefusal(gold, now, before.LastUpdate, bound!);
            await KeepRefusedAsync(c, tx, kadi, duration, (int)Math.Min(int.MaxValue, total), Math.Max(row.puanRekoru, gold),
                row.toplamPuan, row.puanRekoru, reason, ct);
            return new RunAdd(RunAddResult.ScoreRefused, null, reason);
        }, ct);
    }

    // The total may rise by no more than runs earn: an allowance at once and so much per second since the last update
    // (@pay, @hiz and @simdi are the statement's parameters); nothing when the bound is off.
    private static string Plausible(string rise, ScoreBound? bound) => bound == null ? "" : $"""
         AND {rise} <= @pay + @hiz * ((@simdi - "sonGuncelleme") / 1000)
        """;

    private static string RiseRefusal(long rise, long now, long lastUpdate, ScoreBound bound)
    {
        long seconds = lastUpdate > 0 ? Math.Max(0, (now - lastUpdate) / 1000) : 0;
        return $"toplamPuan would rise by {rise} in {seconds} s; runs earn at most {bound.Allowance + bound.PerSecond * seconds} in that time";
    }

    // Kept for the organisers: what a refused update or run would have made the record, beside what it was.
    private async Task KeepRefusedAsync(DbConnection c, DbTransaction tx, string kadi, string duration, int total, int best,
        int previousTotal, int previousBest, string reason, CancellationToken ct)
        => await ExecuteAsync(ct, c, """
            INSERT INTO "ReddedilenGuncellemeler" ("zaman", "kadi", "kosuSuresi", "toplamPuan", "puanRekoru", "oncekiToplam", "oncekiRekor", "neden")
            VALUES (@zaman, @kadi, @sure, @toplam, @rekor, @oncekiToplam, @oncekiRekor, @neden)
            """, tx, ("zaman", Now()), ("kadi", kadi), ("sure", duration), ("toplam", total), ("rekor", best),
            ("oncekiToplam", previousTotal), ("oncekiRekor", previousBest), ("neden", reason));

    // The name's record and the time of its last update, read only with one of the name's tokens.
    private static async Task<(Siralama Row, long LastUpdate)?> OwnRecordAsync(DbConnection c, DbTransaction tx, string kadi, string tokenHash, CancellationToken ct)
    {
        await using var cmd = Sql.Command(c, $"""
            SELECT {RecordColumns}, "sonGuncelleme" FROM "Siralama" WHERE "kadi" = @kadi AND {TokenMatches}
            """, tx, ("kadi", kadi), ("ozet", tokenHash));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        return await r.ReadAsync(ct) ? (ReadRecord(r), Convert.ToInt64(r.GetValue(4))) : null;
    }

    public async Task<List<RefusedUpdate>> ReadRefusedUpdatesAsync(int newest, CancellationToken ct)
    {
        await using var c = await _dialect.OpenAsync(ct);
        await using var cmd = Sql.Command(c, $"""
            SELECT "no", "zaman", "kadi", "kosuSuresi", "toplamPuan", "puanRekoru", "oncekiToplam", "oncekiRekor", "neden"
            FROM "ReddedilenGuncellemeler" ORDER BY "no" DESC LIMIT {Math.Max(1, newest)}
            """);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var rows = new List<RefusedUpdate>();
        while (await r.ReadAsync(ct))
        {
            rows.Add(new RefusedUpdate(Convert.ToInt64(r.GetValue(0)), r.GetString(1), r.GetString(2), r.GetString(3), r.GetInt32(4), r.GetInt32(5),
                r.GetInt32(6), r.GetInt32(7), r.GetString(8)));
        }
        return rows;
    }

    public async Task<long?> RegisterAsync(NewAccount a, CancellationToken ct)
    {
        try
        {
            return await WriteAsync(async (c, tx, ranking) =>
            {
                if (_dialect.RegistrationOrderLock.Length > 0)
                {
                    await ScalarAsync(ct, c, _dialect.RegistrationOrderLock, tx);
                }
                var id = Convert.ToInt64(await ScalarAsync(ct, c, """
                    INSERT INTO "Kullanicilar" ("hesapId", "KullaniciAdi", "Eposta", "SifreOzeti", "TelNo", "kayitZamani")
                    VALUES (@hesap, @kadi, @eposta, @ozet, @tel, @zaman) RETURNING "id"
                    """, tx, ("hesap", a.ServiceAccountId), ("kadi", a.Name), ("eposta", a.Email), ("ozet", a.PasswordHash),
                    ("tel", a.Phone), ("zaman", Now())));
                await ExecuteAsync(ct, c, """
                    INSERT INTO "Siralama" ("id", "kadi", "kosuSuresi", "toplamPuan", "puanRekoru", "telefonAdi", "telefonModel", "cihazTuru", "sonGuncelleme")
                    VALUES (@hesap, @kadi, '0 saniye', 0, 0, '', '', '', @simdi)
                    """, tx, ("hesap", a.ServiceAccountId), ("kadi", a.Name), ("simdi", _time.GetUtcNow().ToUnixTimeMilliseconds()));
                // Its primary key refuses a look-alike of a name already taken.
                await ExecuteAsync(ct, c, "INSERT INTO \"AdAnahtarlari\" (\"anahtar\", \"kadi\") VALUES (@anahtar, @kadi)", tx,
                    ("anahtar", PlayerNames.Key(a.Name)), ("kadi", a.Name));
                await InsertTokenAsync(c, tx, a.Name, a.TokenHash, ct);
                ranking.Touch(new RankingTouch(a.Name));
                return (long?)id;
            }, ct);
        }
        catch (DbException e) when (_dialect.IsUniqueViolation(e))
        {
            return null;
        }
    }

    public async Task<AccountRow?> FindAccountAsync(string name, CancellationToken ct)
    {
        await using var c = await _dialect.OpenAsync(ct);
        await using var cmd = Sql.Command(c, "SELECT \"id\", \"hesapId\", \"KullaniciAdi\", \"SifreOzeti\" FROM \"Kullanicilar\" WHERE \"KullaniciAdi\" = @kadi", ("kadi", name));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        return await r.ReadAsync(ct) ? new AccountRow(Convert.ToInt64(r.GetValue(0)), r.GetInt32(1), r.GetString(2), r.GetString(3)) : null;
    }

    public Task UpdatePasswordHashAsync(long accountId, string passwordHash, CancellationToken ct) =>
        WriteAsync(async (c, tx, ranking) => await ExecuteAsync(ct, c, "UPDATE \"Kullanicilar\" SET \"SifreOzeti\" = @ozet WHERE \"id\" = @id", tx,
            ("ozet", passwordHash), ("id", accountId)), ct);

    public Task AddPlayerTokenAsync(string name, string tokenHash, CancellationToken ct) =>
        WriteAsync(async (c, tx, ranking) =>
        {
            await InsertTokenAsync(c, tx, name, tokenHash, ct);
            return 0;
        }, ct);

    public Task<bool> RemovePlayerAsync(string name, CancellationToken ct) =>
        WriteAsync(async (c, tx, ranking) =>
        {
            await ExecuteAsync(ct, c, "DELETE FROM \"OyuncuAnahtarlari\" WHERE \"kadi\" = @kadi", tx, ("kadi", name));
            await ExecuteAsync(ct, c, "DELETE FROM \"DusenAnahtarlar\" WHERE \"kadi\" = @kadi", tx, ("kadi", name));
            await ExecuteAsync(ct, c, "DELETE FROM \"AdAnahtarlari\" WHERE \"kadi\" = @kadi", tx, ("kadi", name));
            await ExecuteAsync(ct, c, "DELETE FROM \"EklenenKosular\" WHERE \"kadi\" = @kadi", tx, ("kadi", name));
            var records = await ExecuteAsync(ct, c, "DELETE FROM \"Siralama\" WHERE \"kadi\" = @kadi", tx, ("kadi", name));
            var accounts = await ExecuteAsync(ct, c, "DELETE FROM \"Kullanicilar\" WHERE \"KullaniciAdi\" = @kadi", tx, ("kadi", name));
            if (records > 0)
            {
                ranking.Touch(new RankingTouch(name));
            }
            return records + accounts > 0;
        }, ct);

    public Task OpenSessionAsync(string digest, string address, DateTimeOffset expiry, SessionCaps caps, CancellationToken ct) =>
        WriteAsync(async (c, tx, ranking) =>
        {
            await ExecuteAsync(ct, c, "INSERT INTO \"ServisOturumlari\" (\"ozet\", \"adres\", \"bitis\") VALUES (@ozet, @adres, @bitis)", tx,
                ("ozet", digest), ("adres", address), ("bitis", Stamp(expiry)));
            // One address keeps its newest sessions; a client whose session went this way logs in again.
            await ExecuteAsync(ct, c, $"""
                DELETE FROM "ServisOturumlari" WHERE "adres" = @adres AND "no" <=
                    (SELECT "no" FROM "ServisOturumlari" WHERE "adres" = @adres ORDER BY "no" DESC LIMIT 1 OFFSET {Math.Max(1, caps.PerAddress)})
                """, tx, ("adres", address));
            // The whole table is trimmed now and then: counting it on every login would cost more than the overshoot.
            var opened = Interlocked.Increment(ref _sessionsOpened);
            if (opened % Math.Max(1, caps.Total / 100) == 0)
            {
                await ExecuteAsync(ct, c, "DELETE FROM \"ServisOturumlari\" WHERE \"bitis\" < @simdi", tx, ("simdi", Now()));
                await ExecuteAsync(ct, c, $"""
                    DELETE FROM "ServisOturumlari" WHERE "no" <=
                        (SELECT "no" FROM "ServisOturumlari" ORDER BY "no" DESC LIMIT 1 OFFSET {Math.Max(1, caps.Total)})
                    """, tx);
            }
            return 0;
        }, ct);

    public async Task<DateTimeOffset?> FindSessionAsync(string digest, CancellationToken ct)
    {
        await using var c = await _dialect.OpenAsync(ct);
        var expiry = await ScalarAsync(ct, c, "SELECT \"bitis\" FROM \"ServisOturumlari\" WHERE \"ozet\" = @ozet", ("ozet", digest));
        return expiry is string text ? DateTimeOffset.Parse(text, System.Globalization.CultureInfo.InvariantCulture) : null;
    }

    public Task<bool> RevokePlayerTokenAsync(string tokenHash, CancellationToken ct) =>
        WriteAsync(async (c, tx, ranking) =>
            await ExecuteAsync(ct, c, "DELETE FROM \"OyuncuAnahtarlari\" WHERE \"ozet\" = @ozet", tx, ("ozet", tokenHash)) > 0, ct);

    public async Task<bool> WasTokenReplacedAsync(string tokenHash, CancellationToken ct)
    {
        await using var c = await _dialect.OpenAsync(ct);
        var found = await ScalarAsync(ct, c, "SELECT 1 FROM \"DusenAnahtarlar\" WHERE \"ozet\" = @ozet AND \"bitis\" >= @simdi",
            ("ozet", tokenHash), ("simdi", Now()));
        return found is not (null or DBNull);
    }

    public async Task<long?> AppendEventAsync(Events row, string tokenHash, CancellationToken ct)
    {
        var sql = $"""
            INSERT INTO "Events" ("kAdi", "eventBaslik", "eventIcerik", "eventTarih", "alinma")
            SELECT @kadi, @baslik, @icerik, @tarih, @alinma WHERE {TokenMatches} RETURNING "id"
            """;
        return await WriteAsync(async (c, tx, ranking) =>
        {
            var result = await ScalarAsync(ct, c, sql, tx, ("kadi", row.kAdi), ("baslik", row.eventBaslik), ("icerik", row.eventIcerik),
                ("tarih", row.eventTarih), ("alinma", Now()), ("ozet", tokenHash));
            return result is null or DBNull ? (long?)null : Convert.ToInt64(result);
        }, ct);
    }

    public async Task<long> CountEventsAsync(CancellationToken ct)
    {
        await using var c = await _dialect.OpenAsync(ct);
        return Convert.ToInt64(await ScalarAsync(ct, c, "SELECT COUNT(*) FROM \"Events\""));
    }

    public async Task<List<Duyurular>> ReadAnnouncementsAsync(CancellationToken ct)
    {
        await using var c = await _dialect.OpenAsync(ct);
        await using var cmd = Sql.Command(c, "SELECT \"id\", \"duyuruAdi\", \"duyuruAciklama\", \"tarih\" FROM \"Duyurular\" ORDER BY \"id\" DESC");
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var rows = new List<Duyurular>();
        while (await r.ReadAsync(ct))
        {
            rows.Add(new Duyurular { id = Convert.ToInt32(r.GetValue(0)), duyuruAdi = r.GetString(1), duyuruAciklama = r.GetString(2), tarih = r.GetString(3) });
        }
        return rows;
    }

    public Task<long> AddAnnouncementAsync(Duyurular row, CancellationToken ct) =>
        WriteAsync(async (c, tx, ranking) => Convert.ToInt64(await ScalarAsync(ct, c,
            "INSERT INTO \"Duyurular\" (\"duyuruAdi\", \"duyuruAciklama\", \"tarih\") VALUES (@ad, @aciklama, @tarih) RETURNING \"id\"", tx,
            ("ad", row.duyuruAdi), ("aciklama", row.duyuruAciklama), ("tarih", row.tarih))), ct);

    public Task<bool> RemoveAnnouncementAsync(long id, CancellationToken ct) =>
        WriteAsync(async (c, tx, ranking) => await ExecuteAsync(ct, c, "DELETE FROM \"Duyurular\" WHERE \"id\" = @id", tx, ("id", id)) > 0, ct);

    public ValueTask DisposeAsync() => _dialect.DisposeAsync();

    private async Task InsertTokenAsync(DbConnection c, DbTransaction tx, string name, string tokenHash, CancellationToken ct)
    {
        await ExecuteAsync(ct, c, "INSERT INTO \"OyuncuAnahtarlari\" (\"ozet\", \"kadi\", \"olusturma\") VALUES (@ozet, @kadi, @zaman)", tx,
            ("ozet", tokenHash), ("kadi", name), ("zaman", Now()));
        // A player keeps the tokens of the last few devices; older ones lapse, and a tombstone lets the dropped device be told why.
        var dropped = $"""
            "kadi" = @kadi AND "no" NOT IN (SELECT "no" FROM "OyuncuAnahtarlari" WHERE "kadi" = @kadi ORDER BY "no" DESC LIMIT {TokensKeptPerPlayer})
            """;
        var moved = await ExecuteAsync(ct, c, $"""
            INSERT INTO "DusenAnahtarlar" ("ozet", "kadi", "bitis")
            SELECT "ozet", "kadi", @bitis FROM "OyuncuAnahtarlari" WHERE {dropped} ON CONFLICT DO NOTHING
            """, tx, ("kadi", name), ("bitis", Stamp(_time.GetUtcNow() + TombstoneLifetime)));
        if (moved > 0)
        {
            await ExecuteAsync(ct, c, $"DELETE FROM \"OyuncuAnahtarlari\" WHERE {dropped}", tx, ("kadi", name));
            await ExecuteAsync(ct, c, "DELETE FROM \"DusenAnahtarlar\" WHERE \"bitis\" < @simdi", tx, ("simdi", Now()));
        }
    }

    private async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, RankingChange, Task<T>> work, CancellationToken ct)
    {
        using var gate = await _dialect.EnterWriteAsync(ct);
        await using var c = await _dialect.OpenAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        var ranking = new RankingChange();
        var result = await work(c, tx, ranking);
        object? version = null;
        if (ranking.Changed && !_dialect.BumpsVersionAfterCommit)
        {
            version = await ScalarAsync(ct, c, _dialect.BumpVersion, tx);
        }
        await tx.CommitAsync(ct);
        if (ranking.Changed && _dialect.BumpsVersionAfterCommit)
        {
            // Committed already: the bump must happen even if the caller has gone.
            version = await ScalarAsync(CancellationToken.None, c, _dialect.BumpVersion);
        }
        if (ranking.Changed)
        {
            RankingChanged?.Invoke(Convert.ToInt64(version), ranking.Touched);
        }
        return result;
    }

    private sealed class RankingChange
    {
        public readonly List<RankingTouch> Touched = new(1);
        public bool Changed => Touched.Count > 0;
        public void Touch(RankingTouch touch) => Touched.Add(touch);
    }

    private string Now() => Stamp(_time.GetUtcNow());

    // Fixed-width UTC text, so comparing two stamps as text compares the times.
    private static string Stamp(DateTimeOffset t) => t.ToUniversalTime().ToString("O", System.Globalization.CultureInfo.InvariantCulture);

    private static Siralama ReadRecord(DbDataReader r) => new()
    {
        kadi = r.GetString(0),
        kosuSuresi = r.GetString(1),
        toplamPuan = r.GetInt32(2),
        puanRekoru = r.GetInt32(3),
    };

    private static async Task<object?> ScalarAsync(CancellationToken ct, DbConnection c, string sql, params (string Name, object Value)[] parameters)
    {
        await using var cmd = Sql.Command(c, sql, null, parameters);
        return await cmd.ExecuteScalarAsync(ct);
    }

    private static async Task<object?> ScalarAsync(CancellationToken ct, DbConnection c, string sql, DbTransaction tx, params (string Name, object Value)[] parameters)
    {
        await using var cmd = Sql.Command(c, sql, tx, parameters);
        return await cmd.ExecuteScalarAsync(ct);
    }

    private static async Task<int> ExecuteAsync(CancellationToken ct, DbConnection c, string sql, DbTransaction tx, params (string Name, object Value)[] parameters)
    {
        await using var cmd = Sql.Command(c, sql, tx, parameters);
        return await cmd.ExecuteNonQueryAsync(ct);
    }
}
