using System.Security.Cryptography;
using Vedozurod.Server.Security;
using Vedozurod.Server.Storage;

namespace Vedozurod.Server.Verification;

/// <summary>A run ticket as stored: whose account, the seed it gave, when it was issued and when its run ended (0: not heard).</summary>
public sealed record RunTicket(string Digest, string Kadi, long AccountId, bool AccountAlive, int Seed, DateTimeOffset Issued,
                               DateTimeOffset? Ended, string RunNumber, long RecordingId);

/// <summary>
/// The run tickets: issued to one account at a run's start, they add that run once and count its recording once, for
/// that account only (a later account of the same name is another row of "Kullanicilar"). Kept as digests, like tokens.
/// </summary>
public sealed class RunTicketStore(SqlDialect dialect, TimeProvider time)
{
    /// <summary>Unused tickets a player keeps; older ones go when more are asked for.</summary>
    public const int UnusedKeptPerPlayer = 20;
    private static readonly TimeSpan Kept = TimeSpan.FromDays(60);

    /// <summary>
    /// A condition of a statement on a name: true when <c>@digest</c> is a ticket of <c>@name</c>'s account as it is now, claimed
    /// for the run <c>@runNumber</c>.
    /// </summary>
    public const string TicketMatches = """
        EXISTS (SELECT 1 FROM "KosuBiletleri" b JOIN "Kullanicilar" u ON u."id" = b."hesapNo" AND u."KullaniciAdi" = b."kadi"
                WHERE b."ozet" = @digest AND b."kadi" = @name AND b."kosuNo" = @runNumber)
        """;

    public Task InitializeAsync(CancellationToken ct) => dialect.InitializeAsync("""
        CREATE TABLE IF NOT EXISTS "KosuBiletleri" (
            "ozet" TEXT PRIMARY KEY,
            "kadi" TEXT NOT NULL,
            "hesapNo" BIGINT NOT NULL,
            "tohum" INTEGER NOT NULL,
            "verilis" BIGINT NOT NULL,
            "bitis" BIGINT NOT NULL DEFAULT 0,
            "kosuNo" TEXT NOT NULL DEFAULT '',
            "kayitNo" BIGINT NOT NULL DEFAULT 0);
        CREATE INDEX IF NOT EXISTS "KosuBiletleri_kadi" ON "KosuBiletleri" ("kadi", "verilis");
        """, ct);

    /// <summary>A new ticket for the account <paramref name="kadi"/> has now, when the token is one of theirs; else null.</summary>
    public async Task<(string Ticket, int Seed, DateTimeOffset Issued)?> IssueAsync(string kadi, string tokenHash, CancellationToken ct)
    {
        var ticket = RandomNumberGenerator.GetHexString(32, lowercase: true);
        int seed = RandomNumberGenerator.GetInt32(int.MinValue, int.MaxValue);
        var now = time.GetUtcNow();
        long ms = now.ToUnixTimeMilliseconds();
        using var gate = await dialect.EnterWriteAsync(ct);
        await using var c = await dialect.OpenAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        int made = await Sql.ExecuteAsync(ct, c, $"""
            INSERT INTO "KosuBiletleri" ("ozet", "kadi", "hesapNo", "tohum", "verilis")
            SELECT @digest, u."KullaniciAdi", u."id", @seed, @now FROM "Kullanicilar" u
            WHERE u."KullaniciAdi" = @name AND EXISTS (SELECT 1 FROM "OyuncuAnahtarlari" k WHERE k."ozet" = @token AND k."kadi" = @name)
              AND {dialect.AccountHeld}
            """, tx, ("digest", Tokens.Digest(ticket)), ("seed", seed), ("now", ms), ("name", kadi), ("kadi", kadi), ("token", tokenHash));
        if (made == 0) return null;
        // A player who asks and never plays keeps a few unused tickets; tickets of long ago go for everyone.
        await Sql.ExecuteAsync(ct, c, $"""
            DELETE FROM "KosuBiletleri" WHERE "kadi" = @name AND "kosuNo" = '' AND "kayitNo" = 0 AND "ozet" NOT IN
                (SELECT "ozet" FROM "KosuBiletleri" WHERE "kadi" = @name AND "kosuNo" = '' AND "kayitNo" = 0 ORDER BY "verilis" DESC LIMIT {UnusedKeptPerPlayer})
            """, tx, ("name", kadi));
        await Sql.ExecuteAsync(ct, c, "DELETE FROM \"KosuBiletleri\" WHERE \"verilis\" < @cutoff", tx, ("cutoff", (now - Kept).ToUnixTimeMilliseconds()));
        await tx.CommitAsync(ct);
        return (ticket, seed, DateTimeOffset.FromUnixTimeMilliseconds(ms));
    }

    /// <summary>The ticket, or null when no such ticket was issued.</summary>
    public async Task<RunTicket?> FindAsync(string ticket, CancellationToken ct)
    {
        var digest = Tokens.Digest(ticket);
        await using var c = await dialect.OpenAsync(ct);
        await using var cmd = Sql.Command(c, """
            SELECT b."kadi", b."hesapNo", (SELECT COUNT(*) FROM "Kullanicilar" u WHERE u."id" = b."hesapNo" AND u."KullaniciAdi" = b."kadi"),
                   b."tohum", b."verilis", b."bitis", b."kosuNo", b."kayitNo"
            FROM "KosuBiletleri" b WHERE b."ozet" = @digest
            """, ("digest", digest));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) return null;
        long ended = Convert.ToInt64(r.GetValue(5));
        return new RunTicket(digest, r.GetString(0), Convert.ToInt64(r.GetValue(1)), Convert.ToInt64(r.GetValue(2)) > 0, Convert.ToInt32(r.GetValue(3)),
            DateTimeOffset.FromUnixTimeMilliseconds(Convert.ToInt64(r.GetValue(4))), ended > 0 ? DateTimeOffset.FromUnixTimeMilliseconds(ended) : null,
            r.GetString(6), Convert.ToInt64(r.GetValue(7)));
    }

    /// <summary>Notes the moment the ticket's run ended, the first time only. False for no such ticket.</summary>
    public async Task<bool> EndedAsync(string ticket, CancellationToken ct)
    {
        using var gate = await dialect.EnterWriteAsync(ct);
        await using var c = await dialect.OpenAsync(ct);
        await using var cmd = Sql.Command(c, "UPDATE \"KosuBiletleri\" SET \"bitis\" = CASE WHEN \"bitis\" = 0 THEN @now ELSE \"bitis\" END WHERE \"ozet\" = @digest",
            ("now", time.GetUtcNow().ToUnixTimeMilliseconds()), ("digest", Tokens.Digest(ticket)));
        return await cmd.ExecuteNonQueryAsync(ct) > 0;
    }

    /// <summary>Binds the ticket to one run's number; true when it is bound to that number (now or before).</summary>
    public async Task<bool> ClaimRunAsync(string ticket, string runNumber, CancellationToken ct)
    {
        var digest = Tokens.Digest(ticket);
        using (await dialect.EnterWriteAsync(ct))
        {
            await using var c = await dialect.OpenAsync(ct);
            await using var cmd = Sql.Command(c, "UPDATE \"KosuBiletleri\" SET \"kosuNo\" = @runNumber WHERE \"ozet\" = @digest AND \"kosuNo\" = ''",
                ("runNumber", runNumber), ("digest", digest));
            if (await cmd.ExecuteNonQueryAsync(ct) > 0) return true;
        }
        return (await FindAsync(ticket, ct))?.RunNumber == runNumber;
    }

    /// <summary>Binds the ticket to one stored recording; true when it took this one.</summary>
    public async Task<bool> ClaimRecordingAsync(string digest, long recordingId, CancellationToken ct)
    {
        using var gate = await dialect.EnterWriteAsync(ct);
        await using var c = await dialect.OpenAsync(ct);
        await using var cmd = Sql.Command(c, "UPDATE \"KosuBiletleri\" SET \"kayitNo\" = @id WHERE \"ozet\" = @digest AND \"kayitNo\" = 0",
            ("id", recordingId), ("digest", digest));
        return await cmd.ExecuteNonQueryAsync(ct) > 0;
    }
}
