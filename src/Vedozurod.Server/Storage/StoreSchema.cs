namespace Vedozurod.Server.Storage;

/// <summary>
/// The tables of the game and of the web side in plain SQL that SQLite and PostgreSQL both accept (the dialect supplies
/// the id column type), what tables made by older servers are brought up to, and the check that they all still answer.
/// Column names are the record fields.
/// </summary>
internal static class StoreSchema
{
    public static async Task CreateGameTablesAsync(GameDatabase db, CancellationToken ct)
    {
        var dialect = db.Dialect;
        var id = dialect.IdColumn;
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
                "sonGuncelleme" BIGINT NOT NULL DEFAULT 0,
                "altinHakki" BIGINT NOT NULL DEFAULT {GoldBound.FullGold},
                "sureHakki" BIGINT NOT NULL DEFAULT {GoldBound.TimeCapMs});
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
                "neden" TEXT NOT NULL,
                "sayi" INTEGER NOT NULL DEFAULT 1);
            CREATE INDEX IF NOT EXISTS "ReddedilenGuncellemeler_kadi" ON "ReddedilenGuncellemeler" ("kadi", "no");
            CREATE TABLE IF NOT EXISTS "AdAnahtarlari" (
                "anahtar" TEXT PRIMARY KEY,
                "kadi" TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS "DusenAnahtarlar" (
                "ozet" TEXT PRIMARY KEY,
                "kadi" TEXT NOT NULL,
                "bitis" TEXT NOT NULL);
            CREATE INDEX IF NOT EXISTS "DusenAnahtarlar_bitis" ON "DusenAnahtarlar" ("bitis");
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
            {dialect.ExtraSchema}
            """;
        await dialect.InitializeAsync(schema, ct);
        // Tables made before the server kept the time of each player's last update (0: not known yet).
        await dialect.AddColumnIfMissingAsync("Siralama", "sonGuncelleme", "BIGINT NOT NULL DEFAULT 0", ct);
        // And before it kept the gold and play time a player has in hand: full to begin with.
        // And before refusals of one player within a minute were one row with a count.
        await dialect.AddColumnIfMissingAsync("ReddedilenGuncellemeler", "sayi", "INTEGER NOT NULL DEFAULT 1", ct);
        await dialect.AddColumnIfMissingAsync("Siralama", "altinHakki", $"BIGINT NOT NULL DEFAULT {GoldBound.FullGold}", ct);
        await dialect.AddColumnIfMissingAsync("Siralama", "sureHakki", $"BIGINT NOT NULL DEFAULT {GoldBound.TimeCapMs}", ct);
        // When the total last rose (ms; 0 before it was kept): of equal totals, the one reached first wins a prize.
        await dialect.AddColumnIfMissingAsync("Siralama", "puanZamani", "BIGINT NOT NULL DEFAULT 0", ct);
        // What the organisers and the player decided about the account: out of the prizes, the name hidden (initials) or
        // replaced on public screens, whether the player lets the full name show there, and the consent given at
        // registration (the text's version, when, and whether prize contact was approved apart from playing). Accounts
        // made before these were shown by name and gave their contact under the one consent of then.
        await dialect.AddColumnIfMissingAsync("Kullanicilar", "odulDisi", "INTEGER NOT NULL DEFAULT 0", ct);
        await dialect.AddColumnIfMissingAsync("Kullanicilar", "adGizli", "INTEGER NOT NULL DEFAULT 0", ct);
        await dialect.AddColumnIfMissingAsync("Kullanicilar", "yerineAd", "TEXT NOT NULL DEFAULT ''", ct);
        await dialect.AddColumnIfMissingAsync("Kullanicilar", "tamAdIzni", "INTEGER NOT NULL DEFAULT 1", ct);
        await dialect.AddColumnIfMissingAsync("Kullanicilar", "onayMetni", "TEXT NOT NULL DEFAULT ''", ct);
        await dialect.AddColumnIfMissingAsync("Kullanicilar", "onayZamani", "TEXT NOT NULL DEFAULT ''", ct);
        await dialect.AddColumnIfMissingAsync("Kullanicilar", "iletisimOnayi", "INTEGER NOT NULL DEFAULT 1", ct);
        await KeyNamesAsync(db, ct);
    }

    /// <summary>
    /// The web side's tables: organiser accounts and sign-ins, their audit log, the frozen and the scheduled prize moments and
    /// the server's own state (when the retention last ran).
    /// </summary>
    public static async Task CreateWebTablesAsync(GameDatabase db, CancellationToken ct)
    {
        var id = db.Dialect.IdColumn;
        await db.Dialect.InitializeAsync($"""
            CREATE TABLE IF NOT EXISTS "Duzenleyiciler" (
                "id" {id},
                "ad" TEXT NOT NULL UNIQUE,
                "sifreOzeti" TEXT NOT NULL,
                "olusturma" TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS "DuzenleyiciOturumlari" (
                "no" {id},
                "ozet" TEXT NOT NULL UNIQUE,
                "ad" TEXT NOT NULL,
                "formAnahtari" TEXT NOT NULL,
                "acilis" TEXT NOT NULL,
                "bitis" TEXT NOT NULL,
                "adres" TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS "DuzenleyiciIslemleri" (
                "id" {id},
                "zaman" TEXT NOT NULL,
                "ad" TEXT NOT NULL,
                "islem" TEXT NOT NULL,
                "ayrinti" TEXT NOT NULL,
                "sayi" INTEGER NOT NULL DEFAULT 1);
            CREATE TABLE IF NOT EXISTS "OdulAnlari" (
                "id" {id},
                "zaman" TEXT NOT NULL,
                "ad" TEXT NOT NULL,
                "baslik" TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS "OdulKazananlari" (
                "anNo" INTEGER NOT NULL,
                "sira" INTEGER NOT NULL,
                "kadi" TEXT NOT NULL,
                "toplamPuan" INTEGER NOT NULL,
                "puanRekoru" INTEGER NOT NULL,
                "kosuSuresi" TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS "PlanliOdulAnlari" (
                "id" {id},
                "zaman" TEXT NOT NULL,
                "ad" TEXT NOT NULL,
                "baslik" TEXT NOT NULL,
                "ilk" INTEGER NOT NULL,
                "anNo" BIGINT NOT NULL DEFAULT 0);
            CREATE TABLE IF NOT EXISTS "SunucuDurumu" (
                "anahtar" TEXT PRIMARY KEY,
                "deger" TEXT NOT NULL);
            CREATE INDEX IF NOT EXISTS "Events_alinma" ON "Events" ("alinma");
            CREATE INDEX IF NOT EXISTS "Events_kAdi" ON "Events" ("kAdi");
            CREATE INDEX IF NOT EXISTS "DuzenleyiciIslemleri_islem" ON "DuzenleyiciIslemleri" ("islem", "ad", "id");
            """, ct);
        // Logs made before repeated refused sign-ins were counted in one entry.
        await db.Dialect.AddColumnIfMissingAsync("DuzenleyiciIslemleri", "sayi", "INTEGER NOT NULL DEFAULT 1", ct);
    }

    // Every account's name key as the rule gives it now: accounts made before names had keys, or keyed by an older rule
    // (trailing spaces were once part of a key), get theirs, the earliest first, so of two look-alikes the earlier holds
    // the name; a later look-alike keeps its account and its login but no key. Nothing is written when all keys agree.
    private static async Task KeyNamesAsync(GameDatabase db, CancellationToken ct)
    {
        var names = new List<string>();
        var stored = new Dictionary<string, string>(StringComparer.Ordinal);
        await using (var c = await db.OpenAsync(ct))
        {
            await using (var cmd = Sql.Command(c, "SELECT \"KullaniciAdi\" FROM \"Kullanicilar\" ORDER BY \"id\""))
            await using (var r = await cmd.ExecuteReaderAsync(ct))
            {
                while (await r.ReadAsync(ct))
                {
                    names.Add(r.GetString(0));
                }
            }
            await using (var cmd = Sql.Command(c, "SELECT \"anahtar\", \"kadi\" FROM \"AdAnahtarlari\""))
            await using (var r = await cmd.ExecuteReaderAsync(ct))
            {
                while (await r.ReadAsync(ct))
                {
                    stored[r.GetString(0)] = r.GetString(1);
                }
            }
        }
        var keys = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var name in names)
        {
            keys.TryAdd(PlayerNames.Key(name), name);
        }
        if (keys.Count == stored.Count && keys.All(k => stored.TryGetValue(k.Key, out var holder) && holder == k.Value))
        {
            return;
        }
        await db.WriteAsync(async (c, tx, ranking) =>
        {
            await Sql.ExecuteAsync(ct, c, "DELETE FROM \"AdAnahtarlari\"", tx);
            foreach (var (key, name) in keys)
            {
                await Sql.ExecuteAsync(ct, c, "INSERT INTO \"AdAnahtarlari\" (\"anahtar\", \"kadi\") VALUES (@key, @name) ON CONFLICT DO NOTHING", tx,
                    ("key", key), ("name", name));
            }
            return 0;
        }, ct);
    }

    // Every table a request reads, not just the connection: a server whose tables are gone or damaged is not healthy.
    private static readonly string[] ServingTables =
        ["Siralama", "Kullanicilar", "OyuncuAnahtarlari", "ServisOturumlari", "Duyurular", "AdAnahtarlari", "EklenenKosular", "Surum"];

    private static readonly string ServingTablesQuery = string.Join(" UNION ALL ",
        ServingTables.Select(t => $"SELECT COUNT(*) FROM (SELECT 1 FROM \"{t}\" LIMIT 1) AS \"{t}_1\""));

    /// <summary>True when every table a request reads answers, and the ranking's version with them.</summary>
    public static async Task<bool> PingAsync(GameDatabase db, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        await using var cmd = Sql.Command(c, ServingTablesQuery);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var rows = 0;
        while (await r.ReadAsync(ct))
        {
            rows++;
        }
        await r.DisposeAsync();
        await Sql.ScalarAsync(ct, c, db.Dialect.VersionQuery);
        return rows == ServingTables.Length;
    }
}
