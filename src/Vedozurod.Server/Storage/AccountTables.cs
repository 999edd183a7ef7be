using System.Data.Common;

namespace Vedozurod.Server.Storage;

/// <summary>
/// Player accounts and what proves them: the account rows, the keys that keep look-alike names apart, the players'
/// tokens, and the tombstones of tokens that newer logins dropped.
/// </summary>
internal sealed class AccountTables(GameDatabase db)
{
    private const int TokensKeptPerPlayer = 10;
    private static readonly TimeSpan TombstoneLifetime = TimeSpan.FromDays(90);

    /// <summary>A condition of a statement on a name: true when the token digest <c>@digest</c> is one of the tokens of <c>@name</c>.</summary>
    public const string TokenMatches = "EXISTS (SELECT 1 FROM \"OyuncuAnahtarlari\" WHERE \"ozet\" = @digest AND \"kadi\" = @name)";

    public async Task<long?> RegisterAsync(NewAccount a, CancellationToken ct)
    {
        var dialect = db.Dialect;
        try
        {
            return await db.WriteAsync(async (c, tx, ranking) =>
            {
                if (dialect.RegistrationOrderLock.Length > 0)
                {
                    await Sql.ScalarAsync(ct, c, dialect.RegistrationOrderLock, tx);
                }
                var id = Convert.ToInt64(await Sql.ScalarAsync(ct, c, """
                    INSERT INTO "Kullanicilar" ("hesapId", "KullaniciAdi", "Eposta", "SifreOzeti", "TelNo", "kayitZamani")
                    VALUES (@account, @name, @email, @passwordHash, @phone, @now) RETURNING "id"
                    """, tx, ("account", a.ServiceAccountId), ("name", a.Name), ("email", a.Email), ("passwordHash", a.PasswordHash),
                    ("phone", a.Phone), ("now", db.Now())));
                await Sql.ExecuteAsync(ct, c, """
                    INSERT INTO "Siralama" ("id", "kadi", "kosuSuresi", "toplamPuan", "puanRekoru", "telefonAdi", "telefonModel", "cihazTuru", "sonGuncelleme")
                    VALUES (@account, @name, '0 saniye', 0, 0, '', '', '', @now)
                    """, tx, ("account", a.ServiceAccountId), ("name", a.Name), ("now", db.Time.GetUtcNow().ToUnixTimeMilliseconds()));
                // Its primary key refuses a look-alike of a name already taken.
                await Sql.ExecuteAsync(ct, c, "INSERT INTO \"AdAnahtarlari\" (\"anahtar\", \"kadi\") VALUES (@key, @name)", tx,
                    ("key", PlayerNames.Key(a.Name)), ("name", a.Name));
                await InsertTokenAsync(c, tx, a.Name, a.TokenHash, ct);
                ranking.Touch(new RankingTouch(a.Name));
                return (long?)id;
            }, ct);
        }
        catch (DbException e) when (dialect.IsUniqueViolation(e))
        {
            return null;
        }
    }

    public async Task<AccountRow?> FindAccountAsync(string name, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        return await ReadAccountAsync(c, "\"KullaniciAdi\" = @name", ("name", name), ct)
            // A device of another culture may send the same capitals lower-cased the other way: the name key finds it.
            ?? await ReadAccountAsync(c, "\"KullaniciAdi\" = (SELECT \"kadi\" FROM \"AdAnahtarlari\" WHERE \"anahtar\" = @key)",
                ("key", PlayerNames.Key(name)), ct);
    }

    private static async Task<AccountRow?> ReadAccountAsync(DbConnection c, string condition, (string Name, object Value) parameter, CancellationToken ct)
    {
        await using var cmd = Sql.Command(c, "SELECT \"id\", \"hesapId\", \"KullaniciAdi\", \"SifreOzeti\" FROM \"Kullanicilar\" WHERE " + condition, parameter);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        return await r.ReadAsync(ct) ? new AccountRow(Convert.ToInt64(r.GetValue(0)), r.GetInt32(1), r.GetString(2), r.GetString(3)) : null;
    }

    public Task UpdatePasswordHashAsync(long accountId, string passwordHash, CancellationToken ct) =>
        db.WriteAsync(async (c, tx, ranking) => await Sql.ExecuteAsync(ct, c, "UPDATE \"Kullanicilar\" SET \"SifreOzeti\" = @passwordHash WHERE \"id\" = @id", tx,
            ("passwordHash", passwordHash), ("id", accountId)), ct);

    public Task AddPlayerTokenAsync(string name, string tokenHash, CancellationToken ct) =>
        db.WriteAsync(async (c, tx, ranking) =>
        {
            await InsertTokenAsync(c, tx, name, tokenHash, ct);
            return 0;
        }, ct);

    public Task<bool> RevokePlayerTokenAsync(string tokenHash, CancellationToken ct) =>
        db.WriteAsync(async (c, tx, ranking) =>
            await Sql.ExecuteAsync(ct, c, "DELETE FROM \"OyuncuAnahtarlari\" WHERE \"ozet\" = @digest", tx, ("digest", tokenHash)) > 0, ct);

    public async Task<bool> WasTokenReplacedAsync(string tokenHash, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        var found = await Sql.ScalarAsync(ct, c, "SELECT 1 FROM \"DusenAnahtarlar\" WHERE \"ozet\" = @digest AND \"bitis\" >= @now",
            ("digest", tokenHash), ("now", db.Now()));
        return found is not (null or DBNull);
    }

    /// <summary>Everything kept of the player: account, record, tokens, name key and run numbers.</summary>
    public Task<bool> RemovePlayerAsync(string name, CancellationToken ct) =>
        db.WriteAsync(async (c, tx, ranking) =>
        {
            await Sql.ExecuteAsync(ct, c, "DELETE FROM \"OyuncuAnahtarlari\" WHERE \"kadi\" = @name", tx, ("name", name));
            await Sql.ExecuteAsync(ct, c, "DELETE FROM \"DusenAnahtarlar\" WHERE \"kadi\" = @name", tx, ("name", name));
            await Sql.ExecuteAsync(ct, c, "DELETE FROM \"AdAnahtarlari\" WHERE \"kadi\" = @name", tx, ("name", name));
            await Sql.ExecuteAsync(ct, c, "DELETE FROM \"EklenenKosular\" WHERE \"kadi\" = @name", tx, ("name", name));
            var records = await Sql.ExecuteAsync(ct, c, "DELETE FROM \"Siralama\" WHERE \"kadi\" = @name", tx, ("name", name));
            var accounts = await Sql.ExecuteAsync(ct, c, "DELETE FROM \"Kullanicilar\" WHERE \"KullaniciAdi\" = @name", tx, ("name", name));
            if (records > 0)
            {
                ranking.Touch(new RankingTouch(name));
            }
            return records + accounts > 0;
        }, ct);

    private async Task InsertTokenAsync(DbConnection c, DbTransaction tx, string name, string tokenHash, CancellationToken ct)
    {
        await Sql.ExecuteAsync(ct, c, "INSERT INTO \"OyuncuAnahtarlari\" (\"ozet\", \"kadi\", \"olusturma\") VALUES (@digest, @name, @now)", tx,
            ("digest", tokenHash), ("name", name), ("now", db.Now()));
        // A player keeps the tokens of the last few devices; older ones lapse, and a tombstone lets the dropped device be told why.
        var dropped = $"""
            "kadi" = @name AND "no" NOT IN (SELECT "no" FROM "OyuncuAnahtarlari" WHERE "kadi" = @name ORDER BY "no" DESC LIMIT {TokensKeptPerPlayer})
            """;
        var moved = await Sql.ExecuteAsync(ct, c, $"""
            INSERT INTO "DusenAnahtarlar" ("ozet", "kadi", "bitis")
            SELECT "ozet", "kadi", @expiry FROM "OyuncuAnahtarlari" WHERE {dropped} ON CONFLICT DO NOTHING
            """, tx, ("name", name), ("expiry", GameDatabase.Stamp(db.Time.GetUtcNow() + TombstoneLifetime)));
        if (moved > 0)
        {
            await Sql.ExecuteAsync(ct, c, $"DELETE FROM \"OyuncuAnahtarlari\" WHERE {dropped}", tx, ("name", name));
            await Sql.ExecuteAsync(ct, c, "DELETE FROM \"DusenAnahtarlar\" WHERE \"bitis\" < @now", tx, ("now", db.Now()));
        }
    }
}
