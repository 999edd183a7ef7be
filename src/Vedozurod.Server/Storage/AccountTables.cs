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
                    INSERT INTO "Kullanicilar" ("hesapId", "KullaniciAdi", "Eposta", "SifreOzeti", "TelNo", "kayitZamani",
                        "tamAdIzni", "iletisimOnayi", "onayMetni", "onayZamani")
                    VALUES (@account, @name, @email, @passwordHash, @phone, @now, @fullName, @contact, @consentText, @now) RETURNING "id"
                    """, tx, ("account", a.ServiceAccountId), ("name", a.Name), ("email", a.Email), ("passwordHash", a.PasswordHash),
                    ("phone", a.Phone), ("now", db.Now()), ("fullName", a.Consent.FullNameShown ? 1 : 0), ("contact", a.Consent.Contact ? 1 : 0),
                    ("consentText", a.Consent.TextVersion)));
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

    /// <summary>
    /// Sets what the organisers decide about an account (null leaves a value as it is); its record is read again by the board,
    /// so the live page follows. False when there is no such account.
    /// </summary>
    public Task<bool> SetMarksAsync(string name, bool? notEligible, bool? hidden, string? replacement, CancellationToken ct)
    {
        var sets = new List<string>();
        if (notEligible != null) sets.Add("\"odulDisi\" = @notEligible");
        if (hidden != null) sets.Add("\"adGizli\" = @hidden");
        if (replacement != null) sets.Add("\"yerineAd\" = @replacement");
        if (sets.Count == 0) throw new ArgumentException("nothing to set");
        return db.WriteAsync(async (c, tx, ranking) =>
        {
            var changed = await Sql.ExecuteAsync(ct, c, $"UPDATE \"Kullanicilar\" SET {string.Join(", ", sets)} WHERE \"KullaniciAdi\" = @name", tx,
                ("name", name), ("notEligible", notEligible == true ? 1 : 0), ("hidden", hidden == true ? 1 : 0), ("replacement", replacement ?? ""));
            if (changed > 0) ranking.Touch(new RankingTouch(name));
            return changed > 0;
        }, ct);
    }

    /// <summary>Accounts out of the prizes or whose name the organisers hid or replaced, by name.</summary>
    public async Task<List<MarkedAccount>> ReadMarkedAsync(CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        await using var cmd = Sql.Command(c, """
            SELECT "KullaniciAdi", "odulDisi", "adGizli", "yerineAd", "tamAdIzni" FROM "Kullanicilar"
            WHERE "odulDisi" <> 0 OR "adGizli" <> 0 OR "yerineAd" <> '' ORDER BY "KullaniciAdi" LIMIT 1000
            """);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var rows = new List<MarkedAccount>();
        while (await r.ReadAsync(ct))
        {
            rows.Add(new MarkedAccount(r.GetString(0), Convert.ToInt64(r.GetValue(1)) != 0, Convert.ToInt64(r.GetValue(2)) != 0, r.GetString(3),
                Convert.ToInt64(r.GetValue(4)) != 0));
        }
        return rows;
    }

    /// <summary>
    /// Erases the e-mail and phone of every account whose last run (or registration, without one) is older than
    /// <paramref name="before"/>; the record stays under the name. The number of accounts erased.
    /// </summary>
    public Task<int> EraseContactAsync(DateTimeOffset before, CancellationToken ct) =>
        db.WriteAsync(async (c, tx, ranking) => await Sql.ExecuteAsync(ct, c, """
            UPDATE "Kullanicilar" SET "Eposta" = '', "TelNo" = ''
            WHERE ("Eposta" <> '' OR "TelNo" <> '')
              AND COALESCE((SELECT s."sonGuncelleme" FROM "Siralama" s WHERE s."kadi" = "Kullanicilar"."KullaniciAdi"), 0) < @before
            """, tx, ("before", before.ToUnixTimeMilliseconds())), ct);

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
