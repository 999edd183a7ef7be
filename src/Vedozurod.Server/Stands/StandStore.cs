using System.Data.Common;
using System.Globalization;
using System.Security.Cryptography;
using Vedozurod.Server.Security;
using Vedozurod.Server.Storage;

namespace Vedozurod.Server.Stands;

public sealed record StandRow(long No, string Name, string Paired, string Unpaired, string LastBeat, string Build, int WaitingRuns,
    string LastRun, int FrameRate, string Detail, long CountedRuns, string LastCountedRun);

public sealed record PairedRank(int Rank, string Name, int Total, int Best, string Duration);

/// <summary>
/// The stands' tables: codes waiting for an organiser, the paired stands (their credentials kept as digests, their latest
/// heartbeat) and which stand played each run added. Times are the game tables' UTC text, so text order is time order.
/// </summary>
public sealed class StandStore(GameDatabase db)
{
    private const int CodeDigits = 6;

    public Task InitializeAsync(CancellationToken ct)
    {
        var id = db.Dialect.IdColumn;
        return db.Dialect.InitializeAsync($"""
            CREATE TABLE IF NOT EXISTS "StantKodlari" (
                "kod" TEXT PRIMARY KEY,
                "istekOzeti" TEXT NOT NULL UNIQUE,
                "bitis" TEXT NOT NULL,
                "stantNo" BIGINT NOT NULL DEFAULT 0);
            CREATE TABLE IF NOT EXISTS "Stantlar" (
                "no" {id},
                "ad" TEXT NOT NULL,
                "anahtarOzeti" TEXT NOT NULL UNIQUE,
                "eslesme" TEXT NOT NULL,
                "kaldirma" TEXT NOT NULL DEFAULT '',
                "sonNabiz" TEXT NOT NULL DEFAULT '',
                "surum" TEXT NOT NULL DEFAULT '',
                "bekleyenKosu" INTEGER NOT NULL DEFAULT 0,
                "sonKosu" TEXT NOT NULL DEFAULT '',
                "fps" INTEGER NOT NULL DEFAULT 0,
                "detay" TEXT NOT NULL DEFAULT '');
            CREATE TABLE IF NOT EXISTS "StantKosulari" (
                "kadi" TEXT NOT NULL,
                "kosuNo" TEXT NOT NULL,
                "stantNo" BIGINT NOT NULL,
                "puan" INTEGER NOT NULL,
                "zaman" TEXT NOT NULL,
                PRIMARY KEY ("kadi", "kosuNo"));
            """, ct);
    }

    /// <summary>A new code and the stand's secret for asking after it; null when too many codes wait already.</summary>
    public async Task<(string Code, string Request)?> NewCodeAsync(TimeSpan lifetime, int waitingCap, CancellationToken ct)
    {
        var now = db.Time.GetUtcNow();
        var request = Tokens.New();
        return await db.WriteAsync<(string, string)?>(async (c, tx, _) =>
        {
            await Sql.ExecuteAsync(ct, c, "DELETE FROM \"StantKodlari\" WHERE \"bitis\" < @t", tx, ("t", GameDatabase.Stamp(now)));
            if (Convert.ToInt64(await Sql.ScalarAsync(ct, c, "SELECT COUNT(*) FROM \"StantKodlari\"", tx)) >= waitingCap)
            {
                return null;
            }
            // A code in use is drawn again; a million codes and a cap of a few hundred make that rare.
            for (var attempt = 0; attempt < 20; attempt++)
            {
                var code = RandomNumberGenerator.GetInt32(0, 1_000_000).ToString("D" + CodeDigits, CultureInfo.InvariantCulture);
                var taken = await Sql.ScalarAsync(ct, c, "SELECT 1 FROM \"StantKodlari\" WHERE \"kod\" = @k", tx, ("k", code));
                if (taken != null) continue;
                await Sql.ExecuteAsync(ct, c, "INSERT INTO \"StantKodlari\" (\"kod\", \"istekOzeti\", \"bitis\") VALUES (@k, @o, @b)", tx,
                    ("k", code), ("o", Tokens.Digest(request)), ("b", GameDatabase.Stamp(now + lifetime)));
                return (code, request);
            }
            return null;
        }, ct);
    }

    /// <summary>Pairs the stand showing <paramref name="code"/> under <paramref name="name"/>; its number, or null when no such code waits.</summary>
    public async Task<long?> ApproveAsync(string code, string name, TimeSpan lifetime, CancellationToken ct)
    {
        var now = db.Time.GetUtcNow();
        return await db.WriteAsync<long?>(async (c, tx, _) =>
        {
            var waiting = await Sql.ScalarAsync(ct, c, "SELECT 1 FROM \"StantKodlari\" WHERE \"kod\" = @k AND \"stantNo\" = 0 AND \"bitis\" >= @t", tx,
                ("k", code), ("t", GameDatabase.Stamp(now)));
            if (waiting == null) return null;
            // The real credential is made when the stand collects it; until then the row holds a digest nobody has.
            var no = Convert.ToInt64(await Sql.ScalarAsync(ct, c,
                "INSERT INTO \"Stantlar\" (\"ad\", \"anahtarOzeti\", \"eslesme\") VALUES (@a, @o, @t) RETURNING \"no\"", tx,
                ("a", name), ("o", Tokens.Digest(Tokens.New())), ("t", GameDatabase.Stamp(now))));
            await Sql.ExecuteAsync(ct, c, "UPDATE \"StantKodlari\" SET \"stantNo\" = @n, \"bitis\" = @b WHERE \"kod\" = @k", tx,
                ("n", no), ("b", GameDatabase.Stamp(now + lifetime)), ("k", code));
            return no;
        }, ct);
    }

    /// <summary>
    /// The state of the code the stand's secret belongs to: waiting, or paired with a fresh credential (handed out once:
    /// the code is gone afterwards), or gone.
    /// </summary>
    public async Task<(string State, string Credential, string Name)> CollectAsync(string request, CancellationToken ct)
    {
        var now = GameDatabase.Stamp(db.Time.GetUtcNow());
        var digest = Tokens.Digest(request);
        return await db.WriteAsync(async (c, tx, _) =>
        {
            long no;
            await using (var cmd = Sql.Command(c, "SELECT \"stantNo\" FROM \"StantKodlari\" WHERE \"istekOzeti\" = @o AND \"bitis\" >= @t", tx,
                ("o", digest), ("t", now)))
            {
                var found = await cmd.ExecuteScalarAsync(ct);
                if (found == null) return (Backend.StandWire.Gone, "", "");
                no = Convert.ToInt64(found);
            }
            if (no == 0) return (Backend.StandWire.Waiting, "", "");
            if (await Sql.ExecuteAsync(ct, c, "DELETE FROM \"StantKodlari\" WHERE \"istekOzeti\" = @o", tx, ("o", digest)) != 1)
            {
                return (Backend.StandWire.Gone, "", "");
            }
            var credential = Tokens.New();
            await Sql.ExecuteAsync(ct, c, "UPDATE \"Stantlar\" SET \"anahtarOzeti\" = @o WHERE \"no\" = @n", tx, ("o", Tokens.Digest(credential)), ("n", no));
            var name = (string)(await Sql.ScalarAsync(ct, c, "SELECT \"ad\" FROM \"Stantlar\" WHERE \"no\" = @n", tx, ("n", no)))!;
            return (Backend.StandWire.Paired, credential, name);
        }, ct);
    }

    /// <summary>The paired stand a credential belongs to (number and name), or null: unknown, or its stand was unpaired.</summary>
    public async Task<(long No, string Name)?> FindAsync(string credential, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        await using var cmd = Sql.Command(c, "SELECT \"no\", \"ad\" FROM \"Stantlar\" WHERE \"anahtarOzeti\" = @o AND \"kaldirma\" = ''",
            ("o", Tokens.Digest(credential)));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        return await r.ReadAsync(ct) ? (Convert.ToInt64(r.GetValue(0)), r.GetString(1)) : null;
    }

    public async Task HeartbeatAsync(long no, Backend.StandHeartbeat beat, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        await using var cmd = Sql.Command(c, """
            UPDATE "Stantlar" SET "sonNabiz" = @t, "surum" = @s, "bekleyenKosu" = @b, "sonKosu" = @k, "fps" = @f, "detay" = @d WHERE "no" = @n
            """, ("t", db.Now()), ("s", beat.Build), ("b", beat.WaitingRuns), ("k", beat.LastRun),
            ("f", (int)Math.Round(beat.FrameRate)), ("d", beat.Detail), ("n", no));
        await cmd.ExecuteNonQueryAsync(ct);
    }

    /// <summary>Notes which stand played an added run; a repeat of the run changes nothing.</summary>
    public async Task NoteRunAsync(long no, string name, string runNumber, int gold, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        // The player may have been deleted since the run was added: then there is nothing to note.
        await using var cmd = Sql.Command(c, $"""
            INSERT INTO "StantKosulari" ("kadi", "kosuNo", "stantNo", "puan", "zaman") SELECT @kadi, @r, @n, @p, @t WHERE {db.Dialect.AccountHeld}
            ON CONFLICT DO NOTHING
            """, ("kadi", name), ("r", runNumber), ("n", no), ("p", gold), ("t", db.Now()));
        await cmd.ExecuteNonQueryAsync(ct);
    }

    /// <summary>Ends a pairing: its credential no longer counts. False when no paired stand has that number.</summary>
    public async Task<bool> UnpairAsync(long no, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        await using var cmd = Sql.Command(c, "UPDATE \"Stantlar\" SET \"kaldirma\" = @t WHERE \"no\" = @n AND \"kaldirma\" = ''", ("t", db.Now()), ("n", no));
        return await cmd.ExecuteNonQueryAsync(ct) == 1;
    }

    /// <summary>Every stand, the paired ones first, with the runs it had counted.</summary>
    public async Task<List<StandRow>> ReadAsync(CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        await using var cmd = Sql.Command(c, """
            SELECT s."no", s."ad", s."eslesme", s."kaldirma", s."sonNabiz", s."surum", s."bekleyenKosu", s."sonKosu", s."fps", s."detay",
                   (SELECT COUNT(*) FROM "StantKosulari" k WHERE k."stantNo" = s."no"),
                   COALESCE((SELECT MAX(k."zaman") FROM "StantKosulari" k WHERE k."stantNo" = s."no"), '')
            FROM "Stantlar" s ORDER BY CASE WHEN s."kaldirma" = '' THEN 0 ELSE 1 END, s."no"
            """);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var rows = new List<StandRow>();
        while (await r.ReadAsync(ct))
        {
            rows.Add(new StandRow(Convert.ToInt64(r.GetValue(0)), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5),
                Convert.ToInt32(r.GetValue(6)), r.GetString(7), Convert.ToInt32(r.GetValue(8)), r.GetString(9), Convert.ToInt64(r.GetValue(10)),
                r.GetString(11)));
        }
        return rows;
    }

    /// <summary>
    /// The ranking of runs played on stands while they were paired: the total and best of those runs per player still
    /// registered and eligible for prizes, by total; of equal totals the one whose last counted run with gold came first (who
    /// reached it first; a run without gold reaches nothing), then registration. Runs of a removed player do not pass to a later account of the same name: only runs
    /// since the account's registration count.
    /// </summary>
    public async Task<List<PairedRank>> PairedRankingAsync(int count, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        await using var cmd = Sql.Command(c, $"""
            SELECT k."kadi", SUM(k."puan") AS "toplam", MAX(k."puan") AS "rekor", s."kosuSuresi", s."sira"
            FROM "StantKosulari" k JOIN "Siralama" s ON s."kadi" = k."kadi"
            JOIN "Kullanicilar" u ON u."KullaniciAdi" = k."kadi" AND k."zaman" >= u."kayitZamani" AND u."odulDisi" = 0
            GROUP BY k."kadi", s."kosuSuresi", s."sira"
            ORDER BY "toplam" DESC, COALESCE(MAX(CASE WHEN k."puan" > 0 THEN k."zaman" END), MIN(k."zaman")), s."sira" LIMIT {Math.Clamp(count, 1, 100_000)}
            """);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var rows = new List<PairedRank>();
        while (await r.ReadAsync(ct))
        {
            rows.Add(new PairedRank(rows.Count + 1, r.GetString(0), Convert.ToInt32(r.GetValue(1)), Convert.ToInt32(r.GetValue(2)), r.GetString(3)));
        }
        return rows;
    }
}
