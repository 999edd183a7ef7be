using System.Data.Common;
using Vedozurod.Backend;

namespace Vedozurod.Server.Storage;

/// <summary>
/// The players' records and what guards them: runs added once by their number, the gold bound on every rise of a total,
/// and the refused updates kept for the organisers.
/// </summary>
internal sealed class RecordTables(GameDatabase db)
{
    /// <summary>How long the number of an added run is kept; a repeat within this time changes nothing.</summary>
    private static readonly TimeSpan AddedRunsKept = TimeSpan.FromDays(30);
    private const string RecordColumns = "\"kadi\", \"kosuSuresi\", \"toplamPuan\", \"puanRekoru\"";

    // Numbers of players who stopped playing go too; a player who plays trims their own at each run.
    public Task ForgetOldRunNumbersAsync(CancellationToken ct) =>
        db.WriteAsync(async (c, tx, ranking) => await Sql.ExecuteAsync(ct, c, "DELETE FROM \"EklenenKosular\" WHERE \"zaman\" < @cutoff", tx,
            ("cutoff", (db.Time.GetUtcNow() - AddedRunsKept).ToUnixTimeMilliseconds())), ct);

    public async Task<List<Siralama>> ReadRankingAsync(CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        await using var cmd = Sql.Command(c, $"SELECT {RecordColumns} FROM \"Siralama\" ORDER BY \"toplamPuan\" DESC, \"puanRekoru\" DESC, \"sira\"");
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var rows = new List<Siralama>();
        while (await r.ReadAsync(ct))
        {
            rows.Add(ReadRecord(r));
        }
        return rows;
    }

    public async Task<Siralama?> FindRecordAsync(string name, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        await using var cmd = Sql.Command(c, $"SELECT {RecordColumns} FROM \"Siralama\" WHERE \"kadi\" = @name", ("name", name));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        return await r.ReadAsync(ct) ? ReadRecord(r) : null;
    }

    public async Task<long?> FillDeviceFieldsAsync(Siralama row, string tokenHash, CancellationToken ct)
    {
        var sql = $"""
            UPDATE "Siralama" SET "telefonAdi" = @deviceName, "telefonModel" = @deviceModel, "cihazTuru" = @deviceType
            WHERE "kadi" = @name AND {AccountTables.TokenMatches} RETURNING "sira"
            """;
        return await db.WriteAsync(async (c, tx, ranking) =>
        {
            var result = await Sql.ScalarAsync(ct, c, sql, tx, ("deviceName", row.telefonAdi), ("deviceModel", row.telefonModel), ("deviceType", row.cihazTuru),
                ("name", row.kadi), ("digest", tokenHash));
            return result is null or DBNull ? (long?)null : Convert.ToInt64(result);
        }, ct);
    }

    public async Task<bool> UpdateRecordAsync(Siralama row, RecordFields fields, string tokenHash, CancellationToken ct) =>
        (await ApplyRecordUpdateAsync(row, fields, tokenHash, ct, bound: null)).Result == RecordUpdateResult.Updated;

    public async Task<RecordUpdate> ApplyRecordUpdateAsync(Siralama row, RecordFields fields, string tokenHash, CancellationToken ct, ScoreBound? bound = null)
    {
        var sets = new List<string>(3);
        if (fields.HasFlag(RecordFields.KosuSuresi)) sets.Add("\"kosuSuresi\" = @duration");
        if (fields.HasFlag(RecordFields.ToplamPuan))
        {
            sets.Add("\"toplamPuan\" = @total");
            sets.Add("\"puanZamani\" = CASE WHEN @total <> \"toplamPuan\" THEN @now ELSE \"puanZamani\" END");
        }
        if (fields.HasFlag(RecordFields.PuanRekoru)) sets.Add("\"puanRekoru\" = @best");
        if (sets.Count == 0)
        {
            throw new ArgumentException("no field to update", nameof(fields));
        }
        // The values the row would hold afterwards; a run only ever adds to the total and raises the best up to it,
        // and the total rises by no more than the gold bound lets it (one run: the duration sent, when it names one).
        var total = fields.HasFlag(RecordFields.ToplamPuan) ? "@total" : "\"toplamPuan\"";
        var best = fields.HasFlag(RecordFields.PuanRekoru) ? "@best" : "\"puanRekoru\"";
        var rise = fields.HasFlag(RecordFields.ToplamPuan) ? "(@totalWide - \"toplamPuan\")" : "0";
        var runSeconds = fields.HasFlag(RecordFields.KosuSuresi) ? Api.RunDuration.Seconds(row.kosuSuresi) : null;
        var bounded = bound == null ? ", \"sonGuncelleme\" = @now"
            : GoldBound.Spend(rise, runSeconds != null);
        var plausible = bound == null ? "" : GoldBound.Conditions(rise, fields.HasFlag(RecordFields.PuanRekoru) ? best : null, runSeconds != null);
        var sql = $"""
            UPDATE "Siralama" SET {string.Join(", ", sets)}{bounded}
            WHERE "kadi" = @name AND {AccountTables.TokenMatches} AND {total} >= "toplamPuan" AND {best} >= "puanRekoru" AND {best} <= {total}{plausible}
            """;
        var now = db.Time.GetUtcNow().ToUnixTimeMilliseconds();
        (string, object)[] parameters =
        [
            ("duration", row.kosuSuresi), ("total", row.toplamPuan), ("totalWide", (long)row.toplamPuan), ("best", row.puanRekoru),
            ("name", row.kadi), ("digest", tokenHash), .. bound == null ? [("now", now)] : GoldBound.Parameters(bound, now, runSeconds),
        ];
        return await db.WriteAsync(async (c, tx, ranking) =>
        {
            var changed = await Sql.ExecuteAsync(ct, c, sql, tx, parameters);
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
                : GoldBound.Refusal(bound!, before.Credits, now, (long)newTotal - storedTotal, newBest, storedBest, runSeconds);
            await KeepRefusedAsync(c, tx, row.kadi, row.kosuSuresi, newTotal, newBest, storedTotal, storedBest, reason, ct);
            return new RecordUpdate(RecordUpdateResult.ScoreRefused, reason);
        }, ct);
    }

    public async Task<RunAdd> AddRunAsync(string name, string runNumber, int gold, string duration, string tokenHash, ScoreBound? bound, CancellationToken ct,
        bool byTicket = false)
    {
        var now = db.Time.GetUtcNow().ToUnixTimeMilliseconds();
        // A run ticket stands for the token: it proves the name's account as it is now, for this run's number only.
        var credential = byTicket ? Verification.RunTicketStore.TicketMatches : AccountTables.TokenMatches;
        var runSeconds = Api.RunDuration.Seconds(duration);
        var bounded = bound == null ? ", \"sonGuncelleme\" = @now" : GoldBound.Spend("@gold", runSeconds != null);
        var plausible = bound == null ? "" : GoldBound.Conditions("@gold", null, runSeconds != null);
        (string, object)[] parameters =
        [
            ("gold", (long)gold), ("duration", duration), ("name", name), .. bound == null ? [("now", now)] : GoldBound.Parameters(bound, now, runSeconds),
        ];
        return await db.WriteAsync(async (c, tx, ranking) =>
        {
            // The number is taken first: its key makes a second request with the same number wait for this
            // transaction and then find the number, so two attempts of one run cannot both add it.
            var taken = await Sql.ExecuteAsync(ct, c, $"""
                INSERT INTO "EklenenKosular" ("kadi", "kosuNo", "zaman") SELECT @name, @runNumber, @now WHERE {credential} ON CONFLICT DO NOTHING
                """, tx, ("name", name), ("runNumber", runNumber), ("now", now), ("digest", tokenHash));
            if (taken == 0)
            {
                var stored = await OwnRecordAsync(c, tx, name, tokenHash, ct, credential, runNumber);
                return stored == null ? RunAdd.NotTheirs : new RunAdd(RunAddResult.AlreadyAdded, stored.Value.Row);
            }
            Siralama? added = null;
            await using (var cmd = Sql.Command(c, $"""
                UPDATE "Siralama" SET "toplamPuan" = "toplamPuan" + @gold,
                    "puanRekoru" = CASE WHEN "puanRekoru" < @gold THEN @gold ELSE "puanRekoru" END,
                    "kosuSuresi" = @duration, "puanZamani" = CASE WHEN @gold > 0 THEN @now ELSE "puanZamani" END{bounded}
                WHERE "kadi" = @name AND CAST("toplamPuan" AS BIGINT) + @gold <= {int.MaxValue}{plausible}
                RETURNING {RecordColumns}
                """, tx, parameters))
            {
                await using var r = await cmd.ExecuteReaderAsync(ct);
                if (await r.ReadAsync(ct))
                {
                    added = ReadRecord(r);
                }
            }
            if (added != null)
            {
                await Sql.ExecuteAsync(ct, c, "DELETE FROM \"EklenenKosular\" WHERE \"kadi\" = @name AND \"zaman\" < @cutoff", tx,
                    ("name", name), ("cutoff", now - (long)AddedRunsKept.TotalMilliseconds));
                ranking.Touch(new RankingTouch(name, added, RecordFields.All));
                return new RunAdd(RunAddResult.Added, added);
            }
            // Refused: the number is given back, so the run can still be added once the bound allows it.
            await Sql.ExecuteAsync(ct, c, "DELETE FROM \"EklenenKosular\" WHERE \"kadi\" = @name AND \"kosuNo\" = @runNumber", tx, ("name", name), ("runNumber", runNumber));
            if (await OwnRecordAsync(c, tx, name, tokenHash, ct, credential, runNumber) is not { } before)
            {
                return RunAdd.NotTheirs;
            }
            var row = before.Row;
            var total = (long)row.toplamPuan + gold;
            var reason = total > int.MaxValue ? $"toplamPuan would pass {int.MaxValue} (stored {row.toplamPuan}, run {gold})"
                : GoldBound.Refusal(bound!, before.Credits, now, gold, null, row.puanRekoru, runSeconds);
            await KeepRefusedAsync(c, tx, name, duration, (int)Math.Min(int.MaxValue, total), Math.Max(row.puanRekoru, gold),
                row.toplamPuan, row.puanRekoru, reason, ct);
            return new RunAdd(RunAddResult.ScoreRefused, null, reason);
        }, ct);
    }

    /// <summary>Refusals of one player within this time are one row: the latest values and how many there were.</summary>
    private static readonly TimeSpan RefusalsMerged = TimeSpan.FromMinutes(1);

    // Kept for the organisers: what a refused update or run would have made the record, beside what it was. A player who
    // sends refused updates in a loop adds one row a minute, not one per request.
    private async Task KeepRefusedAsync(DbConnection c, DbTransaction tx, string name, string duration, int total, int best,
        int previousTotal, int previousBest, string reason, CancellationToken ct)
    {
        var now = db.Time.GetUtcNow();
        (string, object)[] values =
        [
            ("now", GameDatabase.Stamp(now)), ("since", GameDatabase.Stamp(now - RefusalsMerged)), ("name", name), ("duration", duration), ("total", total),
            ("best", best), ("storedTotal", previousTotal), ("storedBest", previousBest), ("reason", reason),
        ];
        // The player's row locked first: concurrent refusals of one player take turns, so the second finds the first's row.
        await Sql.ExecuteAsync(ct, c, "UPDATE \"Siralama\" SET \"sonGuncelleme\" = \"sonGuncelleme\" WHERE \"kadi\" = @name", tx, ("name", name));
        var merged = await Sql.ExecuteAsync(ct, c, """
            UPDATE "ReddedilenGuncellemeler" SET "kosuSuresi" = @duration, "toplamPuan" = @total, "puanRekoru" = @best, "oncekiToplam" = @storedTotal,
                "oncekiRekor" = @storedBest, "neden" = @reason, "sayi" = "sayi" + 1
            WHERE "no" = (SELECT MAX("no") FROM "ReddedilenGuncellemeler" WHERE "kadi" = @name) AND "zaman" > @since
            """, tx, values);
        if (merged == 0)
        {
            await Sql.ExecuteAsync(ct, c, """
                INSERT INTO "ReddedilenGuncellemeler" ("zaman", "kadi", "kosuSuresi", "toplamPuan", "puanRekoru", "oncekiToplam", "oncekiRekor", "neden")
                VALUES (@now, @name, @duration, @total, @best, @storedTotal, @storedBest, @reason)
                """, tx, values);
        }
    }

    // The name's record and what it holds for the gold bound, read only with one of the name's tokens.
    private static async Task<(Siralama Row, GoldBound.Credits Credits)?> OwnRecordAsync(DbConnection c, DbTransaction tx, string name, string tokenHash,
        CancellationToken ct, string credential = AccountTables.TokenMatches, string runNumber = "")
    {
        await using var cmd = Sql.Command(c, $"""
            SELECT {RecordColumns}, "sonGuncelleme", "altinHakki", "sureHakki" FROM "Siralama" WHERE "kadi" = @name AND {credential}
            """, tx, ("name", name), ("digest", tokenHash), ("runNumber", runNumber));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        return await r.ReadAsync(ct)
            ? (ReadRecord(r), new GoldBound.Credits(Convert.ToInt64(r.GetValue(4)), Convert.ToInt64(r.GetValue(5)), Convert.ToInt64(r.GetValue(6))))
            : null;
    }

    public async Task<List<RefusedUpdate>> ReadRefusedUpdatesAsync(int newest, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        await using var cmd = Sql.Command(c, $"""
            SELECT "no", "zaman", "kadi", "kosuSuresi", "toplamPuan", "puanRekoru", "oncekiToplam", "oncekiRekor", "neden", "sayi"
            FROM "ReddedilenGuncellemeler" ORDER BY "no" DESC LIMIT {Math.Max(1, newest)}
            """);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var rows = new List<RefusedUpdate>();
        while (await r.ReadAsync(ct))
        {
            rows.Add(new RefusedUpdate(Convert.ToInt64(r.GetValue(0)), r.GetString(1), r.GetString(2), r.GetString(3), r.GetInt32(4), r.GetInt32(5),
                r.GetInt32(6), r.GetInt32(7), r.GetString(8), Convert.ToInt32(r.GetValue(9))));
        }
        return rows;
    }

    private static Siralama ReadRecord(DbDataReader r) => new()
    {
        kadi = r.GetString(0),
        kosuSuresi = r.GetString(1),
        toplamPuan = r.GetInt32(2),
        puanRekoru = r.GetInt32(3),
    };
}
